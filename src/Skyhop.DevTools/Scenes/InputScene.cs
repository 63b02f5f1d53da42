// Developer scene "input": shows what the input layer reports (the move vector, jump, the pointer
// and its drags, the orbit input) and logs every action callback, pointer press and application
// pause, focus and quit at info level (--verbose prints them), so a new gamepad or a window
// backend can be checked by hand or by a test.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Pairs a component that collects input with a system that draws it. InputProbe owns the actions,
/// receives pointer events and copies the orbit input on each update; InputProbeRenderer reads
/// those properties while rendering and writes nothing back to the probe. The button on screen is
/// not a widget: ButtonArea serves both the hit test and the drawing, so the two cannot drift
/// apart.
/// </summary>
public static class InputScene
{
    public static void Build(GameHost host)
    {
        var probe = new SceneObject("Input Probe").AddComponent<InputProbe>();
        host.AddSystem(new InputProbeRenderer(probe));
    }

    public sealed class InputProbe : Component, IInputPointerHandler
    {
        public static readonly RectF ButtonArea = new(170, 760, 200, 120);

        private InputActionSet? _controls;
        private InputPointerEventHandler? _onPointer;

        public InputAction? Movement { get; private set; }
        public InputAction? Jump { get; private set; }
        public Vector2 Orbit { get; private set; }
        public bool ButtonHeld { get; private set; }

        public int PointerOrder => 10;
        public bool HitTest(Vector2 p) => ButtonArea.Contains(p);

        /// <summary>
        /// Down and Up alone drive ButtonHeld, which colours the button; Click is only logged.
        /// </summary>
        public void OnPointerEvent(in InputPointerEvent e)
        {
            if (e.Type == InputPointerEventType.Down) ButtonHeld = true;
            else if (e.Type == InputPointerEventType.Up) ButtonHeld = false;
            if (e.Type == InputPointerEventType.Click) Log.Info("[Input] Button clicked");
        }

        protected override void OnCreate()
        {
            _controls = new InputActionSet("Probe");
            var player = _controls.AddMap("Player");
            // Keys, arrows, stick and d-pad all feed this one action, so the drawn dot does not
            // depend on the device.
            Movement = player.AddAction("Movement", InputActionType.Value);
            Movement.AddWasd();
            Movement.AddArrows();
            Movement.AddBinding(InputControl.LeftStick);
            Movement.AddBinding(InputControl.Dpad);
            Jump = player.AddAction("Jump");
            Jump.AddBinding(Key.Space);
            Jump.AddBinding(GamepadButton.South);
            // Must follow the AddAction calls, since it hooks only the actions already in the map;
            // one added later would log nothing.
            foreach (var a in player.Actions)
            {
                a.Started += x => Log.Info($"[Input] {x} started {Format(x.Value)}");
                a.Performed += x => Log.Info($"[Input] {x} performed {Format(x.Value)}");
                a.Canceled += x => Log.Info($"[Input] {x} canceled");
            }
            _onPointer = OnAnyPointer;
        }

        protected override void OnEnable()
        {
            _controls?.Enable();
            var input = InputSystem.For(GameHost.Current);
            // Two separate routes: the handler serves the button through HitTest, while the event
            // below also reports presses outside it.
            input.AddPointerHandler(this);
            input.PointerEventRaised += _onPointer;
        }

        protected override void OnDisable()
        {
            _controls?.Disable();
            // Without a current host there is no input system to unregister from. The actions are
            // disabled before this check, as that needs no host here.
            if (!GameHost.HasCurrent) return;
            var input = InputSystem.For(GameHost.Current);
            input.RemovePointerHandler(this);
            input.PointerEventRaised -= _onPointer;
        }

        private bool _listening;

        protected override void OnUpdate()
        {
            Orbit = InputSystem.For(GameHost.Current).OrbitInput;
            // The first frames load fonts and meshes; input sent before they are done arrives in one poll.
            if (!_listening && Time.FrameCount >= 3)
            {
                // The frame condition stays true from now on, so this flag keeps the message to a
                // single line.
                _listening = true;
                Log.Info("[Input] Listening");
            }
        }

        protected override void OnApplicationPause(bool paused) => Log.Info(paused ? "[App] Paused" : "[App] Resumed");
        protected override void OnApplicationFocus(bool focused) => Log.Info(focused ? "[App] Focus gained" : "[App] Focus lost");
        protected override void OnApplicationQuit() => Log.Info("[App] Quitting");

