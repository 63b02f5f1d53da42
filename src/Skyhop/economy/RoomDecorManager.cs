// Keeps the room behind the home screen in step with the eight catalogues and slides its camera
// down while the shop is open. The room is eight stacked pictures facing a camera that looks
// straight at them, placed so the room's width fills the window's width.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Economy;

public sealed class RoomDecorManager : Component
{
    public const float ShopCameraHeight = -2.85f;

    /// <summary>The least part of the room's height a window shows (wide windows).</summary>
    public const float LeastHeightShown = 0.75f;

    public Camera? roomCam;
    public SpriteRenderer? wallImg, windowsImg, floorImg, ceillingImg, carpetImg, chairsImg, tableImg, lampImg;
    public Transform? leftPoint, rightPoint;
    public float timeMoveCam = 0.35f;

    /// <summary>The picture plane's world size: the art's 720 x 1280 at 100 pixels a unit.</summary>
    public Vector2 pictureSize = new(7.2f, 12.8f);

    private readonly RoomChangeListener _changes;
    private readonly StateDelegate _onState;
    private readonly Action<GameData> _onLoaded;

    public RoomDecorManager()
    {
        _changes = new RoomChangeListener((kind, item) => Apply(kind, item));
        _onState = HandleState;
        _onLoaded = _ => ApplyCurrentItems();
    }

    /// <summary>The camera's orthographic half-height for the current window (world units).</summary>
    public float OrthographicSize { get; private set; }

    protected override void OnCreate() => DataManager.OnLoaded += _onLoaded;

    protected override void OnDestroy() => DataManager.OnLoaded -= _onLoaded;

    protected override void OnEnable()
    {
        FitCamera();
        // A room loaded while the shop is already open starts where the shop puts it.
        if (roomCam != null && GameStateManager.CurrentState == GameState.InShop) MoveCamera(ShopCameraSpot(), 0);
        GameStateManager.OnStateChanged += _onState;
        ApplyCurrentItems();
        _changes.Subscribe();
    }

    protected override void OnDisable()
    {
        GameStateManager.OnStateChanged -= _onState;
        _changes.Unsubscribe();
        if (roomCam != null) Tweens.Kill(roomCam);
    }

    /// <summary>The room's width fills a tall window: half-height = width x (height / width) / 2.</summary>
    public void FitCamera()
    {
        if (roomCam == null || leftPoint == null || rightPoint == null) return;
        var a = leftPoint.Position;
        var b = rightPoint.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var w = Math.Max(1, Screen.WindowWidth);
        var h = Math.Max(1, Screen.WindowHeight);
        OrthographicSize = d * h / w * 0.5f;
        // A wide window filled by the room's width would show a strip of wall; keep most of its
        // height in view instead, with the backdrop beside it.
        OrthographicSize = MathF.Max(OrthographicSize, pictureSize.Y * LeastHeightShown * 0.5f);
        // A perspective camera straight in front of a flat room sees it as an orthographic one
        // would, at the distance where its view is that tall.
        var distance = OrthographicSize / MathF.Tan(roomCam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var t = roomCam.Transform;
        t.LocalPosition = t.LocalPosition with { Z = distance };
        roomCam.FarClip = distance + 50;
    }

    private float _lastAspect;

    protected override void OnUpdate()
    {
        // A resized window refits the room.
        var aspect = Screen.WindowHeight / (float)Math.Max(1, Screen.WindowWidth);
        if (aspect != _lastAspect) { _lastAspect = aspect; FitCamera(); }
    }

    public void ApplyCurrentItems()
    {
        foreach (var kind in RoomCatalogues.Kinds)
            if (RoomCatalogues.Current(kind) is { } item) Apply(kind, item);
    }

    private void Apply(LuckyRewardsTypes kind, RoomItemData item)
    {
        var renderer = RendererOf(kind);
        if (renderer == null) return;
        ShowLayer(renderer, kind, item, pictureSize);
    }

    /// <summary>The item's room layer on the renderer; a missing layer becomes a tinted shape where that kind stands.</summary>
    public static void ShowLayer(SpriteRenderer renderer, LuckyRewardsTypes kind, RoomItemData item, Vector2 pictureSize)
    {
        var tex = EconomyArt.Room(item.main);
        var t = renderer.Transform;
        if (tex.IsValid)
        {
            renderer.Texture = tex;
            renderer.Size = pictureSize;
            renderer.Color = Color.White;
            t.LocalPosition = t.LocalPosition with { X = 0, Y = 0 };
            return;
        }
        var spot = RoomLayout.FallbackSpot(kind, item.index);
        if (spot.Width <= 0)
        {
            renderer.Color = Color.Clear;
            return;
        }
        renderer.Texture = EconomyArt.RoundedSquare();
        renderer.Color = EconomyArt.TintFor(item.main);
        var scale = pictureSize.X / RoomLayout.PictureWidth;
        renderer.Size = new Vector2(spot.Width, spot.Height) * scale;
        var cx = (spot.X + spot.Width / 2 - RoomLayout.PictureWidth / 2) * scale;
        var cy = (RoomLayout.PictureHeight / 2 - (spot.Y + spot.Height / 2)) * scale;
        t.LocalPosition = t.LocalPosition with { X = cx, Y = cy };
    }

    public SpriteRenderer? RendererOf(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall => wallImg,
        LuckyRewardsTypes.Windows => windowsImg,
        LuckyRewardsTypes.Floor => floorImg,
        LuckyRewardsTypes.Ceilling => ceillingImg,
        LuckyRewardsTypes.Carpet => carpetImg,
        LuckyRewardsTypes.Chair => chairsImg,
        LuckyRewardsTypes.Table => tableImg,
        LuckyRewardsTypes.Lamp => lampImg,
        _ => null,
    };

    private void HandleState(GameState current, GameState last, object? data)
    {
        if (roomCam == null) return;
        if (current == GameState.InShop) MoveCamera(ShopCameraSpot(), timeMoveCam);
        else if (current == GameState.Idle && last == GameState.InShop) MoveCamera(Vector2.Zero, timeMoveCam);
    }

    /// <summary>
    /// Where the camera stands while the shop is open: lower in portrait, so the character shows
    /// above the sheet; to the right in landscape, so the room moves into the side the shop leaves free.
    /// </summary>
    public Vector2 ShopCameraSpot() => OrientationLayout.IsLandscape
        ? new Vector2(ShopSheetWidth / 2 / Screen.CanvasHeight * 2 * OrthographicSize, 0)
        : new Vector2(0, ShopCameraHeight);

    /// <summary>The shop sheet's width in canvas units (its column in landscape).</summary>
    public const float ShopSheetWidth = 540;

    private void MoveCamera(Vector2 to, float seconds)
    {
        var cam = roomCam!;
        Tweens.Kill(cam);
        var t = cam.Transform;
        if (seconds <= 0)
        {
            t.LocalPosition = t.LocalPosition with { X = to.X, Y = to.Y };
            return;
        }
        Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to.Y, seconds)
            .SetEase(Ease.OutCubic).SetRealTime().SetId(cam);
        Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to.X, seconds)
            .SetEase(Ease.OutCubic).SetRealTime().SetId(cam);
    }
}
