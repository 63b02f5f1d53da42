// The loading screen between home and a level: a radial timer, a bar, the percent ("0" to "99")
// and a status line. Progress is static (one per running game), so the flow can advance it without
// a reference.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Shows loading progress through static calls that reach the live screen by way of instance.
/// Init(true) zeroes the progress and opens the screen, Process moves it forward, and Init(false),
/// Hide or DoRollBack closes it. The number lives in currentProcess apart from the widgets, so
/// Process still records it when no screen exists. View is the one place that turns a progress
/// value into ring, bar and texts. Create must run before anything can be seen.
/// </summary>
public sealed class UILoadGame : Component
{
    /// <summary>
    /// Progress added by a Process call with -1; 33 of them from 0 reach 0.99.
    /// </summary>
    public const float Step = 0.03f;

    private static readonly HostLocal<UILoadGame?> _instance = new();
    private static readonly HostLocal<float> _currentProcess = new();
    private static readonly HostLocal<float> _lastProcess = new();
    public static UILoadGame? instance { get => _instance.Value; private set => _instance.Value = value; }
    public static float currentProcess { get => _currentProcess.Value; set => _currentProcess.Value = value; }
    public static float lastProcess { get => _lastProcess.Value; set => _lastProcess.Value = value; }

    public UIText? statusLabel;
    public UIText? percentLabel;
    public UIImage? imageTimer;
    public UISlider? processSlider;
    public UIAnimation? anim;

    /// <summary>
    /// Built once, so a progress update picks a ready string instead of formatting a number. The
    /// index must stay within 0 to 99.
    /// </summary>
    private static readonly string[] Percents = BuildPercents();

    public static UIAnimStatus AnimStatus => instance?.anim?.Status ?? UIAnimStatus.IsHide;

    protected override void OnCreate()
    {
        instance = this;
        currentProcess = lastProcess = 0;
    }

    protected override void OnDestroy()
    {
        // Clears the reference just when it is still this one, so destroying an old screen does
        // not drop a newer one.
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        // Turns the ring's start at 240 degrees a second, one round in 1.5 seconds. Unscaled time
        // keeps it turning while the game's time scale is 0.
        if (imageTimer != null) imageTimer.FillStartDegrees = (imageTimer.FillStartDegrees + 240f * Time.UnscaledDeltaTime) % 360f;
    }

    /// <summary>Opens (resetting the progress to 0) or closes the screen.</summary>
    public static void Init(bool show, Action? actionOnDone = null)
    {
        var s = instance;
        // With no screen to animate, the callback runs at once, so a caller waiting on it still
        // goes on.
        if (s?.anim == null) { actionOnDone?.Invoke(); return; }
        if (show)
        {
            Tweens.Scale(s.Transform, Vector3.One, 0.25f).SetRealTime();
            // Reset and drawn before Show, so the screen does not open with the last load's
            // figures.
            currentProcess = lastProcess = 0;
            s.View(0, "0", "");
            s.anim.Show(null, actionOnDone, true);
        }
        else s.anim.Hide(actionOnDone);
    }

    /// <summary>Sets the progress to start + (end - start) * process, or adds one step when process is -1.</summary>
    public static void Process(float start, float end, float process, string status)
    {
        // Exactly -1 ignores start and end and adds Step. Otherwise process is the share of the
        // range: start 0.2, end 0.6 and process 0.5 give 0.4.
        var p = process == -1 ? currentProcess + Step : start + (end - start) * process;
        currentProcess = p;
        // A negative result is stored but not drawn.
        if (p < 0) return;
        // A hair over, so 33 steps of 0.03 read 99 and not 98.99999.
        var pct = (int)MathF.Floor(p * 100 + 1e-3f);
        // From 100 percent on, the null leaves the label at its last text while ring and bar fill
        // up. An empty status falls back to the localized "processing" text.
        instance?.View(p, pct < 100 ? Percents[Math.Max(0, pct)] : null, string.IsNullOrEmpty(status) ? LocalizedManager.Key("base_Processing") : status);
    }

    public static void Hide() => instance?.anim?.Hide();

    /// <summary>Writes the status line.</summary>
    public static string Status { set { if (instance?.statusLabel is { } l) l.Text = value; } }

