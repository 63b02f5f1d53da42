// A running slide under a bar, started with drop; the clip plays faster on a short slide so the
// body and the motion arrive together.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class VaultSlide : VaultAction
{
    public float dis;

    public VaultSlide(ThirdPersonController controller) : base(controller, VaultActionAsset.Load("ActionsConfig/VaultSlide")) { }

    public override bool CheckAction()
    {
        if (!ProbeObstacle(Buttons.drop, null, out var hit, out var land)) return false;
        if (MathF.Abs(Vector3.Dot(hit.Normal, Body.Forward)) < 0.6f) return false;
        Begin("Running Slide", 0.05f, land.Point);
        animLength = ClipLength - MathF.Abs(startDelay);
        var d = Vector3.Distance(startPos, targetPos);
        dis = d > 1e-3f ? 4f / d : 1f;
        animator.animator.SetFloat("AnimSpeed", dis);
        controller.Report("slide");
        return true;
    }

    public override bool FrameUpdate()
    {
        if (Travel(1f, inclusiveEnd: false, dis)) return true;
        animator.animator.SetFloat("AnimSpeed", 1f);
        return false;
    }

    public override void DrawDebug() => DebugDraw.Cross(targetPos, 0.1f, Color.FromHex("#40D0FF"));
}
