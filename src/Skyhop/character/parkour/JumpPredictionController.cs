// Predicted jumps: with jump held, the character is thrown along a parabola (apex maxHeight above
// the straight line) to the nearest pole or ground grab point lying in the input direction, or,
// when none qualifies, to a free spot four units ahead. On a pole it is held, can turn, and after
// a tenth of a second may chain the next jump or let go with drop. Run by the action manager.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Each jump passes through three stages: CheckJump picks a landing and arms the arc,
/// FollowParabola moves the transform along it, and hasEndedJump finishes it. The character
/// controller is off during flight, so only this code moves the character until EnableController is
/// called.
/// </summary>
public sealed class JumpPredictionController : Component
{
    public bool showDebug;
    public float maxHeight = 1.5f;
    public float maxDistance = 5f;
    public ThirdPersonController controller = null!;
    public float turnSmoothVelocity;
    public Vector3 origin, target;
    public float distance;
    public float delay;
    public bool move;
    public bool newPoint;
    /// <summary>
    /// Progress along the arc from 0 to 1, not a velocity; SetParabola restarts it for each jump.
    /// </summary>
    public float actualSpeed;
    public int accuracy = 50;
    /// <summary>
    /// The point being flown to or stood on; null during a free jump, which makes hasEndedJump use
    /// its earlier ending.
    /// </summary>
    public Point? curPoint;

    private readonly List<HandlePoints> _candidates = new(32);

    protected override void OnCreate() => controller = GetComponent<ThirdPersonController>()!;

    public bool hasArrived() => !move;

    /// <summary>The point on the arc at <paramref name="t"/>: the straight line raised by (1 - (2t - 1)²) × h.</summary>
    public static Vector3 SampleParabola(Vector3 start, Vector3 end, float height, float t)
    {
        var p = Vector3.Lerp(start, end, t);
        // Runs from -1 to 1, so the lift is zero at both ends and full halfway: t = 0.25 gives k =
        // -0.5 and 0.75 of the height.
        var k = 2f * t - 1f;
        return p + Vector3.UnitY * ((1f - k * k) * height);
    }

    /// <summary>
    /// Arms a jump, or refuses when the end is more than maxHeight above the start or beyond
    /// maxDistance. A refusal leaves move and the current arc alone, so the caller can try another
    /// landing.
    /// </summary>
    public bool SetParabola(Vector3 start, Vector3 end)
    {
        distance = Vector3.Distance(start, end);
        if (end.Y - start.Y > maxHeight || distance > maxDistance) return false;
        origin = start;
        target = end;
        move = true;
        newPoint = false;
        actualSpeed = 0;
        return true;
    }

    public void CheckJump()
    {
        var c = controller;
        var input = InputManager.Director;
        var d = new Vector2(input.X, input.Z);
        var buttons = c.characterInput;
        var onPointOrGround = (c.isGrounded && curPoint == null) || curPoint != null;
        // Standing still on ground or a point needs both jump and a direction; in other states
        // jump and ground contact are enough.
        if (!move && !c.isJumping && onPointOrGround && c.characterMovement.limitMovement)
        {
            if (!buttons.jump || d == Vector2.Zero)
            {
                if (showDebug) ParkourDebug.Write("======================> Check Jump: {0}", buttons.jump && buttons.movement != Vector2.Zero);
                return;
            }
        }
        else if (!buttons.jump || !c.isGrounded) return;

        c.characterDetection.FindAheadPoints(_candidates);
        newPoint = false;
        var w = MathUtil.Rotate(c.RotateToCameraDirection(new Vector3(d.X, 0, d.Y)), -Vector3.UnitZ);
        var position = Transform.Position;

        // Points sharing a parent with the reference are skipped below, so the character does not
        // jump along the row it already occupies.
        var reference = curPoint;
        if (reference == null && Physics.Raycast(position, -Vector3.UnitY, 0.5f, out var under))
            reference = under.SceneObject.GetComponentInChildren<HandlePoints>()?.FirstPoint();

        Point? best = null;
        var bestAlignment = float.NegativeInfinity;
        var bestDistance = float.PositiveInfinity;
        var wn = w.LengthSquared() > 0 ? Vector3.Normalize(w) : w;
        foreach (var set in _candidates)
        {
            if (set.pointType == PointType.Ledge) continue;
            foreach (var p in set.pointsInOrder)
            {
                if (p == null || p.IsDestroyed || p.type == PointType.Ledge || p == curPoint) continue;
                var flat = p.Transform.Position - position;
                flat.Y = 0;
                var h = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.Zero;
                reference ??= p;
                var alignment = Vector3.Dot(h, wn);
                // The height difference is ignored here; 0.9 admits points within about 26 degrees
                // of the input direction.
                if (alignment > 0.9f && p.Transform.Parent != reference.Transform.Parent)
                {
                    var q = Vector3.DistanceSquared(position, p.Transform.Position);
                    // Accepted alignments all lie between 0.9 and 1, so in practice distance
                    // decides: 1.0 against 0.91 differs by only 0.09.
                    if (q < bestDistance && bestAlignment - alignment < 0.1f)
                    {
                        newPoint = true;
                        best = p;
                        bestAlignment = alignment;
                        bestDistance = q;
                    }
                }
            }
        }

        // A point that is too high or too far fails SetParabola, and the free jump is tried
        // instead.
        if (newPoint && best != null && SetParabola(position, best.Transform.Position))
        {
            curPoint = best;
            var pole = best.type == PointType.Pole;
            // Read again on arrival: a pole keeps the controller off so the character stays held,
            // while a ground point gets it back at once.
            c.characterMovement.stopMotion = pole;
            c.characterAnimation.JumpPrediction(pole);
            c.DisableController();
            c.isJumping = true;
            c.characterAnimation.SetPredictedJump(true);
            c.Report("predicted_jump");
        }
        else
        {
            // Zero stands for no landing spot. It remains when a wall is nearer than about 1.41
            // units (squared distance under 2), and then no jump starts.
            var end = Vector3.Zero;
            if (Physics.Raycast(position, wn, 4f, out var wall))
            {
                if (Vector3.DistanceSquared(position, wall.Point) >= 2f)
                    end = wall.Point + wall.Normal * (2f * (c.slidingCapsuleCollider?.Radius ?? 0.3f));
            }
            else end = position + wn * 4f;
            if (end != Vector3.Zero && SetParabola(position, end))
            {
                c.characterAnimation.JumpPrediction(false);
                curPoint = null;
                c.characterMovement.stopMotion = true;
                c.DisableController();
                c.isJumping = true;
                c.Report("free_jump");
            }
        }
        // FindAheadPoints only appends, so leftover sets would be scanned again by the next check.
        _candidates.Clear();
    }

