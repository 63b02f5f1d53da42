// Jumping down from a rim: walking head-on into a low rim (ground within 1.5 below, no wall ahead)
// with input held jumps down by itself after 0.15 s; a deeper drop needs the drop button.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Starts a jump down either from the drop button or from a timer that grows while the character is
/// held at a rim. CheckAction runs the timer and starts the clip; PhysicsUpdate then carries the
/// body forward until isJumping or isVaulting is cleared elsewhere, or the character becomes a
/// dummy. Both share timeDrop.
/// </summary>
public sealed class VaultDown : VaultAction
{
    /// <summary>
    /// Seconds spent at the rim; -1 marks a jump already started, and the next refused check or the
    /// end of the jump sets it back to 0.
    /// </summary>
    public float timeDrop;

    public VaultDown(ThirdPersonController controller) : base(controller) { }

    public override bool CheckAction()
    {
        var c = controller;
        var m = c.characterMovement;
        if (!c.isGrounded || c.isJumping || c.dummy || !m.limitMovement || m.velLimit != 0 || timeDrop == -1 || c.isVaulting)
        {
            timeDrop = 0;
            return false;
        }
        timeDrop += Time.DeltaTime;
        if (timeDrop > 0.15f)
        {
            // Looks down from one unit ahead. No ground within 1.5, or a wall within 1 ahead,
            // zeroes the timer, which leaves only the button to start the jump.
            if (Detection.ThrowRayOnDirection(Body.Position + Body.Forward, -Vector3.UnitY, 1.5f))
            {
                if (Detection.ThrowRayOnDirection(Body.Position + new Vector3(0, 0.1f, 0), Body.Forward, 1f)) timeDrop = 0;
            }
            else timeDrop = 0;
        }
        if (!m.limitMovement || !(Buttons.drop || timeDrop > 0.15f)) return false;
        var d = InputManager.Director;
        // With no direction held nothing starts, but the timer is kept, so the jump follows as
        // soon as a direction is given.
        if (d.X == 0 && d.Z == 0) return false;
        animator.animator.CrossFade("Jump Down Slow", 0.1f);
        timeDrop = -1;
        c.isJumping = true;
        c.Report("jump_down");
        return true;
    }

    public override bool PhysicsUpdate()
    {
        var c = controller;
        if (!c.isVaulting || c.dummy || !c.isJumping)
        {
            timeDrop = 0;
            return false;
        }
        Body.Position += Body.Forward * (c.characterMovement.walkSpeed * Time.FixedDeltaTime);
        return true;
    }

    public override void DrawDebug() => DebugDraw.Line(Body.Position + Body.Forward, Body.Position + Body.Forward - Vector3.UnitY * 1.5f, Color.FromHex("#FF8040"));
}
