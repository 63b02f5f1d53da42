// The character's clips: the engine's stock locomotion plus the game's own moves (the checkpoint
// cheer, the power-up, three win dances, the teleport loop), keyed in the same bone conventions as
// HumanoidClips. Every call builds fresh clips, so a user may add its own events.
using B = Skyhop.Engine.Animation.HumanBone;

namespace Skyhop.Character;

/// <summary>
/// Every property is required, so a clip added here stops Create from compiling until Create
/// assigns it.
/// </summary>
public sealed class CharacterClipSet
{
    public required AnimationClip Idle { get; init; }
    public required AnimationClip Walk { get; init; }
    public required AnimationClip Run { get; init; }
    public required AnimationClip Jump { get; init; }
    public required AnimationClip Fall { get; init; }
    public required AnimationClip Land { get; init; }
    public required AnimationClip CheckPoint { get; init; }
    public required AnimationClip PowerUp { get; init; }
    public required AnimationClip Dance1 { get; init; }
    public required AnimationClip Dance2 { get; init; }
    public required AnimationClip Dance3 { get; init; }
    public required AnimationClip Teleport { get; init; }

    /// <summary>
    /// Builds a new sequence on each read. Nothing ties it to the properties above: a clip added to
    /// the class but left out of this list still compiles, and code that walks All would miss it.
    /// </summary>
    public IEnumerable<AnimationClip> All => [Idle, Walk, Run, Jump, Fall, Land, CheckPoint, PowerUp, Dance1, Dance2, Dance3, Teleport];
}

