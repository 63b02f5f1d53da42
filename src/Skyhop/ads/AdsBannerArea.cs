// A UI area that gives up room for the standard banner: the ads manager tells it the banner's
// height as a fraction of the UI root and where the banner sits, and it moves its anchors. Each
// call starts from the anchors it had at creation, so repeated calls give the same result.
//
// Room is made only while a banner is on screen. A banner that appears or goes while the area is
// shown slides the area over a moment instead of jumping, and not while the player holds a press
// (a drag or a button held down keeps its place until the release).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.Tweening;
using Skyhop.Engine.UI;

namespace Skyhop.Ads;

public sealed class AdsBannerArea : Component
{
    /// <summary>How long the area takes to make or give back the banner's room.</summary>
    public const float EaseSeconds = 0.3f;

    public UIRect? rectTransform;
    public Vector2 anchorMin;
    public Vector2 anchorMax;

    private bool _easing;
    private float _progress;
    private Vector2 _fromMin, _fromMax, _toMin, _toMax;

    /// <summary>True while the area slides to its new anchors.</summary>
    public bool IsEasing => _easing;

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

    protected override void OnDisable()
    {
        if (!_easing || rectTransform == null) return;
        _easing = false;
        rectTransform.AnchorMin = _toMin;
        rectTransform.AnchorMax = _toMax;
    }

    protected override void OnDestroy() => AdsManager.AdsBannerAreaList.Remove(this);

    public void SetArea(float newAnchor, BannerPos bannerPos) => SetArea(newAnchor, bannerPos, ease: false);

    /// <summary>As <see cref="SetArea(float, BannerPos)"/>; with <paramref name="ease"/> a shown area slides there.</summary>
    public void SetArea(float newAnchor, BannerPos bannerPos, bool ease)
    {
        if (AdsManager.Settings.useBanner == AdMediation.NONE) return;
        var r = rectTransform ??= GetComponent<UIRect>();
        if (r == null)
        {
            Log.Error(Name + " AdsBannerArea rectTransform NULL");
            return;
        }
        Vector2 min = r.AnchorMin, max = r.AnchorMax;
        switch (bannerPos)
        {
            case BannerPos.BOTTOM:
                min = new Vector2(anchorMin.X, anchorMin.Y + newAnchor);
                break;
            case BannerPos.TOP:
                max = new Vector2(anchorMax.X, anchorMax.Y - newAnchor);
                break;
            default:
                min = anchorMin;
                max = anchorMax;
                break;
        }
        // Already sliding there: a lay-out that changes nothing must not cut the slide short.
        if (_easing && min == _toMin && max == _toMax) return;
        if (!ease || !SceneObject.ActiveInHierarchy || (min == r.AnchorMin && max == r.AnchorMax))
        {
            _easing = false;
            r.AnchorMin = min;
            r.AnchorMax = max;
            return;
        }
        _fromMin = r.AnchorMin;
        _fromMax = r.AnchorMax;
        _toMin = min;
        _toMax = max;
        _progress = 0;
        _easing = true;
    }

    protected override void OnUpdate()
    {
        if (!_easing) return;
        var r = rectTransform;
        if (r == null) { _easing = false; return; }
        if (_progress == 0 && GameHost.HasCurrent && GameHost.Current.GetSystem<InputSystem>() is { IsPointerDown: true }) return;
        // Real time: a banner may come or go while the game is paused.
        _progress = MathF.Min(1f, _progress + Time.UnscaledDeltaTime / EaseSeconds);
        var k = Easing.Evaluate(Ease.OutCubic, _progress);
        r.AnchorMin = Vector2.Lerp(_fromMin, _toMin, k);
        r.AnchorMax = Vector2.Lerp(_fromMax, _toMax, k);
        if (_progress >= 1f) _easing = false;
    }
}