    /// <summary>Runs the bar back to 0, then shows <paramref name="status"/> and, with autoHide, closes.</summary>
    public static IEnumerator DoRollBack(Action? actionOnDone, bool autoHide, string status)
    {
        while (currentProcess > 0)
        {
            // Takes off a tenth per frame but at least 0.01, since a tenth alone would shrink ever
            // more slowly towards 0. From 1 it goes 0.9, 0.81 and so on, the fixed step takes over
            // below 0.1, and 0 is reached after about 32 frames.
            currentProcess -= MathF.Max(currentProcess * 0.1f, 0.01f);
            // The cast cuts towards zero, so a last step that lands at -0.004 still reads "0".
            var pct = (int)(currentProcess * 100);
            instance?.View(Math.Max(0, currentProcess), pct >= 0 ? Percents[Math.Min(99, pct)] : "!?", string.IsNullOrEmpty(status) ? null : status);
            yield return null;
        }
        // Written even when empty, which clears the line; inside the loop an empty status left the
        // old text standing.
        Status = status;
        // Without autoHide the routine ends here: the screen stays open and actionOnDone is not
        // called.
        if (!autoHide) yield break;
        var done = false;
        // Waits for the hide to finish, or for the screen to be destroyed, in which case the wait
        // must not hang on a callback. actionOnDone runs either way.
        Init(false, () => done = true);
        while (!done && instance != null) yield return null;
        actionOnDone?.Invoke();
    }

    /// <summary>
    /// A null percent or status keeps the text already shown. Ring and bar are clamped to 0 to 1,
    /// and the slider is set without notifying its listeners.
    /// </summary>
    private void View(float p, string? percent, string? status)
    {
        if (imageTimer != null) imageTimer.FillAmount = Math.Clamp(p, 0, 1);
        if (percent != null && percentLabel != null) percentLabel.Text = percent;
        if (status != null && statusLabel != null) statusLabel.Text = status;
        processSlider?.SetValueWithoutNotify(Math.Clamp(p, 0, 1));
    }

    private static string[] BuildPercents()
    {
        var a = new string[100];
        for (var i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static UILoadGame Create()
    {
        var root = ScreenKit.Create("UILoadGame", ScreenKit.LoadingOrder, out var anim);
        var bg = root.Add<UIImage>();
        bg.Color = UIKit.SkyTop;
        bg.GradientBottom = UIKit.SkyBottom;
        var title = root.Child("Title").At(new Vector2(0.5f, 0.72f), new Vector2(460, 110), pivot: new Vector2(0.5f, 0.5f));
        var t = UIKit.Label(title, UIManager.ProductName, 84, Color.White);
        t.OutlineColor = UIKit.Darker(UIKit.Blue, 0.6f);
        t.OutlineWidth = 4;
        t.ShadowColor = new Color(0, 0, 0, 0.2f);
        t.ShadowOffset = new Vector2(0, 5);

        var dial = root.Child("Timer").At(new Vector2(0.5f, 0.47f), new Vector2(170, 170), pivot: new Vector2(0.5f, 0.5f));
        dial.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = new Color(1, 1, 1, 0.35f); i.RingInner = 0.72f; });
        var fill = dial.Child("Fill").Stretch();
        var timer = fill.Add<UIImage>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = Color.White;
            i.RingInner = 0.72f;
            i.Fill = FillMethod.Radial;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        var pct = UIKit.Label(dial.Child("Percent").Stretch(20, 20, 20, 20), "0", 46, Color.White);
        pct.Wrap = false;
        pct.OutlineColor = UIKit.Darker(UIKit.Blue, 0.6f);
        pct.OutlineWidth = 2;

        var bar = root.Child("Bar").At(new Vector2(0.5f, 0.3f), new Vector2(400, 26), pivot: new Vector2(0.5f, 0.5f));
        var slider = UIKit.Slider(bar, UIKit.Accent, 0);
        // The slider serves as a plain progress bar, so it takes no input and its handle is
        // hidden.
        slider.Interactable = false;
        slider.Handle?.SceneObject.SetActive(false);
        // Shares the bar's anchor but hangs from its own top edge, 50 below the bar's centre,
        // which leaves 37 clear under the 26-high bar.
        var status = UIKit.Label(root.Child("Status").At(new Vector2(0.5f, 0.3f), new Vector2(460, 50), new Vector2(0, -50), new Vector2(0.5f, 1)), "", 26, Color.White, bold: false);
        ScreenKit.Fit(status, 26);
        status.ShadowColor = new Color(0, 0, 0, 0.25f);

        var screen = root.SceneObject.AddComponent<UILoadGame>();
        // Until anim is set, Init treats the screen as missing and just runs its callback.
        screen.anim = anim;
        screen.imageTimer = timer;
        screen.percentLabel = pct;
        screen.statusLabel = status;
        screen.processSlider = slider;
        return screen;
    }
}
