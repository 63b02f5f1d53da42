// The toast: a banner that slides in from the top with an icon by kind and a message, and slides
// away by itself. A new message while one is up cross-fades the banner in place; the same message
// again only restarts the timer. A loading toast also blocks the screen. Its timer and tweens run
// in game time, so a toast shown in pause waits for the game to resume.
using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Runs a single banner: the static Show forms and Hide go through Call, which finds the live
/// instance and hands it to ShowToast or HideInstance. ShowToast sets the type, the remaining time
/// and the icon, then slides the banner in or cross-fades one that is already up, and starts the
/// AutoHide routine. AutoHide counts elapsedTime down and slides the banner out, so hiding early is
/// only a matter of setting that time to zero. _status and _slideOut together tell whether the
/// banner is hidden, entering, up or leaving. UIToastRow sizes the banner to its text.
/// </summary>
public enum ToastType { Loading = 0, Notification = 1, Error = 2, Unlock = 3 }

public sealed class UIToast : Component
{
    private static readonly HostLocal<UIToast?> _instance = new();
    public static UIToast? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<float> _elapsedTime = new();
    /// <summary>
    /// Seconds left before the toast leaves, not seconds passed: ShowToast fills it, AutoHide
    /// subtracts from it, and HideInstance zeroes it.
    /// </summary>
    public static float elapsedTime { get => _elapsedTime.Value; set => _elapsedTime.Value = value; }
    private static readonly HostLocal<ToastType> _toastType = new();
    public static ToastType toastType { get => _toastType.Value; set => _toastType.Value = value; }

    // --- scene references -------------------------------------------------------------------
    public UIRect? mainTransform;
    public UIRect? contentTransform;
    public UIRect? contentStartPos;
    public UIGroup? contents;
    /// <summary>Sizes the banner to the message; off while the message is swapped.</summary>
    public UIToastRow? horizontalLayoutGroup;
    public UIButton? closeButton;
    public UIText? message;
    public SceneObject? deActive;
    public UIImage? iconImage;
    public TextureHandle? iconLoading, iconNotification, iconError, iconUnlock, iconTip;
    public string soundNotification = "", soundError = "", soundUnlock = "";

    private UIAnimStatus _status = UIAnimStatus.IsHide;
    private Routine? _autoHide;
    /// <summary>
    /// Set only while the banner is leaving. _status turns to IsHide only when that slide ends, so
    /// ShowToast has to look at both.
    /// </summary>
    private Tween? _slideOut;

    public static UIAnimStatus Status => instance?._status ?? UIAnimStatus.IsHide;

    public static TextureHandle? IconNotification => instance?.iconNotification;
    public static TextureHandle? IconError => instance?.iconError;
    public static TextureHandle? IconUnlock => instance?.iconUnlock;
    public static TextureHandle? IconTip => instance?.iconTip;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // A newer toast may have taken the slot already, and it must not be cleared by the old one
        // going away.
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        closeButton?.OnClick.AddListener(() => Hide(true));
        deActive?.SetActive(false);
        contentTransform?.SceneObject.SetActive(false);
        if (mainTransform != null) mainTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Turns the ring once a second. An icon supplied by the caller has its fill set to None by
    /// SetIcon, so it stands still even on a loading toast.
    /// </summary>
    protected override void OnUpdate()
    {
        // The loading icon is a ring that spins while it shows.
        if (toastType == ToastType.Loading && _status != UIAnimStatus.IsHide && iconImage is { Fill: FillMethod.Radial } ring)
            ring.FillStartDegrees = (ring.FillStartDegrees + 360f * Time.DeltaTime) % 360f;
    }

    // --- static operations (one toast per game) --------------------------------------------------

    public static void ShowNotice(string mes) => Call(t => t.ShowToast(mes, null, ToastType.Notification, 3));
    public static void ShowError(string mes) => Call(t => t.ShowToast(mes, null, ToastType.Error, 5));
    public static void ShowUnlock(string mes, TextureHandle? sprite) => Call(t => t.ShowToast(mes, sprite, ToastType.Unlock, 5));
    public static void ShowLoading(string mes, float timeAutoHide, TextureHandle? icon = null) => Call(t => t.ShowToast(mes, icon, ToastType.Loading, timeAutoHide));
    public static void Show(string mes, TextureHandle? icon, ToastType type, float timeAutoHide) => Call(t => t.ShowToast(mes, icon, type, timeAutoHide));
    public static void Hide(bool active) => Call(t => t.HideInstance(active));
    /// <summary>
    /// A loading toast is left to its own timer or to Hide.
    /// </summary>
    public static void Close() => Call(static t => { if (toastType != ToastType.Loading) t.HideInstance(true); });

