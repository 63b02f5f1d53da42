// The content scene "2_Idle": the decorated room behind the home screen. Eight stacked room
// pictures face a camera straight on, the idle character stands on the floor in front of them and
// dreams of decorations in thought bubbles.
using System.Numerics;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.Content;

public static class RoomScene
{
    public const string Name = "2_Idle";

    /// <summary>Picture pixels per world unit: the 720 x 1280 room is 7.2 x 12.8 units.</summary>
    public const float PixelsPerUnit = 100;

    public static void Register(GameHost host) => host.Scenes.Register(Name, static _ => Build());

    public static RoomDecorManager Build()
    {
        var size = new Vector2(RoomLayout.PictureWidth, RoomLayout.PictureHeight) / PixelsPerUnit;
        var rig = new SceneObject("RoomCameraRig");
        var camObj = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40;
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.3f, -0.8f, -1f));

        var root = new SceneObject("Room");
        // Built inactive: the manager and the bubbles start once every reference is set.
        root.SetActive(false);
        var manager = root.AddComponent<RoomDecorManager>();
        manager.roomCam = cam;
        manager.pictureSize = size;
        manager.leftPoint = new SceneObject("LeftPoint", root.Transform).Transform;
        manager.leftPoint.LocalPosition = new Vector3(-size.X / 2, 0, 0);
        manager.rightPoint = new SceneObject("RightPoint", root.Transform).Transform;
        manager.rightPoint.LocalPosition = new Vector3(size.X / 2, 0, 0);
        // Wide windows see past the picture's sides: a dark stage around the room, drawn first.
        var backdrop = new SceneObject("Backdrop", root.Transform).AddComponent<SpriteRenderer>();
        backdrop.Texture = EconomyArt.RoundedSquare();
        backdrop.Size = new Vector2(size.X * 10, size.Y * 3);
        backdrop.Color = Color.FromHex("#3A3350");
        backdrop.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        // Registration order is drawing order: the layers stack wall first, lamp last.
        manager.wallImg = Layer(root, "Wall", size);
        manager.windowsImg = Layer(root, "Windows", size);
        manager.floorImg = Layer(root, "Floor", size);
        manager.ceillingImg = Layer(root, "Ceilling", size);
        manager.carpetImg = Layer(root, "Carpet", size);
        manager.chairsImg = Layer(root, "Chairs", size);
        manager.tableImg = Layer(root, "Table", size);
        manager.lampImg = Layer(root, "Lamp", size);

        var feet = PictureToWorld(RoomLayout.CharacterSpot, size) + new Vector3(0, 0, 0.8f);
        var character = new SceneObject("IdleCharacter");
        character.Transform.Position = feet;
        character.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        character.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var model = CharacterRoster.BuildModel(0, character.Transform);
        var animator = character.AddComponent<Animator>();
        animator.Skeleton = model.GetComponent<Skeleton>();
        animator.Controller = CharacterAnimation.Shared;
        animator.Play("Locomotion");

        var bubbles = new SceneObject("Bubbles", root.Transform);
        bubbles.Transform.Position = feet + new Vector3(0, 3.3f, 0.4f);
        var dreams = bubbles.AddComponent<CharacterBubbleController>();
        dreams.brumoBubbleObj = Bubble(bubbles, "BrumoBubble", new Vector3(-1.5f, 0, 0), out dreams.brumoBubbleObjDisplay);
        dreams.liltaBubbleObj = Bubble(bubbles, "LiltaBubble", new Vector3(1.5f, 0, 0), out dreams.liltaBubbleObjDisplay);
        root.SetActive(true);
        return manager;
    }

    /// <summary>A point of the room picture (pixels, Y down) in world units, the picture centred on the origin.</summary>
    public static Vector3 PictureToWorld(Vector2 pixels, Vector2 size) =>
        new(pixels.X / PixelsPerUnit - size.X / 2, size.Y / 2 - pixels.Y / PixelsPerUnit, 0);

    private static SpriteRenderer Layer(SceneObject root, string name, Vector2 size)
    {
        var s = new SceneObject(name, root.Transform).AddComponent<SpriteRenderer>();
        s.Size = size;
        s.Color = Color.Clear;
        return s;
    }

    private static SpriteRenderer Bubble(SceneObject parent, string name, Vector3 offset, out SpriteRenderer display)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = offset;
        var bubble = obj.AddComponent<SpriteRenderer>();
        var tex = EconomyArt.Ui("speech_bubble");
        bubble.Texture = tex.IsValid ? tex : EconomyArt.RoundedSquare();
        bubble.Size = new Vector2(1.9f, 1.9f);
        var pic = new SceneObject("Picture", obj.Transform).AddComponent<SpriteRenderer>();
        pic.Size = new Vector2(1.1f, 1.1f);
        display = pic;
        return bubble;
    }
}
