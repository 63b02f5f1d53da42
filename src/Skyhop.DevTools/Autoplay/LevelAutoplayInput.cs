// The game's side of the autoplay seam: what the bot may see of the character in play (where its
// feet are, how it moves, what it stands on) and the one thing it may do, set this frame's stick
// and jump press on the input front end, the same path the keyboard and the joystick take.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.DevTools.Autoplay;

public sealed class LevelAutoplayInput : IAutoplayInput
{
    private readonly LevelBuild _build;
    private readonly Dictionary<Collider, int> _platformOf = new();

    public LevelAutoplayInput(LevelBuild build)
    {
        _build = build;
        for (var i = 0; i < build.Platforms.Count; i++)
        {
            var c = build.Platforms[i].GetComponent<Collider>();
            if (c != null) _platformOf[c] = i;
        }
    }

    public bool IsReady => _build.Player is { IsDestroyed: false };

    public Vector3 CameraRight => Camera.Main?.Transform.Right ?? Vector3.UnitX;

    public void ReadBody(out AutoplayBody body)
    {
        body = default;
        body.Platform = -1;
        body.CheckpointReached = DataManager.UserData?.currentCheckPoint ?? -1;
        body.LevelTime = LevelClock.Seconds;
        var player = _build.Player;
        if (player == null) return;
        var motor = player.GetComponent<RPGMotorARPG>();
        var capsule = player.GetComponent<CharacterController>();
        body.Feet = player.Transform.Position;
        if (capsule != null)
        {
            body.Velocity = capsule.Velocity;
            if (capsule.Ground is { } g && _platformOf.TryGetValue(g, out var index)) body.Platform = index;
        }
        if (motor == null) return;
        body.Grounded = motor.IsGrounded();
        var state = GameStateManager.CurrentState;
        var playable = state is GameState.Play or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart or GameState.PlayImediately;
        body.Alive = playable && motor.IsActiveAndEnabled && !motor.IsDead && !motor.isTeleporting;
        body.AwaitingTouch = motor.lastStateIsJumping || (capsule != null && !capsule.Enabled);
    }

    public void Apply(Vector2 stick, bool jumpPressed) => InputManager.SetAutoplayInput(stick, jumpPressed);
}
