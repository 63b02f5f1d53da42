// Ledge climbing: grab a ledge from below (jump) or drop onto one from above (drop), hang braced
// (feet on the wall) or free, shimmy along it, hop to a neighbouring grab point, climb up, let go.
// The motions are animated: the animator moves the body (root motion, target matching puts a hand
// or a foot on the ledge), inverse kinematics pins hands and feet to the surfaces, and this
// component decides when each motion starts and where its targets are. Run by the action manager
// as the climbing action: ClimbCheck is its start test, ClimbUpdate its frame update.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Carries a climb from grab to release by passing control between a moving phase (toLedge) and a
/// hanging phase (onLedge). ClimbCheck, JumpToLedge and ClimbFromLedge set target, targetRot and a
/// time window and start a clip; ClimbUpdate feeds these to target matching until the clip blends
/// out, then switches to hanging. While hanging, ClimbMovement probes the ledge, shimmies, turns
/// corners and starts the next motion. IKSolver stores the surface points that IKUpdate later pins
/// the limbs to, and wallFound decides between a braced and a free hang. OnStart has to run first,
/// as it fetches the collaborators and bones.
/// </summary>
public enum ClimbState { None = 0, BHanging = 1, FHanging = 2 }

public sealed class ClimbController : Component
{
    public bool debug;
    public ClimbState curClimbState;
    /// <summary>
    /// toLedge means a clip is carrying the body to target, onLedge that it hangs and takes input;
    /// starting a motion sets the first and clears the second, and the hand-over in ClimbUpdate
    /// does the reverse. jumping marks a hop among the toLedge motions.
    /// </summary>
    public bool active, ledgeFound, wallFound, reachedEnd, onLedge, toLedge, jumping;
    /// <summary>
    /// startTime and endTime are normalized clip times, not seconds. horizontalMovement keeps the
    /// last probed sideways input; its sign tells which end of the ledge reachedEnd refers to.
    /// </summary>
    public float startTime, endTime, rotTime, horizontalMovement;
    /// <summary>
    /// Sideways distance below which a hop that also goes up or down is played as a straight
    /// vertical one.
    /// </summary>
    public float smallHopMaxDistance = 0.35f;
    public float distanceToLedgeBraced = 0.3f, distanceToLedgeFree = 0.1f;
    public ThirdPersonController characterController = null!;
    public DetectionCharacterController characterDetection = null!;
    public AnimationCharacterController characterAnimation = null!;
    public SceneObject? curLedge;
    public Point? targetPoint, currentPoint;
    /// <summary>
    /// World position for the matched hand or foot, before the hang offset is added.
    /// </summary>
    public Vector3 target;
    public Quaternion targetRot = Quaternion.Identity;
    public Vector3 curOriginGrabOffset;
    public Vector3 HandPosition;
    /// <summary>
    /// Vector3.Zero stands for no surface point: CalculateIKPositions then leaves that limb where
    /// the clip puts it.
    /// </summary>
    public Vector3 leftHandPosition, rightHandPosition, leftFootPosition, rightFootPosition;
    // Left hand relative to the grab point, in the ledge's axes: a little left, gripping the top.
    public Vector3 FreeHangOffset = new(-0.2f, 0, -0.03f);
    public Vector3 BracedHangOffset = new(-0.2f, 0, -0.03f);
    // Hand probe origins relative to the hands, in the character's axes (+Z is behind): just below the ledge top.
    public Vector3 originHandIKBracedOffset = new(0, 1.62f, 0.12f);
    public Vector3 originHandIKFreeOffset = new(0, 1.70f, 0.12f);
    public Vector3 originFootIKOffset = new(0, 0.05f, 0.15f);
    public float IKHandRayLength = 0.5f, IKFootRayLength = 0.5f;
    public bool AutoSearchBones = true;
    public Transform? LHand, RHand, LFoot, RFoot;
    public string LHandAnimVariableName = "LHandCurve", RHandAnimVariableName = "RHandCurve";
    public string LFootAnimVariableName = "LeftFootCurve", RFootAnimVariableName = "RightFootCurve";

    private bool _shimmying;
    /// <summary>
    /// Facing at the start of a drop, kept fixed so that the turn to the wall depends on clip time
    /// alone and not on the frame rate.
    /// </summary>
    private Quaternion _dropStartRot = Quaternion.Identity;
    // How far the foot bone (the ankle) sits above the soles: a climb-up puts the soles on the floor.
    private float _footHeight;
    // Turning round a corner of the ledge: from the pose on this face to the pose on the next.
    private float _cornerTime = -1;
    private Vector3 _cornerFromPos, _cornerToPos;
    private Quaternion _cornerFromRot, _cornerToRot;
    private SceneObject? _cornerLedge;
    /// <summary>Seconds a turn round a corner takes.</summary>
    public float cornerTurnTime = 0.4f;

