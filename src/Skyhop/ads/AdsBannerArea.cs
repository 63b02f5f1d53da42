// A UI area that gives up room for the standard banner: the ads manager tells it the banner's
// height as a fraction of the UI root and where the banner sits, and it moves its anchors. Each
// call starts from the anchors it had at creation, so repeated calls give the same result.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Ads;

public sealed class AdsBannerArea : Component
{
    public UIRect? rectTransform;
    public Vector2 anchorMin;
    public Vector2 anchorMax;

    protected override void OnCreate()
    {
        rectTransform ??= GetComponent<UIRect>();
        if (rectTransform != null)
        {
            anchorMin = rectTransform.AnchorMin;
            anchorMax = rectTransform.AnchorMax;
        }
        AdsManager.AdsBannerAreaList.Add(this);
    }

    protected override void OnEnable() => AdsManager.UpdateBannerArea();

    protected override void OnDestroy() => AdsManager.AdsBannerAreaList.Remove(this);

    public void SetArea(float newAnchor, BannerPos bannerPos)
    {
        if (AdsManager.Settings.useBanner == AdMediation.NONE) return;
        var r = rectTransform ??= GetComponent<UIRect>();
        if (r == null)
        {
            Log.Error(Name + " AdsBannerArea rectTransform NULL");
            return;
        }
        switch (bannerPos)
        {
            case BannerPos.BOTTOM:
                r.AnchorMin = new Vector2(anchorMin.X, anchorMin.Y + newAnchor);
                break;
            case BannerPos.TOP:
                r.AnchorMax = new Vector2(anchorMax.X, anchorMax.Y - newAnchor);
                break;
            default:
                r.AnchorMin = anchorMin;
                r.AnchorMax = anchorMax;
                break;
        }
    }
}
