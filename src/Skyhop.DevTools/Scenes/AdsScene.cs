// The ads bench (--scene ads): a screen that pays keys for rewarded videos and asks for
// interstitials, with the banner making room at its edge, the medium rectangle, the app-open ad and
// every fault switch of the simulated networks. It starts the ads itself, the way the start-up does.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Analytics;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Builds the bench in one pass and then leaves it to run on callbacks. Build lays out the
/// canvases, puts an AdsBench component on the screen node, hands it the two labels it writes to,
/// and starts its StartAds routine last. From then on the buttons call into AdsBench, which passes
/// each request to AdsManager and turns the outcome it gets back into label text and a tagged log
/// line.
/// </summary>
public static class AdsScene
{
    public const string Tag = "[AdsScene] ";

    public static void Build(GameHost host, GameOptions options)
    {
        UISystem.For(GameHost.Current);
        var background = UICanvas.Create("Background", UILayers.Background);
        var sky = background.Rect.Child("Sky").Stretch().Add<UIImage>();
        sky.Color = UIKit.SkyTop;
        sky.GradientBottom = UIKit.SkyBottom;
        // The sky is stretched over its whole canvas, so it is kept out of pointer hits.
        sky.RaycastTarget = false;

        var main = UICanvas.Create("AdsBench", UILayers.Screens);
        var manager = main.SceneObject.AddComponent<UIManager>();
        manager.uiContainer = main.Rect;
        manager.uiRect = main.Rect;
        UIBuilders.Toast();

        // The whole screen gives room to the banner.
        var screen = main.Rect.Child("Screen").Stretch();
        // Title, key card and fault list are all children of this node, so they move with it; a
        // control parented to main.Rect instead would not.
        screen.SceneObject.AddComponent<AdsBannerArea>();
        var state = screen.SceneObject.AddComponent<AdsBench>();

        var title = UIKit.Label(screen.Child("Title").Place(20, 14, 500, 56), "Ads bench", 38, Color.White, TextAlign.Left);
        title.OutlineColor = UIKit.Darker(UIKit.Blue, 0.7f);
        title.OutlineWidth = 2.5f;

        var card = screen.Child("Keys").Place(20, 80, 500, 200);
        UIKit.Panel(card, UIKit.Card, 28);
        state.keys = UIKit.Label(card.Child("Count").Place(20, 14, 460, 60), "Keys: 0", 40, UIKit.Ink);
        state.status = UIKit.Label(card.Child("Status").Place(20, 72, 460, 36), "Starting the ads…", 20, UIKit.InkSoft, bold: false);
        var watch = UIKit.Button(card.Child("Watch").Place(20, 118, 226, 66), UIKit.Green, null, "Watch video: +1 key", 22);
        // Two 226-wide buttons fill the 500-wide card: the first ends at 20 + 226 = 246, this one
        // runs from 254 to 480, leaving an 8 gap and a 20 margin.
        var inter = UIKit.Button(card.Child("Inter").Place(254, 118, 226, 66), UIKit.Blue, null, "Interstitial", 22);
        watch.OnClick.AddListener(state.WatchVideo);
        inter.OnClick.AddListener(state.AskInterstitial);

        var faults = screen.Child("Faults").Place(20, 296, 500, 640);
        UIKit.Panel(faults, new Color(1, 1, 1, 0.9f), 24);
        AdsDebugSwitches.Build(faults.Child("List").Stretch(24, 18, 24, 18));

        // Started after both labels are assigned, since SetStatus skips a missing label and the
        // text would be lost.
        host.Routines.Start(state, state.StartAds());
    }
}

/// <summary>The bench's state: the key count and what the last request answered.</summary>
public sealed class AdsBench : Component
{
    public UIText? keys;
    public UIText? status;
    public int keyCount;

    /// <summary>
    /// Made once in OnCreate and reused, so a request does not create a new delegate.
    /// </summary>
    private Action<AdEvent, AdType>? _onVideo, _onInter;

    protected override void OnCreate()
    {
        _onVideo = OnVideo;
        _onInter = OnInterstitial;
    }

    /// <summary>
    /// Each step waits for the one before: user data, ads start-up, status check, then a loaded
    /// rewarded video. The last wait has no time limit, so the status label keeps its starting text
    /// until a video is ready. The buttons already respond meanwhile.
    /// </summary>
    public IEnumerator StartAds()
    {
        while (DataManager.UserData == null) yield return null;
        yield return AdsManager.DOInit();
        yield return FirebaseManager.DoCheckStatus(new Dictionary<string, object> { ["suggestUpdateVersion"] = 0, ["minLevelToShowInter"] = 1 }, 2.5f);
        while (!AdsManager.RewardIsReady) yield return null;
        SetStatus("Ready");
        Log.Info(AdsScene.Tag + "ready");
    }

    public void WatchVideo()
    {
        Log.Info(AdsScene.Tag + "video asked");
        AdsManager.ShowVideoReward(_onVideo, "bench_key", "key");
    }

    public void AskInterstitial() => AdsManager.ShowInterstitial(_onInter, "bench_inter", "default", true);

    /// <summary>
    /// Only ShowSuccess pays, one key per callback; every other outcome leaves the count alone and
    /// is also passed to ShowNotice.
    /// </summary>
    private void OnVideo(AdEvent outcome, AdType type)
    {
        if (outcome == AdEvent.ShowSuccess)
        {
            // The count lives in this component only and starts at 0 with each build of the scene.
            keyCount++;
            if (keys != null) keys.Text = "Keys: " + keyCount.ToString(CultureInfo.InvariantCulture);
            SetStatus("Reward granted");
            Log.Info(AdsScene.Tag + "reward granted, keys " + keyCount.ToString(CultureInfo.InvariantCulture));
            return;
        }
        SetStatus("No reward: " + outcome);
        Log.Info(AdsScene.Tag + "no reward: " + outcome);
        AdsManager.ShowNotice(outcome);
    }

    private void OnInterstitial(AdEvent outcome, AdType type)
    {
        SetStatus("Interstitial: " + outcome);
        Log.Info(AdsScene.Tag + "interstitial: " + outcome);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }
}
