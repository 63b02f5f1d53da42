// A deep vault over an obstacle met within about 53° of head-on.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Starts like the other jump-button vaults with ProbeObstacle, then refuses a slanted approach
/// before Begin changes anything. Abs lets the facing and the wall normal point either way: a dot
/// product of -0.8 passes, -0.5 does not. FrameUpdate leaves the movement to Travel.
/// </summary>
public sealed class VaultOver : VaultAction
{
    public VaultOver(ThirdPersonController controller) : base(controller, VaultActionAsset.Load("ActionsConfig/VaultOver")) { }

    public override bool CheckAction()
    {
        if (!ProbeObstacle(Buttons.jump, "==============> Check Action Vault Over: {0}", out var hit, out var land)) return false;
        if (MathF.Abs(Vector3.Dot(hit.Normal, Body.Forward)) < 0.6f) return false;
        Begin("Deep Jump", 0.05f, land.Point);
        // A fixed length takes the place of the one the other vaults derive from ClipLength.
        animLength = 0.85f;
        controller.Report("vault");
        return true;
    }

    public override bool FrameUpdate() => Travel(1f, inclusiveEnd: true);

    public override void DrawDebug() => DebugDraw.Cross(targetPos, 0.1f, Color.FromHex("#FFD040"));
}