    /// <summary>The instance form: a notification for 3 s.</summary>
    public void Show(string mes) => ShowToast(mes, null, ToastType.Notification, 3);

    private static void Call(Action<UIToast> action)
    {
        // A request made without a live toast is logged and dropped, not queued for later.
        if (instance == null || instance.IsDestroyed)
        {
            Log.Warning("[UIToast]  instance NULL");
            return;
        }
        action(instance);
    }

    /// <summary>
    /// Nothing moves here: the running AutoHide sees the zero on its next step, clears the screen
    /// block and slides the banner out.
    /// </summary>
    private void HideInstance(bool active) => elapsedTime = 0;

    private void ShowToast(string mes, TextureHandle? icon, ToastType type, float timeAutoHide)
    {
        mes ??= "";
        toastType = type;
        // Written before the same-message return below, which is how a repeated message restarts
        // the timer without a new routine.
        elapsedTime = timeAutoHide;
        var sound = "";
        if (iconImage != null)
        {
            if (icon is { } given) SetIcon(given, false);
            else SetIcon(IconOf(type), type == ToastType.Loading);
        }
        // The kind's sound goes with the kind's own icon, so a toast given an icon by the caller
        // is silent. Loading has no sound in either case.
        if (icon == null) sound = type switch
        {
            ToastType.Notification => soundNotification,
            ToastType.Error => soundError,
            ToastType.Unlock => soundUnlock,
            _ => "",
        };
        if (!string.IsNullOrEmpty(sound)) UISeams.PlaySound(sound);

        var trimmed = mes.Trim();
        Log.Info("[Toast] " + trimmed);
        // Only a banner at rest counts as showing the same message; one that is leaving has to be
        // brought back in.
        if (_status == UIAnimStatus.IsShow && _slideOut == null && message != null && message.Text.Trim() == trimmed)
        {
            Log.Warning("Sample mes... return");
            return;
        }
        // Two AutoHide routines would both subtract from the shared elapsedTime and make a 3 s
        // toast last about 1.5 s.
        StopRoutine(_autoHide);
        _autoHide = null;
        if (_slideOut != null)
        {
            // Leaving already: come back in with the new message rather than vanish with it.
            _slideOut.Kill();
            // Does by hand what the slide's completion would have done. IsHide then sends the
            // message to SlideIn instead of CrossFade.
            _slideOut = null;
            _status = UIAnimStatus.IsHide;
        }

        var empty = trimmed.Length == 0;
        if (_status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsShow) CrossFade(trimmed, empty);
        else SlideIn(trimmed, empty);

        _autoHide = StartRoutine(AutoHide(true));
        deActive?.SetActive(type == ToastType.Loading);
    }

    private TextureHandle? IconOf(ToastType type) => type switch
    {
        ToastType.Loading => iconLoading,
        ToastType.Notification => iconNotification,
        ToastType.Error => iconError,
        _ => iconUnlock,
    };

    private void SetIcon(TextureHandle? tex, bool spinner)
    {
        if (iconImage == null) return;
        if (spinner)
        {
            iconImage.Texture = TextureHandle.None;
            iconImage.Shape = ImageShape.Ellipse;
            iconImage.Fill = FillMethod.Radial;
            iconImage.FillAmount = 0.7f;
            iconImage.RingInner = 0.62f;
            iconImage.Color = UIKit.Accent;
            return;
        }
        // Undoes the ring look, since the same image serves both the spinner and the plain icons.
        // A null texture leaves the previous one in place.
        iconImage.Fill = FillMethod.None;
        iconImage.Shape = ImageShape.Rectangle;
        iconImage.Color = Color.White;
        if (tex is { } t) iconImage.Texture = t;
    }

    private void CrossFade(string trimmed, bool empty)
    {
        if (contents == null || message == null) { SetMessage(trimmed, empty); return; }
        // The row stays off until the second fade starts, so the banner is not laid out by it
        // halfway through the swap.
        SetRow(false);
        Tweens.Kill(contents, complete: true);
        // The text changes at alpha 0, between two fades of 0.15 s, so the swap itself is not
        // seen. Both fades carry contents as their id, which lets a later message find them. An
        // empty message ends at alpha 0 with the row off.
        Tweens.To(() => contents.Alpha, v => contents.Alpha = v, 0f, 0.15f).SetId(contents).OnComplete(() =>
        {
            SetMessage(trimmed, empty);
            message.SceneObject.SetActive(false);
            Tweens.To(() => contents.Alpha, v => contents.Alpha = v, empty ? 0f : 1f, 0.15f).SetId(contents)
                .OnStart(() => { message.SceneObject.SetActive(true); SetRow(!empty); })
                .OnComplete(() => { message.SceneObject.SetActive(true); SetRow(!empty); });
        });
    }

