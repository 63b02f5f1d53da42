// The placeholder shown where the banner sits (the banner itself is drawn by the network); the ads
// manager switches it off for ad-free users.
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Ads;

public sealed class AdsBannerObj : Component
{
    public UIAspectFitter? aspectRatioFitter;
    public UIRect? rectTransform;
    public float scaleDelta = 1;

    protected override void OnCreate()
    {
        aspectRatioFitter ??= GetComponent<UIAspectFitter>();
        rectTransform ??= GetComponent<UIRect>();
        AdsState.Current.AdsBannerObjList.Add(this);
    }

    protected override void OnDestroy() => AdsState.Current.AdsBannerObjList.Remove(this);

    protected override void OnStart()
    {
        var parent = rectTransform?.ParentRect;
        if (parent == null || aspectRatioFitter == null) return;
        var size = parent.Size;
        float reference;
        if (size.X > size.Y)
        {
            aspectRatioFitter.Mode = AspectMode.WidthControlsHeight;
            reference = 480;
        }
        else
        {
            aspectRatioFitter.Mode = AspectMode.HeightControlsWidth;
            reference = 320;
        }
        scaleDelta = size.X / reference;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}
