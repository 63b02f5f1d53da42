// The parkour course's scripted route for --autoplay. It plays like a person at the keyboard:
// every frame, before the input layer reads the devices, it holds the keys of its current step
// (W A S D, Space, C) in the raw device state, so the character sees exactly what a player's keys
// give; it never touches the character. It reads the character only to know when a step is done.
// At the end it prints one line with the count of each action and quits with 0, or names the step
// that did not finish in time and quits with 1.
using System.Numerics;
using System.Text;
using Skyhop.Engine;
using Skyhop.Character.Parkour;
using Skyhop.DevTools.Scenes;

namespace Skyhop.DevTools.Autoplay;

public sealed class ParkourRoute : EngineSystem
{
    public static readonly string[] Actions = ["ledge_grab", "shimmy", "hop", "climb_up", "let_go", "predicted_jump", "vault", "slide", "reach", "jump_down",
        "drop_to_ledge", "low_reach", "corner_inner", "corner_outer"];

    private readonly ThirdPersonController _hub;
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly List<Step> _steps;
    private int _step;
    private int _frames;
    private bool _finished;

    public ParkourRoute(ThirdPersonController hub)
    {
        _hub = hub;
        foreach (var a in Actions) _counts[a] = 0;
        hub.ActionPerformed += a => { if (_counts.TryGetValue(a, out var n)) _counts[a] = n + 1; };
        _steps = BuildSteps();
    }

    /// <summary>Before the input layer (-1000): the held keys are in the state it copies.</summary>
    public override int Order => -1100;

    /// <summary>Told the exit code when the route ends (the scene passes it to the process).</summary>
    public Action<int>? Finished { get; set; }

    /// <summary>Set when the route ended: 0 completed, 1 failed.</summary>
    public int? ExitCode { get; private set; }
    public string? Result { get; private set; }
    public string CurrentStep => _step < _steps.Count ? _steps[_step].Name : "done";
    public int Count(string action) => _counts.TryGetValue(action, out var n) ? n : 0;

    private sealed record Step(string Name, Key[] Keys, Func<bool> Done, float Timeout = 12f);

    private MovementCharacterController Move => _hub.characterMovement;
    private ClimbController Climb => _hub.GetComponent<ClimbController>()!;
    private Vector3 P => _hub.Transform.Position;
    private bool Idle => !_hub.isVaulting && !_hub.dummy && _hub.isGrounded && !_hub.isJumping;

