// Picks between the free-look view and the slide view by their priorities. On the character, so
// a clip's animation events can call FreeLookCam and SlideCam (the running slide does).
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public enum CameraType { None = 0, Freelook = 1, Slide = 2 }

public sealed class SwitchCameras : Component
{
    public Animator? animator;
    public CameraType curCam;
    public ParkourVirtualCamera? FreeLook;
    public ParkourVirtualCamera? Slide;

    protected override void OnStart()
    {
        animator = GetComponent<Animator>();
        FreeLookCam();
    }

    /// <summary>The state the slide view belongs to.</summary>
    public string slideState = "Running Slide";

    // A slide cut short by another move never reaches its clip's FreeLookCam event: the slide
    // view still ends with the slide.
    protected override void OnUpdate()
    {
        if (animator == null || Slide == null || FreeLook == null || Slide.Priority <= FreeLook.Priority) return;
        var next = animator.GetNextStateInfo();
        if (animator.GetCurrentStateInfo().IsName(slideState) || (next.IsValid && next.IsName(slideState))) return;
        FreeLookCam();
    }

    public void FreeLookCam()
    {
        if (curCam == CameraType.Freelook) return;
        if (Slide != null) Slide.Priority = 0;
        if (FreeLook != null) FreeLook.Priority = 1;
    }

    public void SlideCam()
    {
        if (curCam == CameraType.Slide) return;
        if (FreeLook != null) FreeLook.Priority = 0;
        if (Slide != null) Slide.Priority = 1;
    }
}