    /// <summary>A turn round a corner is running.</summary>
    public bool turningCorner => _cornerTime >= 0;

    protected override void OnStart()
    {
        characterController = GetComponent<ThirdPersonController>()!;
        // Comes before the next two lines because they copy their references out of the
        // controller.
        characterController.Wire();
        characterDetection = characterController.characterDetection;
        characterAnimation = characterController.characterAnimation;
        if (LHand != null && RHand != null && LFoot != null && RFoot != null) { MeasureFoot(); return; }
        if (!AutoSearchBones)
        {
            Log.Error("[ClimbController] Set the hand and foot bone references.");
            return;
        }
        Log.Warning("[ClimbController] The hand and foot bone references are best set on the character; taking them from the rig.");
        var a = characterAnimation.animator;
        // Fills in just the bones left unset, so a reference assigned on the character wins over
        // the rig's.
        LHand ??= a.GetBoneTransform(HumanBone.LeftHand);
        RHand ??= a.GetBoneTransform(HumanBone.RightHand);
        LFoot ??= a.GetBoneTransform(HumanBone.LeftFoot);
        RFoot ??= a.GetBoneTransform(HumanBone.RightFoot);
        MeasureFoot();
    }

    // At start the figure stands in its rest pose.
    private void MeasureFoot() => _footHeight = LFoot != null ? Math.Clamp(LFoot.Position.Y - Transform.Position.Y, 0f, 0.3f) : 0f;

    private InputCharacterController Buttons => characterController.characterInput;

    /// <summary>
    /// Returns true when a grab or a drop starts in this frame. Both paths choose a grab point,
    /// take control from locomotion, probe for a wall under the feet and start the matching clip. A
    /// character that is off the ground or already a dummy is turned away before onLedge is
    /// touched.
    /// </summary>
    public bool ClimbCheck()
    {
        active = false;
        var c = characterController;
        if (c.dummy || !c.isGrounded) return false;
        onLedge = false;
        if (Buttons.jump && !toLedge)
        {
            ledgeFound = characterDetection.FindLedgeCollision(out var hit);
            if (hit.HasCollider && debug) Log.Info(hit.SceneObject.Name);
            // A ledge-layer object without grab points is no ledge: nothing to put the hands on.
            if (ledgeFound && FirstPointOf(hit.SceneObject) == null) ledgeFound = false;
            if (ledgeFound)
            {
                // ReachLedge has to run before the foot probe, which starts from the target it
                // returns. The hit normal points out of the wall, so the facing toward the wall is
                // its reverse.
                target = ReachLedge(hit);
                targetRot = MathUtil.LookRotation(-hit.Normal);
                wallFound = characterDetection.FindFootCollision(target, targetRot, hit.Normal);
                curClimbState = wallFound ? ClimbState.BHanging : ClimbState.FHanging;
                characterAnimation.HangLedge(curClimbState);
                active = true;
                startTime = 0;
                endTime = 0.2f;
                c.ToggleWalk();
                c.Report("ledge_grab");
            }
            else
            {
                target = Vector3.Zero;
                targetRot = Quaternion.Identity;
                if (debug) Log.Info("==============> Climb Check: False");
                // A jump press that finds no usable ledge is handed on to whoever listens to
                // actionJump; while toLedge is set this whole branch is skipped.
                RedediJumpTesting.actionJump?.Invoke(null);
            }
        }
        // The test on active lets a grab made a few lines above win when both buttons are down in
        // one frame.
        if (Buttons.drop && c.isGrounded && !active)
        {
            if (characterDetection.FindDropLedgeCollision(out var hit) && FirstPointOf(hit.SceneObject) != null)
            {
                target = ReachLedge(hit);
                targetRot = MathUtil.LookRotation(-hit.Normal);
                // Turns the character to look out from the ledge along the hit normal. targetRot
                // looks the opposite way, so the turn in ClimbUpdate covers half a circle starting
                // from this pose.
                Transform.Rotation = MovementCharacterController.FromToRotation(Transform.Forward, hit.Normal) * Transform.Rotation;
                _dropStartRot = Transform.Rotation;
                wallFound = characterDetection.FindFootCollision(target, targetRot, hit.Normal);
                if (wallFound)
                {
                    characterAnimation.DropToBraced(ClimbState.BHanging);
                    curClimbState = ClimbState.BHanging;
                }
                else
                {
                    characterAnimation.DropToFree(ClimbState.FHanging);
                    curClimbState = ClimbState.FHanging;
                }
                // Splits the drop clip in two: the body turns from 0 to 0.3, then the left hand is
                // matched from 0.3 to 0.45.
                startTime = 0.3f;
                endTime = 0.45f;
                active = true;
                c.ToggleWalk();
                c.Report("drop_to_ledge");
            }
        }
        return active;
    }