    private List<Step> BuildSteps()
    {
        Key[] none = [], w = [Key.W], wJump = [Key.W, Key.Space], wDrop = [Key.W, Key.C];
        var face = ParkourScene.WallFace;
        return
        [
            new("settle", none, () => _frames > 30 && Idle),
            new("run to the low wall", w, () => P.Z < -4.35f),
            new("vault", wJump, () => Count("vault") >= 1),
            new("land the vault", none, () => Idle),
            new("run to the bar", w, () => P.Z < -10.35f),
            new("slide", wDrop, () => Count("slide") >= 1),
            new("finish the slide", none, () => Idle),
            new("run to the low wall", w, () => P.Z < -13.35f),
            new("reach up low", wJump, () => Count("low_reach") >= 1),
            new("stand on the low wall", none, () => Idle && P.Y > 0.7f),
            new("jump down the low wall", w, () => Count("jump_down") >= 1),
            new("land below the low wall", none, () => Idle && P.Y < 0.3f),
            new("run to the high wall", w, () => P.Z < -16.55f),
            new("reach", wJump, () => Count("reach") >= 2),
            new("stand on the wall", none, () => Idle && P.Y > 1f),
            new("jump down", w, () => Count("jump_down") >= 2),
            new("land the jump down", none, () => Idle && P.Y < 0.3f),
            new("line up with the tall wall", [Key.A], () => P.X < -1.3f),
            new("walk to the tall wall", w, () => P.Z < face + 0.45f),
            new("grab the ledge", wJump, () => Count("ledge_grab") >= 1),
            new("hang", none, () => Climb.onLedge),
            new("hop up", wJump, () => Count("hop") >= 1),
            new("hang after the hop", none, () => Climb.onLedge && P.Y > 1f),
            new("let go", [Key.C], () => Count("let_go") >= 1),
            new("land after letting go", none, () => Idle),
            new("grab the ledge again", wJump, () => Count("ledge_grab") >= 2),
            new("hang again", none, () => Climb.onLedge),
            new("shimmy left round the inner corner", [Key.A], () => Count("corner_inner") >= 1 && !Climb.turningCorner, 20f),
            new("shimmy along the side wall", [Key.A], () => P.Z > face + 1.2f),
            new("shimmy back round the inner corner", [Key.D], () => Count("corner_inner") >= 2 && !Climb.turningCorner, 20f),
            new("shimmy right round the outer corner", [Key.D], () => Count("corner_outer") >= 1 && !Climb.turningCorner, 40f),
            new("shimmy along the low wall's side", [Key.D], () => P.Z < face - 1.6f),
            new("settle on the ledge", none, () => _hold++ > 20),
            new("climb up", wJump, () => Count("climb_up") >= 1),
            new("stand on the deck", none, () => Idle && P.Y > 2f),
            new("walk to the drop spot", [Key.A], () => P.X < 4.2f),
            // Up to a step short of the rim, then on from a standstill with drop held: the character
            // drops as soon as the ledge below the rim is in reach, however long the frames.
            new("walk toward the front rim", [Key.S], () => P.Z > face - 1.6f),
            new("stop short of the rim", none, () => _hold++ > 10 && Idle),
            new("step to the rim and drop onto the ledge", [Key.S, Key.C], () => Count("drop_to_ledge") >= 1),
            new("hang below the rim", none, () => Climb.onLedge),
            new("climb up again", wJump, () => Count("climb_up") >= 2),
            new("stand on the deck again", none, () => Idle && P.Y > 2f),
            new("walk to the poles' line", [Key.A], () => P.X < 3.1f),
            new("walk to the rim", w, () => Move.limitMovement && P.Z < face - 5f),
            new("jump from pole to pole", wJump, () => Count("predicted_jump") >= 4, 20f),
            new("land on the deck", none, () => Idle && P.Z < face - 17f),
        ];
    }

    private int _hold;
    private float _stepTime;
    private float _shotClock;
    private int _shots;

    /// <summary>A folder to write a window screenshot into every half second of the route (for looking at it); none by default.</summary>
    public string? ShotsFolder { get; set; } = Environment.GetEnvironmentVariable("SKYHOP_ROUTE_SHOTS");

    protected override void EarlyUpdate()
    {
        if (_finished) return;
        var host = GameHost.Current;
        _frames++;
        var keys = host.RawInput.Keys;
        var step = _steps[_step];
        foreach (var k in step.Keys) keys[(int)k] = true;
        _stepTime += host.Time.UnscaledDeltaTime;
        _shotClock += host.Time.UnscaledDeltaTime;
        if (ShotsFolder != null && !host.Backend.IsHeadless && _shotClock >= 0.5f)
        {
            _shotClock = 0;
            Directory.CreateDirectory(ShotsFolder);
            host.Backend.Graphics.RequestScreenshot(Path.Combine(ShotsFolder, $"route_{_shots++:000}.png"));
        }
        if (step.Done())
        {
            var p = P;
            Log.Info($"[ParkourRoute] '{step.Name}' done after {_stepTime:0.00} s at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}), state '{_hub.characterAnimation.animState.Name}'");
            _step++;
            _stepTime = 0;
            _hold = 0;
            if (_step >= _steps.Count) Finish(host);
            return;
        }
        if (_stepTime > step.Timeout) Fail(host, step.Name);
    }

    private void Finish(GameHost host)
    {
        _finished = true;
        var sb = new StringBuilder("parkour: completed route, actions");
        var all = true;
        foreach (var a in Actions)
        {
            sb.Append(' ').Append(a).Append('=').Append(_counts[a]);
            all &= _counts[a] >= 1;
        }
        if (!all)
        {
            Fail(host, "count every action");
            return;
        }
        Result = sb.ToString();
        ExitCode = 0;
        Console.WriteLine(Result);
        Finished?.Invoke(0);
    }

    private void Fail(GameHost host, string step)
    {
        _finished = true;
        var p = P;
        Result = $"parkour: route failed at step '{step}' (character at {p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})";
        ExitCode = 1;
        Console.WriteLine(Result);
        Finished?.Invoke(1);
    }
}
