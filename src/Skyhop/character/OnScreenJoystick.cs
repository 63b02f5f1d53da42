// The on-screen joystick: a floating stick in the lower part of the screen. A press anywhere in its
// area puts the ring under the finger (so the thumb never has to find it) and the knob follows the
// finger up to the ring's radius; release springs both back to the rest spot. It works the same
// with the mouse. Axes are -1..1 with +Y up; Distance is the deflection 0..1. Every press posts
// OnTouchJoystick. It shows only while a finger or the mouse holds it (fading in and out): at rest
// the area still takes presses, but a keyboard or pad player has no ring over the way.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;

namespace Skyhop.Character;

public sealed class OnScreenJoystick : Component
{
    /// <summary>Knob travel from the ring's centre at full deflection, canvas units.</summary>
    public float radius = 90f;
    /// <summary>Where the ring rests, from the bottom centre of its area (canvas Y runs down): the
    /// area is anchored to the window's bottom edge, so the ring stays put under the thumb at any size.</summary>
    public Vector2 restOffset = new(0f, -170f);
    /// <summary>Share of the canvas height the area may take at most (a landscape window is short).</summary>
    public float maxAreaShare = 0.45f;

    private UIRect? _area;
    private UIRect? _ring;
    private UIRect? _knob;
    private UIImage? _ringImage;
    private UIImage? _knobImage;
    private UIPointerPanel? _panel;
    private Action<Engine.UI.PointerEvent> _onDown = null!, _onUp = null!;
    private Vector2 _center;
    private Vector2 _knobOffset;
    private Vector2 _pointer;
    private float _pressedLook;
    private float _areaHeight = 420f;