/// <summary>
/// Keys run from 0 to 1 whatever the clip's length. Limbs hang down at zero rotation: negative Z
/// lifts the left arm sideways and positive Z the right one. Elbows bend by positive X and knees by
/// negative X, the same signs as the ragdoll's hinge limits. Root takes the sideways shift first,
/// then the height.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// Must not hand out cached clips: CharacterAnimation.Build adds an end event to CheckPoint and
    /// PowerUp, so a second Build on the same clips would make each report its end twice.
    /// </summary>
    public static CharacterClipSet Create()
    {
        var stock = HumanoidClips.Create();
        return new()
        {
            Idle = stock.Idle, Walk = stock.Walk, Run = stock.Run, Jump = stock.Jump, Fall = stock.Fall, Land = stock.Land,
            CheckPoint = CheckPoint(), PowerUp = PowerUp(), Dance1 = Dance1(), Dance2 = Dance2(), Dance3 = Dance3(), Teleport = Teleport(),
        };
    }

    /// <summary>
    /// Crouch, hop, landing, then a wave of the right arm. In the crouches thigh, shin and foot
    /// pitch cancel out (18 - 30 + 12 = 0 at key 0.12, 20 - 34 + 14 = 0 at 0.6), which keeps the
    /// soles level; change one and the others must follow. In the air the sum is 4 - 18 - 25 = -39,
    /// so the toes point down. It ends in Stand because the controller leaves it for Locomotion at
    /// exit time 1. The end event at 0.96 falls at about 1.63 s of 1.7.
    /// </summary>
    public static AnimationClip CheckPoint() => new ClipBuilder("CheckPoint", 1.7f, loop: false)
        .At(0).Stand()
        .At(0.12f).Root(0, -0.07f).Pair(B.LeftUpperLeg, 18, 0, -2).Pair(B.LeftLowerLeg, -30).Pair(B.LeftFoot, 12)
            .Pair(B.LeftUpperArm, -10, 0, -25).Pair(B.LeftLowerArm, 30).Rot(B.Spine, -8)
        .At(0.3f).Root(0, 0.16f).Pair(B.LeftUpperLeg, 4, 0, -6).Pair(B.LeftLowerLeg, -18).Pair(B.LeftFoot, -25)
            .Pair(B.LeftUpperArm, 10, 0, -150).Pair(B.LeftLowerArm, 10).Rot(B.Spine, 6).Rot(B.Head, 12)
        .At(0.45f).Root(0, 0.18f).Pair(B.LeftLowerArm, 45)
        .At(0.6f).Root(0, -0.05f).Pair(B.LeftUpperLeg, 20, 0, -2).Pair(B.LeftLowerLeg, -34).Pair(B.LeftFoot, 14)
            .Pair(B.LeftUpperArm, 10, 0, -140).Pair(B.LeftLowerArm, 15).Rot(B.Spine, -2).Rot(B.Head, 6)
        .At(0.75f).Root(0, 0).Pair(B.LeftUpperLeg, 0, 0, -1).Pair(B.LeftLowerLeg, -4).Pair(B.LeftFoot, 2)
            .Rot(B.RightUpperArm, 165, 0, 12).Rot(B.RightLowerArm, 40).Rot(B.LeftUpperArm, 10, 0, -25).Rot(B.LeftLowerArm, 70)
            .Rot(B.Spine, 0, -10, 0).Rot(B.Head, 10, -8, 0)
        .At(0.85f).Rot(B.RightUpperArm, 160, 0, 12).Rot(B.RightLowerArm, 80)
        .At(1).Stand()
        .Build();

    /// <summary>
    /// A crouched wind-up, then a double flex. The upper arms go out by 88 degrees and the forearms
    /// turn 95 more, 183 in all, so the fists point almost straight up. Key 0.62 tightens the
    /// forearms to 110 and the chest to 9, and key 0.8 relaxes them again. Like the cheer it does
    /// not loop and returns to Stand before the controller moves on.
    /// </summary>
    public static AnimationClip PowerUp() => new ClipBuilder("PowerUp", 1.5f, loop: false)
        .At(0).Stand()
        .At(0.2f).Root(0, -0.08f).Pair(B.LeftUpperLeg, 20, 0, -4).Pair(B.LeftLowerLeg, -34).Pair(B.LeftFoot, 14)
            .Pair(B.LeftUpperArm, 45, 0, 28).Pair(B.LeftLowerArm, 70).Rot(B.Spine, -14).Rot(B.Chest, -6).Rot(B.Head, -14)
        .At(0.45f).Root(0, 0.04f).Pair(B.LeftUpperLeg, -2, 0, -8).Pair(B.LeftLowerLeg, -4).Pair(B.LeftFoot, 0)
            .Pair(B.LeftUpperArm, 0, 0, -88).Pair(B.LeftLowerArm, 0, 0, -95).Rot(B.Spine, 8).Rot(B.Chest, 6).Rot(B.Head, 14)
        .At(0.62f).Root(0, 0.02f).Pair(B.LeftLowerArm, 0, 0, -110).Rot(B.Chest, 9)
        .At(0.8f).Root(0, 0.04f).Pair(B.LeftLowerArm, 0, 0, -95).Rot(B.Chest, 6)
        .At(1).Stand()
        .Build();

    /// <summary>
    /// Key 0.5 mirrors key 0: the arms swap sides, and the Z turns of hips, chest and head change
    /// sign. The equal dips at 0.25 and 0.75 give two bounces per loop. Like the other loops it has
    /// no key at 1, since the pose at 0 comes round again.
    /// </summary>
    public static AnimationClip Dance1() => new ClipBuilder("Dance1", 1.0f, loop: true)
        .At(0).Root(0, 0).Rot(B.LeftUpperArm, 10, 0, -145).Rot(B.RightUpperArm, 5, 0, 30).Rot(B.LeftLowerArm, 20, 0, -20).Rot(B.RightLowerArm, 40)
            .Rot(B.Hips, 0, 0, 8).Rot(B.Chest, 0, 0, -6).Rot(B.Head, 0, 0, -8).Pair(B.LeftUpperLeg, 0, 0, -3).Pair(B.LeftLowerLeg, -3)
        .At(0.25f).Root(0, -0.07f).Pair(B.LeftUpperLeg, 16, 0, -4).Pair(B.LeftLowerLeg, -28).Pair(B.LeftFoot, 12).Rot(B.Hips, 0, 0, 0).Rot(B.Chest, -4, 0, 0).Rot(B.Head, 6, 0, 0)
        .At(0.5f).Root(0, 0).Rot(B.LeftUpperArm, 5, 0, -30).Rot(B.RightUpperArm, 10, 0, 145).Rot(B.LeftLowerArm, 40).Rot(B.RightLowerArm, 20, 0, 20)
            .Rot(B.Hips, 0, 0, -8).Rot(B.Chest, 0, 0, 6).Rot(B.Head, 0, 0, 8).Pair(B.LeftUpperLeg, 0, 0, -3).Pair(B.LeftLowerLeg, -3).Pair(B.LeftFoot, 0)
        .At(0.75f).Root(0, -0.07f).Pair(B.LeftUpperLeg, 16, 0, -4).Pair(B.LeftLowerLeg, -28).Pair(B.LeftFoot, 12).Rot(B.Hips, 0, 0, 0).Rot(B.Chest, -4, 0, 0).Rot(B.Head, 6, 0, 0)
        .Build();

    /// <summary>
    /// The right arm swings from high at key 0 to low across the body at 0.5, while hips, spine and
    /// sideways shift reverse. The left arm is keyed only at 0, so it holds its pose throughout.
    /// </summary>
    public static AnimationClip Dance2() => new ClipBuilder("Dance2", 1.2f, loop: true)
        .At(0).Rot(B.RightUpperArm, 0, 0, 150).Rot(B.RightLowerArm, 5).Rot(B.LeftUpperArm, 0, 0, -48).Rot(B.LeftLowerArm, 0, 0, 105)
            .Rot(B.Hips, 0, 14, 8).Rot(B.Spine, 0, -8, -5).Rot(B.Head, 8, -10, 0).Root(0.03f, 0)
            .Rot(B.RightUpperLeg, 0, 0, 12).Rot(B.LeftUpperLeg, 6, 0, -2).Rot(B.LeftLowerLeg, -12).Rot(B.RightFoot, -10)
        .At(0.25f).Root(0, -0.05f).Pair(B.LeftLowerLeg, -22)
        .At(0.5f).Rot(B.RightUpperArm, 35, 0, -25).Rot(B.RightLowerArm, 10).Rot(B.Hips, 0, -14, -8).Rot(B.Spine, 0, 8, 5).Rot(B.Head, -8, 10, 0).Root(-0.03f, 0)
            .Rot(B.RightUpperLeg, 6, 0, 2).Rot(B.LeftUpperLeg, 0, 0, -12).Rot(B.RightLowerLeg, -12).Rot(B.LeftLowerLeg, -4).Rot(B.RightFoot, 0).Rot(B.LeftFoot, -10)
        .At(0.75f).Root(0, -0.05f).Pair(B.LeftLowerLeg, -22)
        .Build();

    /// <summary>
    /// A side step from -0.08 to 0.08. Key 0.5 mirrors key 0, so an edit to one needs the opposite
    /// edit to the other: the left arm's (45, 0, 20) becomes the right arm's (45, 0, -20).
    /// </summary>
    public static AnimationClip Dance3() => new ClipBuilder("Dance3", 0.8f, loop: true)
        .At(0).Root(-0.08f, 0).Rot(B.LeftUpperLeg, 0, 0, -16).Rot(B.RightUpperLeg, 0, 0, 2).Pair(B.LeftLowerLeg, -4)
            .Rot(B.LeftUpperArm, 45, 0, 20).Rot(B.RightUpperArm, -25, 0, 12).Pair(B.LeftLowerArm, 60).Rot(B.Spine, 0, 14, 0).Rot(B.Head, 0, -10, 6)
        .At(0.25f).Root(0, -0.05f).Pair(B.LeftUpperLeg, 12, 0, -2).Pair(B.LeftLowerLeg, -24).Pair(B.LeftFoot, 10).Rot(B.Spine, 0, 0, 0).Rot(B.Head, 6, 0, 0)
        .At(0.5f).Root(0.08f, 0).Rot(B.LeftUpperLeg, 0, 0, -2).Rot(B.RightUpperLeg, 0, 0, 16).Pair(B.LeftLowerLeg, -4).Pair(B.LeftFoot, 0)
            .Rot(B.LeftUpperArm, -25, 0, -12).Rot(B.RightUpperArm, 45, 0, -20).Rot(B.Spine, 0, -14, 0).Rot(B.Head, 0, 10, -6)
        .At(0.75f).Root(0, -0.05f).Pair(B.LeftUpperLeg, 12, 0, -2).Pair(B.LeftLowerLeg, -24).Pair(B.LeftFoot, 10).Rot(B.Spine, 0, 0, 0).Rot(B.Head, 6, 0, 0)
        .Build();

    /// <summary>
    /// Loops because the controller holds this state for as long as the Teleport flag is set. Upper
    /// arm and forearm add up to 168 + 12 = 180 degrees, straight overhead. Only hips, head and
    /// height have a second key, which makes a slow hover of 0.04.
    /// </summary>
    public static AnimationClip Teleport() => new ClipBuilder("Teleport", 1.0f, loop: true)
        .At(0).Pair(B.LeftUpperArm, 0, 0, -168).Pair(B.LeftLowerArm, 0, 0, -12).Pair(B.LeftUpperLeg, 0, 0, 1).Pair(B.LeftLowerLeg, 0)
            .Pair(B.LeftFoot, -35).Rot(B.Spine, 2).Rot(B.Head, 6).Rot(B.Hips, 0, 0, 0).Root(0, 0.03f)
        .At(0.5f).Rot(B.Hips, 0, 8, 0).Rot(B.Head, 2).Root(0, -0.01f)
        .Build();
}