    /// <summary>
    /// Null both when the object has no HandlePoints and when its set has no first point, so
    /// callers need one test for either case.
    /// </summary>
    private static Point? FirstPointOf(SceneObject ledge) => ledge.GetComponentInChildren<HandlePoints>()?.FirstPoint();

    /// <summary>Picks the grab point nearest the character on the hit ledge and takes control from locomotion.</summary>
    public Vector3 ReachLedge(RaycastHit hit)
    {
        curLedge = hit.SceneObject;
        var set = curLedge.GetComponentInChildren<HandlePoints>();
        var point = set?.GetClosestPoint(Transform.Position);
        // Falls back to the raw hit point when the ledge offers no grab point.
        var result = point?.Transform.Position ?? hit.Point;
        // The left hand is matched to this position, so at the rightmost point it is moved half a
        // unit back along the ledge to leave room for the right hand. With Right along +X, a point
        // at x = 3 gives 2.5.
        if (point != null && point == set!.furthestRight) result -= curLedge.Transform.Right * 0.5f;
        characterController.DisableController();
        toLedge = true;
        return result;
    }

    /// <summary>
    /// Returns whether the climbing action goes on. Input is handled before matching, so a hop or
    /// climb-up started by ClimbMovement sets toLedge in time for the second half of the same
    /// frame; that half still waits until the cached animation state shows the new clip.
    /// </summary>
    public bool ClimbUpdate()
    {
        var c = characterController;
        // Letting go clears curLedge but leaves active set; this line ends the action once the
        // character is no longer a dummy.
        if (!c.dummy && curLedge == null) active = false;
        if (onLedge && c.dummy)
        {
            var d = InputManager.Director;
            ClimbMovement(d.X, d.Z);
            // Drop with the stick at rest lets go, while drop with a direction is a hop to a lower
            // point, already handled by ClimbMovement. The limit is compared with a squared
            // length.
            if (Buttons.drop && d.X * d.X + d.Z * d.Z < 1e-10f)
            {
                wallFound = false;
                curLedge = null;
                onLedge = false;
                targetPoint = currentPoint = null;
                c.isJumping = true;
                curClimbState = ClimbState.None;
                characterAnimation.DropLedge(ClimbState.None);
                c.Report("let_go");
            }
        }
        if (!toLedge) return active;

        var state = characterAnimation.animState;
        var applied = false;
        var dropping = false;
        if (state.IsName("Idle To Braced Hang") || state.IsName("Idle To Freehang"))
        {
            // Asked for again on each frame of the clip; SetMatchTarget ignores the call while a
            // match runs or once 0.56 has passed. The offset is given in the ledge's axes, so it
            // is rotated by targetRot first.
            characterAnimation.SetMatchTarget(AvatarTarget.LeftHand, target, targetRot,
                Vector3.Transform(wallFound ? BracedHangOffset : FreeHangOffset, targetRot), startTime, 0.56f);
            applied = true;
        }
        else if (jumping && !state.IsName("Hanging Movement"))
        {
            // Hops are recognised by the jumping flag, not by clip name. While Hanging Movement is
            // still the current state the hop has not taken over, and matching then would measure
            // the window against the wrong clip.
            characterAnimation.SetMatchTarget(AvatarTarget.LeftHand, target, targetRot, Vector3.Transform(BracedHangOffset, targetRot), startTime, endTime);
            applied = true;
        }
        else if (state.IsName("Braced Hang To Crouch") || state.IsName("Freehang Climb"))
        {
            characterAnimation.SetMatchTarget(curClimbState == ClimbState.FHanging ? AvatarTarget.RightFoot : AvatarTarget.LeftFoot,
                target, targetRot, Vector3.Zero, startTime, endTime);
            // Cleared only after the line above has used it to pick the foot. None also tells the
            // hand-over below that this motion ends on the floor and not on a ledge.
            curClimbState = ClimbState.None;
            characterAnimation.DropLedge(ClimbState.None);
            applied = true;
        }
        else if (state.IsName("Drop To Freehang") || state.IsName("Drop To Bracedhang"))
        {
            dropping = true;
            characterAnimation.SetMatchTarget(AvatarTarget.LeftHand, target, targetRot,
                wallFound ? Vector3.Transform(-BracedHangOffset, targetRot) : Vector3.Zero, startTime, endTime);
            applied = true;
        }
        // Stops here until the new clip is the current state. Without this, the blend into the
        // clip would pass for the blend out of it in the transition test below, and the hang would
        // begin before the body had moved.
        if (!applied) return active;
        rotTime = 0;

        // Turns the state's time into the 0 to 1 range of the windows, by the same rule as
        // SetMatchTarget: a looping state at 2.3 gives 0.3, a single-run one gives 1.
        var t = state.Loop ? state.NormalizedTime - MathF.Floor(state.NormalizedTime) : MathUtil.Clamp01(state.NormalizedTime);
        if (dropping)
        {
            // Dropping from the top the character turns round to face the wall. The turn must be
            // over before the hand is matched, or it would swing the matched body into the wall.
            Transform.Rotation = Quaternion.Slerp(_dropStartRot, targetRot, MathUtil.Clamp01(t / MathF.Max(startTime, 1e-3f)));
        }
        else if (t >= startTime && rotTime <= 1)
        {
            // rotTime was set to zero above, so this is the share of the remaining turn made in
            // one frame: at 0.03 s it is 0.03 / 0.15 = 0.2, which eases the character toward
            // targetRot.
            rotTime += Time.DeltaTime / 0.15f;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRot, MathUtil.Clamp01(rotTime));
        }

