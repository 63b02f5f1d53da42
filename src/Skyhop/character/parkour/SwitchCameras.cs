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
