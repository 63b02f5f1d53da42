// The room behind the home screen, the idle character's thought bubbles and the particle recycler.
using System.Numerics;
using Skyhop.Content;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Tests.Economy;

/// <summary>
/// The fixture's host owns the scene, so a test that needs the room loads it through LoadRoom,
/// while the layer and particle tests build their own objects. Changes to the catalogues are made
/// through DataManager, and the tests then look at what the renderers or images show.
/// </summary>
public sealed class RoomTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The scene is registered before it is loaded by name. Loading is asynchronous, so frames are
    /// stepped until the manager can be found; only then is the result safe to treat as non-null.
    /// </summary>
    private RoomDecorManager LoadRoom()
    {
        RoomScene.Register(_f.Host);
        _f.Host.Scenes.LoadAdditiveAsync(RoomScene.Name);
        _f.StepUntil(() => _f.Host.FindObjectOfType<RoomDecorManager>() != null);
        return _f.Host.FindObjectOfType<RoomDecorManager>()!;
    }

    [Fact]
    public void The_room_fills_the_window_width_and_slides_down_for_the_shop()
    {
        var room = LoadRoom();
        var size = room.pictureSize;
        // The orthographic size is half the height seen, so fitting the width means scaling it by
        // the window's shape. A picture 7.2 wide in a 540 by 960 window gives 7.2 * 960 / 540 *
        // 0.5 = 6.4.
        Assert.Equal(size.X * Screen.WindowHeight / Screen.WindowWidth * 0.5f, room.OrthographicSize, 3);
        var cam = room.roomCam!.Transform;
        // Starting from Idle makes the move to InShop a real change of state. The 0.4 seconds
        // after each change must cover the whole slide, as the height is compared to three
        // decimals.
        GameStateManager.Idle(null);
        GameStateManager.InShop(null);
        _f.StepSeconds(0.4f);
        Assert.Equal(RoomDecorManager.ShopCameraHeight, cam.LocalPosition.Y, 3);
        GameStateManager.Idle(null);
        _f.StepSeconds(0.4f);
        Assert.Equal(0, cam.LocalPosition.Y, 3);
    }

    [Fact]
    public void Each_layer_follows_its_catalogue()
    {
        var room = LoadRoom();
        var table = DataManager.TableAssets!.list[3];
        // The item is unlocked before it is made current. Assigning CurrentTable must redraw the
        // layer at once, as no frame is stepped before the checks.
        table.isUnlocked = true;
        DataManager.CurrentTable = table;
        var picture = EconomyArt.Room(table.main);
        // The picture may or may not be present where the tests run, so both outcomes are checked:
        // the texture at full room size, or the tint worked out from its name.
        if (picture.IsValid)
        {
            Assert.Equal(picture, room.tableImg!.Texture);
            Assert.Equal(room.pictureSize, room.tableImg.Size);
        }
        else Assert.Equal(EconomyArt.TintFor(table.main), room.tableImg!.Color);
    }

    [Fact]
    public void The_screen_copy_of_the_room_follows_the_catalogues_while_shown()
    {
        // Inactive objects are included in the search so that the screen can be found before Show
        // is called.
        var decor = _f.Host.FindObjectOfType<UIDecor>(includeInactive: true)!;
        decor.Show();
        _f.Step(30);
        var chair = DataManager.ChairsAsset!.list[2];
        chair.isUnlocked = true;
        DataManager.CurrentChair = chair;
        var picture = EconomyArt.Room(chair.main);
        if (picture.IsValid) Assert.Equal(picture, decor.chairsImg!.Texture);
        else Assert.Equal(EconomyArt.TintFor(chair.main), decor.chairsImg!.Color);
        // The wall was not touched, so it shows that Show filled in the current choices and not
        // just the layer that changed.
        Assert.Equal(EconomyArt.Room(DataManager.CurrentSkin!.main), decor.wallImg!.Texture);
    }

    [Fact]
    public void A_missing_layer_is_a_tinted_shape_where_its_kind_stands()
    {
        // ShowLayer is static and gets everything it needs as arguments, so a bare renderer will
        // do and no room is loaded.
        var renderer = new SceneObject("Layer").AddComponent<SpriteRenderer>();
        var size = new Vector2(7.2f, 12.8f);
        var lamp = new LampData { main = "no_such_lamp", index = 2 };
        RoomDecorManager.ShowLayer(renderer, LuckyRewardsTypes.Lamp, lamp, size);
        Assert.Equal(EconomyArt.TintFor("no_such_lamp"), renderer.Color);
        // A missing lamp takes up less than the full width and stands right of the centre.
        Assert.True(renderer.Size.X < size.X && renderer.Transform.LocalPosition.X > 0);
        // A "no decoration" first item draws nothing; a first wall is still a wall.
        RoomDecorManager.ShowLayer(renderer, LuckyRewardsTypes.Lamp, new LampData { main = "no_such_lamp_0", index = 0 }, size);
        Assert.Equal(Color.Clear, renderer.Color);
        RoomDecorManager.ShowLayer(renderer, LuckyRewardsTypes.Wall, new SkinData { main = "no_such_wall", index = 0 }, size);
        Assert.NotEqual(Color.Clear, renderer.Color);
        Assert.Contains(_f.Log.Lines, l => l.Item2 == "[EconomyArt] missing picture 'art/room/no_such_lamp', drawn as a plain shape");
    }

    [Fact]
    public void The_bubbles_dream_every_twelve_seconds_of_decorations_after_the_first()
    {
        var room = LoadRoom();
        var dreams = _f.Host.FindObjectOfType<CharacterBubbleController>()!;
        // Index 0 of the chairs is left out, so the pool opens with the chair at index 1.
        var pool = CharacterBubbleController.PicturePool();
        Assert.DoesNotContain(DataManager.ChairsAsset!.list[0].idThumb, pool);
        Assert.Equal(DataManager.ChairsAsset.list[1].idThumb, pool[0]);
        // With 1 queued as the next random whole number, Lilta's bubble is the one expected.
        _f.Random.Ints.Enqueue(1);
        _f.StepSeconds(4.3f);
        Assert.True(dreams.liltaBubbleObj!.SceneObject.ActiveSelf);
        Assert.False(dreams.brumoBubbleObj!.SceneObject.ActiveSelf);
        // A scale of -1 mirrors the bubble left to right.
        Assert.Equal(-1, dreams.liltaBubbleObj.Transform.LocalScale.X, 3);
        Assert.Contains(dreams.LastPicture, pool);
        // 4.3 + 8.3 = 12.6 seconds, just past the twelve-second mark, by when the bubble must be
        // gone.
        _f.StepSeconds(8.3f);
        Assert.False(dreams.liltaBubbleObj.SceneObject.ActiveSelf);
        Assert.NotNull(room);
    }

    [Fact]
    public void Disabling_the_dreams_kills_their_animations_and_a_fade_bubble_needs_its_display()
    {
        LoadRoom();
        var dreams = _f.Host.FindObjectOfType<CharacterBubbleController>()!;
        dreams.ShowBubble(dreams.brumoBubbleObj, dreams.brumoBubbleObjDisplay, false);
        // KillByTag returns how many tweens it stopped, so it proves they were running but also
        // ends them. The bubble is therefore shown again before the component is disabled; a count
        // of 0 after that means disabling had already killed them.
        Assert.True(Tweens.KillByTag("tweenBubbleShow") > 0);
        dreams.ShowBubble(dreams.brumoBubbleObj, dreams.brumoBubbleObjDisplay, false);
        dreams.Enabled = false;
        Assert.Equal(0, Tweens.KillByTag("tweenBubbleShow"));

        dreams.animType = AppearType.Fade;
        // The bubble is switched off first so that the last check can tell whether ShowBubble
        // turned it on. With the fade and no display to fade, it must stay off.
        dreams.liltaBubbleObj!.SceneObject.SetActive(false);
        dreams.ShowBubble(dreams.liltaBubbleObj, null, true);
        Assert.False(dreams.liltaBubbleObj.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_finished_particle_effect_goes_back_to_its_pool()
    {
        // The three particles are born at time 0 and live 0.2 seconds, as long as the system
        // itself runs, and nothing is emitted later. After the 0.8 seconds stepped below, the
        // effect is well over.
        var template = new PoolTemplate("Sparks", () =>
        {
            var o = new SceneObject("Sparks");
            var ps = o.AddComponent<ParticleSystem>();
            ps.Duration = 0.2f;
            ps.StartLifetime = new MinMax(0.2f, 0.2f);
            ps.Bursts.Add(new ParticleBurst(0, 3));
            ps.RateOverTime = 0;
            o.AddComponent<ParticleSystemAutoRecycle>();
            return o;
        });
        var first = ObjectPool.Spawn(template, Vector3.Zero)!;
        _f.StepSeconds(0.8f);
        Assert.False(first.ActiveSelf);
        // One free object in the pool, and the next Spawn returning that same object, show it was
        // recycled and not merely switched off.
        Assert.Equal(1, ObjectPool.Instance!.FreeCount(template));
        Assert.Same(first, ObjectPool.Spawn(template, Vector3.One));
    }
}