    /// <summary>The action's start test.</summary>
    public bool StartTest()
    {
        // Only a point whose owner is tagged Pole is kept between actions; otherwise the old point
        // would still count as a foothold in CheckJump.
        if (curPoint != null && curPoint.Owner?.Tag != "Pole") curPoint = null;
        CheckJump();
        return move;
    }

    /// <summary>The action's physics step: follow the arc, or stand on the point reached.</summary>
    public bool PhysicsStep()
    {
        if (move)
        {
            // Tests the progress made by the previous step, so the character is placed at the
            // exact end of the arc before the jump closes. Once it closes, FollowParabola returns
            // without moving anything.
            hasEndedJump();
            FollowParabola(0.7f);
            return true;
        }
        return isMidPoint();
    }

    public void FollowParabola(float length)
    {
        if (!move) return;
        // The full arc takes length seconds whatever its distance: a 0.02 s step with length 0.7
        // adds about 0.029.
        actualSpeed = MathF.Min(1f, actualSpeed + Time.FixedDeltaTime / length);
        Transform.Position = SampleParabola(origin, target, maxHeight, actualSpeed);
        var heading = target - origin;
        heading.Y = 0;
        // A purely vertical jump has no heading, so the current facing is kept.
        if (heading.LengthSquared() < 1e-8f) return;
        var current = ThirdPersonController.YawOf(Transform.Rotation);
        // Yaw 0 faces -Z, hence the negated components: a heading along +X gives -90 degrees.
        var goal = MathF.Atan2(-heading.X, -heading.Z) * MathUtil.Rad2Deg;
        var yaw = MathUtil.SmoothDamp(current, current + ThirdPersonController.ShortestAngle(current, goal), ref turnSmoothVelocity, 0.1f, Time.FixedDeltaTime);
        Transform.Rotation = MathUtil.Euler(0, yaw, 0);
    }

    public void hasEndedJump()
    {
        var c = controller;
        if (actualSpeed >= 1f && curPoint != null)
        {
            if (!c.characterMovement.stopMotion) c.EnableController();
            c.characterAnimation.SetPredictedJump(false);
            // Arriving on a point is a landing: without it the air flags would outlive the jump.
            c.characterMovement.Landed();
            actualSpeed = 0;
            delay = 0;
            move = false;
        }
        else if (actualSpeed >= 0.7f && curPoint == null)
        {
            c.EnableController();
            actualSpeed = 0;
            delay = 0;
            move = false;
        }
    }

    public bool isMidPoint()
    {
        var c = controller;
        // Letting go must restore the controller, which was left off on arrival at a pole.
        if (curPoint == null || c.characterInput.drop)
        {
            curPoint = null;
            c.EnableController();
            return false;
        }
        if (curPoint.type == PointType.Pole)
        {
            var input = InputManager.Director;
            var d = new Vector3(input.X, 0, input.Z);
            if (d.LengthSquared() > 0) c.RotatePlayer(Vector3.Normalize(d));
            c.characterMovement.ResetSpeed();
            if (c.isJumping) return false;
            // The count starts at zero on arrival, so a jump button still held from the last jump
            // cannot launch the next one immediately. A successful CheckJump sets move, and the
            // next physics step follows the new arc.
            if (delay < 0.1f) delay += Time.FixedDeltaTime;
            else CheckJump();
            return true;
        }
        return false;
    }
}