    public bool IsPressed { get; private set; }
    /// <summary>How much of the ring and knob shows, 0 at rest to 1 while held.</summary>
    public float Shown => _pressedLook;
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);
    public float Distance { get; private set; }
    public UIRect? Area => _area;

    /// <summary>Builds the joystick's area (the lower <paramref name="areaHeight"/> canvas units) with its ring and knob under <paramref name="parent"/>.</summary>
    public static OnScreenJoystick Create(UIRect parent, float areaHeight = 420f)
    {
        var area = parent.Child("Joystick");
        area.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, areaHeight));
        // An invisible catcher: the area takes presses but draws nothing.
        area.Add<UIImage>(i => { i.Color = new Color(1, 1, 1, 0); });
        var stick = area.SceneObject.AddComponent<OnScreenJoystick>();
        stick._areaHeight = areaHeight;
        stick.Build(area);
        return stick;
    }

    private void Build(UIRect area)
    {
        _area = area;
        _panel = area.Add<UIPointerPanel>(p => p.DragEvents = true);
        _panel.Down += _onDown;
        _panel.Up += _onUp;

        var size = new Vector2(radius * 2f + 40f, radius * 2f + 40f);
        _ring = area.Child("Ring");
        _ring.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        _ringImage = _ring.Add<UIImage>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(1f, 1f, 1f, 0.16f);
            i.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
            i.OutlineWidth = 3f;
            i.RaycastTarget = false;
        });
        _knob = _ring.Child("Knob");
        _knob.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));
        _knobImage = _knob.Add<UIImage>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(1f, 1f, 1f, 0.85f);
            i.GradientBottom = new Color(0.82f, 0.86f, 0.95f, 0.85f);
            i.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
            i.ShadowOffset = new Vector2(0, 4);
            i.RaycastTarget = false;
        });
        _center = RestCenter();
        Place();
    }

    // Bottom centre in a portrait window; in a landscape one the bottom-left corner, where a thumb
    // rests and the character is not.
    private Vector2 RestCenter()
    {
        var a = _area != null ? _area.WorldRect : new RectF(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        var r = radius + 20f;
        if (Screen.CanvasWidth > Screen.CanvasHeight) return new Vector2(a.X + r + 40f, a.Y + a.Height - r - 30f);
        return new Vector2(a.X + a.Width / 2, a.Y + a.Height) + restOffset;
    }

    protected override void OnCreate()
    {
        _onDown = OnDown;
        _onUp = OnUp;
    }

    protected override void OnDisable() => ResetJoystick();

    protected override void OnDestroy()
    {
        if (_panel == null) return;
        _panel.Down -= _onDown;
        _panel.Up -= _onUp;
    }

    private void OnDown(Engine.UI.PointerEvent e)
    {
        IsPressed = true;
        var area = _area != null ? _area.WorldRect : new RectF(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        // Keep the whole ring on screen when the press is near an edge.
        var r = radius + 20f;
        _center = new Vector2(
            Math.Clamp(e.Position.X, area.X + r, MathF.Max(area.X + r, area.X + area.Width - r)),
            Math.Clamp(e.Position.Y, area.Y + r, MathF.Max(area.Y + r, area.Y + area.Height - r)));
        SetPointer(e.Position);
        EventDispatcher.Instance?.PostEvent(EventID.OnTouchJoystick, null);
    }

    private void OnUp(Engine.UI.PointerEvent e) => ResetJoystick();

    /// <summary>Feeds a pointer position while pressed; the UI system's pointer drives it each frame.</summary>
    public void SetPointer(Vector2 canvasPosition)
    {
        if (!IsPressed || !float.IsFinite(canvasPosition.X) || !float.IsFinite(canvasPosition.Y)) return;
        _pointer = canvasPosition;
        var offset = canvasPosition - _center;
        var len = offset.Length();
        var r = MathF.Max(radius, 1f);
        if (len > r) offset *= r / len;
        _knobOffset = offset;
        Horizontal = offset.X / r;
        Vertical = -offset.Y / r;
        Distance = MathF.Min(len / r, 1f);
    }

    /// <summary>Releases the stick: axes and deflection 0, ring back at rest.</summary>
    public void ResetJoystick()
    {
        IsPressed = false;
        Horizontal = Vertical = Distance = 0;
        _knobOffset = Vector2.Zero;
        _center = RestCenter();
    }

    /// <summary>Follows the UI pointer while pressed (the input front end calls it before reading the axes).</summary>
    public void SyncPointer()
    {
        if (!IsPressed) return;
        var ui = GameHost.Current.GetSystem<UISystem>();
        if (ui == null) return;
        if (ui.PointerDown) SetPointer(ui.PointerPosition);
        else ResetJoystick();
    }

    protected override void OnUpdate()
    {
        SyncPointer();
        var dt = Time.UnscaledDeltaTime;
        _pressedLook = MathUtil.MoveTowards(_pressedLook, IsPressed ? 1f : 0f, dt * 8f);
        Place();
    }

    private void Place()
    {
        if (_ring == null || _knob == null || _area == null) return;
        var height = MathF.Min(_areaHeight, Screen.CanvasHeight * maxAreaShare);
        if (_area.SizeDelta.Y != height) _area.SizeDelta = new Vector2(_area.SizeDelta.X, height);
        if (!IsPressed) _center = RestCenter();
        var area = _area.WorldRect;
        // Anchored at the area's top-left; canvas Y runs down.
        _ring.AnchoredPosition = new Vector2(_center.X - area.X, -(_center.Y - area.Y));
        _knob.AnchoredPosition = new Vector2(_knobOffset.X, -_knobOffset.Y);
        var shown = _pressedLook;
        if (_ringImage != null)
        {
            _ringImage.Color = new Color(1f, 1f, 1f, 0.24f * shown);
            _ringImage.OutlineColor = new Color(1f, 1f, 1f, 0.55f * shown);
        }
        if (_knobImage != null)
        {
            _knob.SizeDelta = new Vector2(84f + 8f * shown, 84f + 8f * shown);
            _knobImage.Color = new Color(1f, 1f, 1f, 0.85f * shown);
            _knobImage.GradientBottom = new Color(0.82f, 0.86f, 0.95f, 0.85f * shown);
            _knobImage.ShadowColor = new Color(0f, 0f, 0f, 0.25f * shown);
        }
    }
}