        // With the motion's clip as current state, a transition means it is blending out, so the
        // body has arrived.
        if (characterAnimation.animator.IsInTransition)
        {
            onLedge = true;
            toLedge = false;
            jumping = false;
            // Starts the limb points at the bones' present places, so that limbs pinned before the
            // next probe stay where the clip left them.
            leftHandPosition = LHand?.Position ?? Vector3.Zero;
            rightHandPosition = RHand?.Position ?? Vector3.Zero;
            leftFootPosition = LFoot?.Position ?? Vector3.Zero;
            rightFootPosition = RFoot?.Position ?? Vector3.Zero;
            // Only a climb-up arrives here with None. It ends the action, where a grab, drop or
            // hop goes on into the hang.
            if (curClimbState == ClimbState.None)
            {
                active = false;
                onLedge = false;
            }
        }
        return active;
    }

    /// <summary>
    /// Handles one frame of hanging, with h as sideways and v as vertical input. A running corner
    /// turn takes the whole frame and ignores both. Otherwise it probes the ledge, tries the
    /// corners, updates limbs and hang type, drives the shimmy and last looks at the buttons.
    /// </summary>
    public void ClimbMovement(float h, float v)
    {
        curOriginGrabOffset = curClimbState == ClimbState.FHanging ? originHandIKFreeOffset : originHandIKBracedOffset;
        if (_cornerTime >= 0)
        {
            TurnCorner();
            return;
        }
        var hanging = characterAnimation.animState.IsName("Hanging Movement") || characterAnimation.animState.IsName("Free Hang");
        // Probes afresh when the input starts, rests or reverses. Holding h = 1 enters here once
        // and uses the branch below from then on; when that finds the end, reachedEnd stays set
        // and probing stops until h is 0 or negative.
        if ((h >= 0 && horizontalMovement <= 0) || (h <= 0 && horizontalMovement >= 0) || !hanging)
        {
            reachedEnd = false;
            horizontalMovement = h;
            if (!CheckValidMovement(h)) reachedEnd = true;
        }
        else if (!reachedEnd)
        {
            horizontalMovement = h;
            if (!CheckValidMovement(h)) reachedEnd = true;
        }

        // The ledge goes on round a corner: a wall across the way (inner) or the face turning back (outer).
        if (hanging && MathF.Abs(h) > 0.5f && (TryInnerCorner(h) || (reachedEnd && TryOuterCorner(h)))) return;

        // Runs after CheckValidMovement, which may have turned and moved the body, and before the
        // button code, which reads the hand points. The hang type follows the wallFound that the
        // same check updated.
        IKSolver();
        ChangeBracedFreeHang();
        // At the end of the ledge the sideways value eases back to zero although the stick is
        // still held.
        var value = reachedEnd ? 0 : h;
        characterAnimation.HangMovement(value, curClimbState);
        var shimmying = MathF.Abs(value) > 0.3f;
        if (shimmying && !_shimmying) characterController.Report("shimmy");
        _shimmying = shimmying;

        // Up with little sideways input tries the climb first and falls through to a hop when
        // there is no floor to stand on. Hops need a wall under the feet, so a free hang has none.
        if ((Buttons.jump || Buttons.drop) && hanging)
        {
            if (v > 0.8f && h > -0.3f && h < 0.3f && onLedge && ClimbFromLedge()) return;
            if (wallFound) JumpToLedge(h, v, Buttons.drop);
        }
    }

    /// <summary>Can the character shimmy toward the sign of <paramref name="t"/>; also squares it up to the ledge.</summary>
    public bool CheckValidMovement(float t)
    {
        // Casts a ray at the ledge from each hand, then two at the wall for the feet. The answer
        // depends on the hand on the side of travel, so t = 0 returns false, which does no harm
        // because the movement value is zero then too.
        var o = curOriginGrabOffset;
        var r = Transform.Rotation;
        var forward = Transform.Forward;
        // Both hand rays start at one height taken from the body, so the swing of the animated
        // hands cannot lift a ray over the ledge.
        var y = Transform.Position.Y + o.Y - 0.05f;
        var ledge = ParkourLayers.LedgeMask;
        var result = false;
        var lOrigin = ((LHand?.Position ?? Transform.Position) + Vector3.Transform(new Vector3(o.X - 0.18f, o.Y, o.Z), r)) with { Y = y };
        var rOrigin = ((RHand?.Position ?? Transform.Position) + Vector3.Transform(o, r)) with { Y = y };
        var leftHit = characterDetection.ThrowRayOnDirection(lOrigin, forward, IKHandRayLength, out var lh, ledge);
        var rightHit = characterDetection.ThrowRayOnDirection(rOrigin, forward, IKHandRayLength, out var rh, ledge);
        // curLedge follows the leading hand, which carries the hang over to an adjoining ledge
        // object.
        if (t < 0 && leftHit) { curLedge = lh.SceneObject; result = true; }
        else if (t > 0 && rightHit) { curLedge = rh.SceneObject; result = true; }

        var braced = curClimbState == ClimbState.BHanging;
        Vector3 fa, fb;
        if (braced)
        {
            fa = Transform.Position + Vector3.Transform(new Vector3(-0.1f, 0, 0), r);
            fb = Transform.Position + Vector3.Transform(new Vector3(0.1f, 0, 0), r);
        }
        else
        {
            fa = Transform.Position + Vector3.Transform(new Vector3(o.X - 0.45f, o.Y, o.Z), r);
            fb = Transform.Position + Vector3.Transform(new Vector3(o.X + 0.35f, o.Y, o.Z), r);
        }
        fa.Y = fb.Y = Transform.Position.Y + 0.5f;
        var footA = characterDetection.ThrowRayOnDirection(fa, forward, IKFootRayLength + 0.1f, out _, ParkourLayers.ClimbMask);
        var footB = characterDetection.ThrowRayOnDirection(fb, forward, IKFootRayLength + 0.1f, out _, ParkourLayers.ClimbMask);
        // Changing the hang type takes both feet: a free hang becomes braced when both rays hit, a
        // braced one free when both miss. A single hit keeps the present type, so it does not
        // flicker at the edge of a wall.
        if (!braced && footA && footB) wallFound = true;
        if (braced && !footA && !footB) wallFound = false;

        if (leftHit && rightHit)
        {
            // The cross product with the up axis has no vertical part, so the body stays upright
            // even if the hits differ in height. With the hands apart along +X it gives +Z, and
            // the reversal below makes that -Z, the engine's forward.
            var facing = Vector3.Cross(rh.Point - lh.Point, Vector3.UnitY);
            // The engine's forward is -Z, so the facing that crosses the hands' line toward the wall is the reverse.
            facing = -facing;
            if (facing.LengthSquared() > 1e-8f)
            {
                facing = Vector3.Normalize(facing);
                Transform.Rotation = MathUtil.LookRotation(facing);
                var keep = braced ? distanceToLedgeBraced : distanceToLedgeFree;
                // Starts behind the body so that the face is still ahead of the ray when the body
                // hangs very close to it.
                var origin = Transform.Position - Transform.Forward * 0.25f + new Vector3(0, o.Y, 0);
                if (characterDetection.ThrowRayOnDirection(origin, facing, keep + (braced ? 0.2f : 0.12f), out var wall, ledge))
                {
                    // Eased, not set: right after a grab the body may hang closer than the keep
                    // distance, and the hands hold the ledge while it settles back.
                    var p = wall.Point + wall.Normal * keep;
                    // Corrects the distance to the wall only; the height stays as the animation
                    // left it. At 1/60 s the next line closes 12 / 60 = 0.2 of the gap.
                    var to = new Vector3(p.X, Transform.Position.Y, p.Z);
                    Transform.Position = Vector3.Lerp(Transform.Position, to, MathUtil.Clamp01(12f * Time.DeltaTime));
                }
            }
        }
        return result;
    }

    private float KeepFromLedge => curClimbState == ClimbState.BHanging ? distanceToLedgeBraced : distanceToLedgeFree;
    /// <summary>
    /// The height CheckValidMovement probes at. It relies on curOriginGrabOffset, which
    /// ClimbMovement sets for the present hang type before it tries a corner.
    /// </summary>
    private float HandHeight => Transform.Position.Y + curOriginGrabOffset.Y - 0.05f;

    /// <summary>A ledge face across the way within reach of the leading shoulder: turn to hang on it.</summary>
    public bool TryInnerCorner(float h)
    {
        // The caller tries corners only beyond 0.5 of input, so the sign is not zero here and side
        // has a length.
        var side = Transform.Right * MathF.Sign(h);
        var origin = Transform.Position with { Y = HandHeight };
        if (!characterDetection.ThrowRayOnDirection(origin, side, 0.65f, out var hit, ParkourLayers.LedgeMask)) return false;
        return BeginCorner(hit, side, "corner_inner");
    }

    /// <summary>Past the end of this face, the ledge going on along the wall's side: turn round onto it.</summary>
    public bool TryOuterCorner(float h)
    {
        var side = Transform.Right * MathF.Sign(h);
        // Starts beyond the corner and behind the face, then looks back toward the body. In a
        // braced hang that is 0.7 to the side and 0.3 + 0.35 = 0.65 ahead, and the ray of 0.6
        // covers side distances from 0.7 down to 0.1.
        var origin = Transform.Position + side * 0.7f + Transform.Forward * (KeepFromLedge + 0.35f);
        origin.Y = HandHeight;
        if (!characterDetection.ThrowRayOnDirection(origin, -side, 0.6f, out var hit, ParkourLayers.LedgeMask)) return false;
        return BeginCorner(hit, side, "corner_outer");
    }

    /// <summary>
    /// Writes nothing until all tests pass, so after a refusal the caller carries on with its
    /// normal frame. The absolute value serves both corners: an inner face looks back against side,
    /// an outer one along it. The limit 0.9 allows about 26 degrees off square.
    /// </summary>
    private bool BeginCorner(RaycastHit hit, Vector3 side, string action)
    {
        // Only a face square to this one, that is a ledge with grab points, carries on the hang.
        if (MathF.Abs(Vector3.Dot(hit.Normal, side)) < 0.9f || FirstPointOf(hit.SceneObject) == null) return false;
        // The face must look along the ledge's own forward axis, either way round, which rules out
        // its end faces.
        var f = hit.Transform.Forward;
        if (!DetectionCharacterController.Same(hit.Normal, f) && !DetectionCharacterController.Same(hit.Normal, -f)) return false;
        var p = hit.Point + hit.Normal * KeepFromLedge;
        _cornerFromPos = Transform.Position;
        _cornerFromRot = Transform.Rotation;
        _cornerToPos = new Vector3(p.X, Transform.Position.Y, p.Z);
        _cornerToRot = MathUtil.LookRotation(-hit.Normal);
        _cornerLedge = hit.SceneObject;
        _cornerTime = 0;
        // The old face's hand points mean nothing on the new one: the hands follow the clip until probed again.
        leftHandPosition = rightHandPosition = Vector3.Zero;
        // Together with the zero below, this makes ClimbMovement probe afresh after the turn even
        // if the stick was held throughout.
        reachedEnd = false;
        horizontalMovement = 0;
        characterController.Report(action);
        return true;
    }

    private void TurnCorner()
    {
        _cornerTime += Time.DeltaTime;
        var t = MathUtil.Clamp01(_cornerTime / cornerTurnTime);
        // Eases in and out: 0.1 s into a turn of 0.4 s, t is 0.25 and e is 0.0625 * 2.5, about
        // 0.16.
        var e = t * t * (3f - 2f * t);
        Transform.Position = Vector3.Lerp(_cornerFromPos, _cornerToPos, e);
        Transform.Rotation = Quaternion.Slerp(_cornerFromRot, _cornerToRot, e);
        characterAnimation.HangMovement(0, curClimbState);
        if (t < 1) return;
        _cornerTime = -1;
        leftHandPosition = rightHandPosition = Vector3.Zero;
        curLedge = _cornerLedge;
        _cornerLedge = null;
        // Called for its side effects, with the result dropped: it squares the body to the new
        // face and checks the wall under the feet. A zero argument leaves the curLedge set just
        // above alone.
        CheckValidMovement(0);
    }

    public void IKSolver()
    {
        var o = curOriginGrabOffset;
        var r = Transform.Rotation;
        // Foot points are cleared on each run, so a missed foot follows the clip. Hand points are
        // not, so a missed hand keeps its last grip.
        leftFootPosition = rightFootPosition = Vector3.Zero;
        var height = Transform.Position.Y + o.Y;
        if (LHand != null && characterDetection.ThrowHandRayToLedge((LHand.Position + Vector3.Transform(new Vector3(-o.X, o.Y, o.Z), r)) with { Y = height },
                Vector3.Normalize(new Vector3(0.25f, -0.15f, -1)), IKHandRayLength, out var lh))
            leftHandPosition = lh.Point;
        if (RHand != null && characterDetection.ThrowHandRayToLedge((RHand.Position + Vector3.Transform(o, r)) with { Y = height },
                Vector3.Normalize(new Vector3(-0.25f, -0.15f, -1)), IKHandRayLength, out var rh))
            rightHandPosition = rh.Point;
        var anim = characterAnimation.animator;
        if (LFoot != null && characterDetection.ThrowFootRayToLedge(LFoot.Position + Vector3.Transform(originFootIKOffset, r), new Vector3(0, 0, -1), IKFootRayLength, out var lf))
            leftFootPosition = lf.Point + lf.Normal * 0.15f;
        else anim.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0);
        if (RFoot != null && characterDetection.ThrowFootRayToLedge(RFoot.Position + Vector3.Transform(originFootIKOffset, r), new Vector3(0, 0, -1), IKFootRayLength, out var rf))
            rightFootPosition = rf.Point + rf.Normal * 0.15f;
        else anim.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0);
    }

    public void ChangeBracedFreeHang()
    {
        if (curLedge == null) return;
        if ((wallFound && curClimbState != ClimbState.BHanging) || (!wallFound && curClimbState != ClimbState.FHanging))
        {
            curClimbState = wallFound ? ClimbState.BHanging : ClimbState.FHanging;
            var hand = LHand?.Position ?? Transform.Position;
            // Takes the height from the ledge object, not the hand, so the switch between hang
            // types does not carry the hand's animated height along.
            HandPosition = hand with { Y = curLedge.Transform.Position.Y };
        }
        // The window closes at 0.001, so SetMatchTarget accepts the request only at the very start
        // of the switching clip and ignores later frames.
        var s = characterAnimation.animState;
        if (s.IsName("Free Hang To Braced") || s.IsName("Braced To FreeHang"))
            characterAnimation.SetMatchTarget(AvatarTarget.LeftHand, HandPosition, Transform.Rotation, Vector3.Zero, 0, 0.001f);
    }

    public bool ClimbFromLedge()
    {
        // Looks for floor from midway between the hand points. A miss returns before anything is
        // changed, which lets ClimbMovement go on to a hop.
        var m = (leftHandPosition + rightHandPosition) * 0.5f;
        if (!characterDetection.ThrowClimbRay(m, Transform.Forward, IKHandRayLength, out var floor)) return false;
        if (curClimbState == ClimbState.BHanging)
        {
            characterAnimation.BracedClimb();
            startTime = 0.7f;
        }
        else
        {
            characterAnimation.FreeClimb();
            startTime = 0.8f;
        }
        endTime = 1;
        // Matching places the foot bone, which sits above the sole: with a foot height of 0.1 and
        // the floor at 3, the bone goes to 3.1.
        target = floor.Point + Vector3.UnitY * _footHeight;
        targetRot = Transform.Rotation;
        onLedge = false;
        toLedge = true;
        characterController.Report("climb_up");
        return true;
    }

    public void JumpToLedge(float h, float v, bool drop)
    {
        if (h == 0 && v == 0) return;
        // At the right end of the ledge the hop is measured from the right hand, in other cases
        // from the left.
        var hand = horizontalMovement > 0 && reachedEnd ? rightHandPosition : leftHandPosition;
        var set = curLedge?.GetComponentInChildren<HandlePoints>();
        currentPoint = set?.GetClosestPoint(hand);
        if (currentPoint == null) return;
        var n = CandidatePointOnDirection(new Vector3(h, v, 0), currentPoint, currentPoint.neighbours, out var xd, drop);
        if (n?.target == null) return;
        curLedge = n.target.Owner;
        if (curLedge == null) return;
        target = n.target.Transform.Position;
        targetRot = curLedge.Transform.Rotation;
        targetPoint = n.target;
        // The same half-unit shift as in ReachLedge, here along the grab point's own axis.
        if (n.target.Set is { } targetSet && targetSet.furthestRight == n.target)
            target -= Vector3.Transform(new Vector3(0.5f, 0, 0), n.target.Transform.Rotation);
        onLedge = false;
        toLedge = true;
        jumping = true;
        wallFound = characterDetection.FindFootCollision(target, targetRot, -n.target.Transform.Forward);
        // Picks the clip direction. For a neighbour with direction (1, 1, 0), an offset of 0.2 is
        // under 0.35 and gives (0, 1), the hop up; an offset of 0.5 keeps x = 1 and plays the hop
        // to the right.
        var dx = xd > -smallHopMaxDistance && xd < smallHopMaxDistance && n.direction.Y != 0 ? 0 : n.direction.X;
        characterAnimation.LedgeToLedge(curClimbState, new Vector3(dx, n.direction.Y, n.direction.Z), ref startTime, ref endTime);
        characterController.Report("hop");
    }

    /// <summary>The neighbour lying nearest the input direction (under 40°), or none; only lower ones when dropping.</summary>
    public Neighbour? CandidatePointOnDirection(Vector3 dir, Point? from, List<Neighbour> candidates, out float xDistance, bool drop)
    {
        xDistance = 0;
        if (from == null) return null;
        Neighbour? kept = null;
        var keptAngle = float.PositiveInfinity;
        // Brings neighbours into the axes of the starting point, so that their X and Y can be
        // compared with the stick whichever way the wall faces.
        var inverse = Quaternion.Inverse(from.Transform.Rotation);
        var fromY = from.Transform.Position.Y;
        var d = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        foreach (var c in candidates)
        {
            if (c.target == null) continue;
            var y = c.target.Transform.Position.Y;
            // Without drop a neighbour may lie up to 0.6 lower: from a height of 3, one at 2.5
            // stays in and one at 2.3 is out. With drop it must be strictly lower.
            if (!drop && y + 0.6f < fromY) continue;
            if (drop && !(y < fromY)) continue;
            var l = Vector3.Transform(c.target.Transform.Position - from.Transform.Position, inverse);
            var flat = new Vector3(l.X, l.Y, 0);
            // A neighbour that differs only in depth has no direction on the wall, and normalizing
            // it would fail.
            if (flat.LengthSquared() < 1e-12f) continue;
            // For input (1, 0), a neighbour at (1, 0.5) is about 27 degrees off and qualifies,
            // while one at (1, 1) is 45 degrees off and does not. On equal angles the earlier
            // candidate stays.
            var a = MathF.Acos(Math.Clamp(Vector3.Dot(d, Vector3.Normalize(flat)), -1f, 1f)) * MathUtil.Rad2Deg;
            if (a < 40f && a < keptAngle)
            {
                keptAngle = a;
                kept = c;
                xDistance = l.X;
            }
        }
        return kept;
    }

    public void IKUpdate(int layerIndex)
    {
        var a = characterAnimation.animator;
        // Off the ledge the clip and target matching place the body, so all four limbs are
        // released and stale points cannot pull on them.
        if (!onLedge)
        {
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0);
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0);
            a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0);
            return;
        }
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
        CalculateIKPositions(AvatarIKGoal.LeftHand, leftHandPosition);
        CalculateIKPositions(AvatarIKGoal.RightHand, rightHandPosition);
        // When wallFound is set but the state is not yet braced, neither branch runs and the foot
        // weights stay as they were.
        if (wallFound && curClimbState == ClimbState.BHanging)
        {
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1);
            a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1);
            CalculateIKPositions(AvatarIKGoal.LeftFoot, leftFootPosition);
            CalculateIKPositions(AvatarIKGoal.RightFoot, rightFootPosition);
        }
        else if (!wallFound)
        {
            a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0);
            a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0);
        }
    }

    /// <summary>Keeps the limb's animated position along the wall and pins its depth to the surface point.</summary>
    public void CalculateIKPositions(AvatarIKGoal goal, Vector3 position)
    {
        var a = characterAnimation.animator;
        var bone = goal switch
        {
            AvatarIKGoal.LeftHand => AvatarTarget.LeftHand,
            AvatarIKGoal.RightHand => AvatarTarget.RightHand,
            AvatarIKGoal.LeftFoot => AvatarTarget.LeftFoot,
            _ => AvatarTarget.RightFoot,
        };
        var q = a.GetBodyPartPosition(bone);
        if (position != Vector3.Zero)
        {
            // Works in the character's axes, where Z is depth. An animated hand at (-0.2, 1.6,
            // -0.25) with a surface point at (-0.1, 1.5, -0.3) goes to (-0.2, 1.6, -0.3), so the
            // clip's movement along the wall is kept.
            var lq = Transform.InverseTransformPoint(q);
            var lp = Transform.InverseTransformPoint(position);
            q = Transform.TransformPoint(new Vector3(lq.X, lq.Y, lp.Z));
        }
        a.SetIKPosition(goal, q);
    }

    public void DrawDebug()
    {
        if (!debug) return;
        DebugDraw.Cross(target, 0.1f, Color.FromHex("#40FF40"));
    }
}