    private void SlideIn(string trimmed, bool empty)
    {
        // A message arriving during the slide finds this status and cross-fades, so the banner
        // does not jump back to its start.
        _status = UIAnimStatus.IsAnimationShow;
        var banner = contentTransform;
        if (banner == null) { SetMessage(trimmed, empty); _status = UIAnimStatus.IsShow; return; }
        banner.SceneObject.SetActive(true);
        Tweens.Kill(banner, complete: true);
        SetMessage(trimmed, empty);
        message?.SceneObject.SetActive(false);
        SetRow(false);
        banner.AnchoredPosition = contentStartPos?.AnchoredPosition ?? new Vector2(0, 200);
        // Used at the start of the slide, to reveal the text once the banner moves, and again at
        // its end, so the final state holds whatever changed in between.
        Action shown = () =>
        {
            if (contents != null) contents.Alpha = empty ? 0 : 1;
            message?.SceneObject.SetActive(true);
            SetRow(!empty);
        };
        Tweens.To(() => banner.AnchoredPosition, v => banner.AnchoredPosition = v, Vector2.Zero, 0.125f).SetId(banner)
            .SetDelay(0.05f).SetEase(Ease.OutCubic)
            .OnStart(shown)
            .OnComplete(() => { shown(); _status = UIAnimStatus.IsShow; });
    }

    private void SetMessage(string trimmed, bool empty)
    {
        // The text has to be set before Fit, which measures it.
        if (message != null) message.Text = trimmed;
        horizontalLayoutGroup?.Fit();
    }

    private void SetRow(bool on)
    {
        if (horizontalLayoutGroup != null) horizontalLayoutGroup.Enabled = on;
    }

    private IEnumerator AutoHide(bool active)
    {
        // Rereads the shared time each frame, so a restart or a Hide takes effect without touching
        // this routine.
        while (elapsedTime > 0)
        {
            elapsedTime -= Time.DeltaTime;
            yield return null;
        }
        deActive?.SetActive(!active);
        var banner = contentTransform;
        // With no banner there is no slide to wait for, so the toast counts as hidden at once.
        if (banner == null) { _status = UIAnimStatus.IsHide; yield break; }
        var to = contentStartPos?.AnchoredPosition ?? new Vector2(0, 200);
        _slideOut = Tweens.To(() => banner.AnchoredPosition, v => banner.AnchoredPosition = v, to, 0.125f).SetId(banner).SetEase(Ease.InCubic)
            .OnComplete(() =>
            {
                _slideOut = null;
                _status = UIAnimStatus.IsHide;
                banner.SceneObject.SetActive(false);
            });
    }
}

/// <summary>The toast banner's row: icon then message, the banner as wide as its text needs.</summary>
public sealed class UIToastRow : Component
{
    public UIRect? banner;
    public UIRect? icon;
    public UIText? text;
    public float padding = 22, gap = 14, minWidth = 220, maxWidth = 500;

    public void Fit()
    {
        if (banner == null || text == null) return;
        // With an icon 40 wide, iconW is 54 and the text may take at most 500 - 54 - 44 = 402. A
        // text of 300 gives a banner of 398; a text of 100 gives 198, which is raised to minWidth
        // 220.
        var iconW = icon != null ? icon.SizeDelta.X + gap : 0;
        var textW = MathF.Min(text.PreferredWidth(), maxWidth - iconW - 2 * padding);
        var w = Math.Clamp(textW + iconW + 2 * padding, minWidth, maxWidth);
        banner.SizeDelta = new Vector2(w, banner.SizeDelta.Y);
        var textRect = text.Rect;
        // Anchored to stretch with its parent, so the negative size is what is left free: with
        // that icon the text starts at 76 and is 98 narrower than the banner, so 398 leaves the
        // 300 it asked for.
        textRect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(padding + iconW, 0), new Vector2(-(padding * 2 + iconW), -12));
        if (icon != null) icon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(padding, 0), icon.SizeDelta);
    }
}