        private static void OnAnyPointer(in InputPointerEvent e)
        {
            // Drags are left out because a moving pointer would flood the log.
            if (e.Type == InputPointerEventType.Drag) return;
            Log.Info($"[Input] Pointer {e.Type} at {Format(e.Position)}{(e.Target != null ? " on the button" : "")}");
        }

        /// <summary>
        /// Invariant culture keeps the decimal point the same on every machine, so a test can match
        /// the text: 0.7071 is written as 0.71.
        /// </summary>
        private static string Format(Vector2 v) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})");
    }

    private sealed class InputProbeRenderer(InputProbe probe) : EngineSystem
    {
        private static readonly Color Background = Color.FromHex("#26304A");
        private static readonly Color Panel = Color.FromHex("#3A4668");
        private static readonly Color Accent = Color.FromHex("#FFC145");
        private static readonly Color Active = Color.FromHex("#5CD68B");
        private static readonly Color Pointer = Color.FromHex("#FF6F91");
        private static readonly Color Text = Color.FromHex("#F2F4FA");
        /// <summary>
        /// Kept between frames, because the orbit input is a change and not a position. The start
        /// height 520 is the middle of the strip, 400 + 240 / 2.
        /// </summary>
        private Vector2 _orbitDot = new(Screen.CanvasWidth / 2, 520);

        protected override void Render(IGraphicsDevice g)
        {
            var input = InputSystem.For(GameHost.Current);
            var r = g.Renderer2D;
            r.Begin();
            r.FillRect(new RectF(0, 0, Screen.CanvasWidth, Screen.CanvasHeight), Background);
            r.DrawText("Input", new Vector2(30, 30), 48, Text);

            // Movement: a dot inside its square, as far out as the action reads.
            var pad = new RectF(40, 120, 220, 220);
            r.FillRect(pad, Panel, 20);
            var move = probe.Movement?.Value ?? Vector2.Zero;
            // Y is negated because up is positive in the action but canvas y grows downwards. Full
            // up moves the dot from (150, 230) to (150, 140). At full tilt its edge is 90 + 16 =
            // 106 from the centre, still within the pad's 110.
            var c = pad.Center + new Vector2(move.X, -move.Y) * 90;
            r.FillRect(new RectF(c.X - 16, c.Y - 16, 32, 32), Accent, 16);
            r.DrawText("Move", new Vector2(pad.X, pad.Bottom + 10), 24, Text);

            var jump = new RectF(300, 120, 200, 220);
            r.FillRect(jump, probe.Jump?.IsPressed == true ? Active : Panel, 20);
            r.DrawText("Jump", new Vector2(jump.X, jump.Bottom + 10), 24, Text);

            // Orbit: a dot that wanders with the orbit input, wrapped to its strip.
            var strip = new RectF(40, 400, 460, 240);
            r.FillRect(strip, Panel, 20);
            _orbitDot += new Vector2(probe.Orbit.X, -probe.Orbit.Y);
            _orbitDot = new Vector2(Wrap(_orbitDot.X, strip.X, strip.Right), Wrap(_orbitDot.Y, strip.Y, strip.Bottom));
            r.FillRect(new RectF(_orbitDot.X - 10, _orbitDot.Y - 10, 20, 20), Text, 10);
            r.DrawText("Orbit (drag)", new Vector2(strip.X, strip.Bottom + 10), 24, Text);

            r.FillRect(InputProbe.ButtonArea, probe.ButtonHeld ? Active : Accent, 24);
            r.DrawText("Tap", new Vector2(InputProbe.ButtonArea.X + 70, InputProbe.ButtonArea.Y + 45), 32, Background);

            // Drawn last so that the pointer mark lies on top of the panels.
            if (input.IsPointerDown)
            {
                var p = input.PointerPosition;
                r.FillRect(new RectF(p.X - 14, p.Y - 14, 28, 28), Pointer, 14);
            }
            r.End();
        }

        /// <summary>
        /// Brings v into the range from min up to, but not including, max. For the strip's 40 to
        /// 500, 510 becomes 50. The remainder keeps the sign of its input, so 30 gives -10, and
        /// adding the range of 460 turns that into 490. An empty range or a non-finite v returns
        /// min; otherwise one NaN would stay in _orbitDot for good, as each frame adds to the last
        /// value.
        /// </summary>
        private static float Wrap(float v, float min, float max)
        {
            var range = max - min;
            if (range <= 0 || !float.IsFinite(v)) return min;
            var t = (v - min) % range;
            return min + (t < 0 ? t + range : t);
        }
    }
}
