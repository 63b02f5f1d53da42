// Puts the ads layer and the outside services into the start-up scene: the services' stand-ins
// (with the simulation settings from ads_sim.json in the data folder), the ads object with its
// adapters, app-open ads and in-game timer, the analytics front, the attribution helper, and the
// ad presenter (drawn in the window; scripted when there is no window). Runs once per game.
using Skyhop.Analytics;
using Skyhop.Engine;
using Skyhop.Platform;

namespace Skyhop.Ads;

public static class AdsBootstrap
{
    public const string AdsObjectName = "AdsManager";

    public static void Install(GameHost host)
    {
        if (AdsManager.instance != null) return;
        if (!Services.IsInstalled)
        {
            var sim = AdSimSettingsFile.Load(host.DataDir);
            IClock clock = host.Backend.IsHeadless ? new HostClock() : new SystemClock();
            Services.Install(ServiceHub.CreateDesktop(host.DataDir, sim, clock));
        }
        host.Scenes.BuildStartup(_ =>
        {
            new SceneObject("ServiceRunner").AddComponent<ServiceRunner>();
            BuildAdsObject();
            new SceneObject("FirebaseManager").AddComponent<FirebaseManager>();
            new SceneObject("AppsflyerHelper").AddComponent<AppsflyerHelper>();
            var hub = Services.Current;
            if (hub.AdRuntime.Presenter == null)
            {
                if (host.Backend.IsHeadless) hub.AdRuntime.Presenter = new ScriptedAdPresenter(hub.Scheduler);
                else
                {
                    var presenter = DesktopAdPresenter.Create(hub.AdRuntime);
                    presenter.BannerHeight = static () => AdsManager.instance?.bannerHeight ?? 68f;
                }
            }
        });
        host.Scenes.BuildStartup(_ => AdsDebugSwitches.Install());
    }

    /// <summary>The ads object: manager, the three adapters, app-open ads and the in-game timer.</summary>
    public static void BuildAdsObject()
    {
        if (AdsManager.instance != null) return;
        var o = new SceneObject(AdsObjectName);
        o.AddComponent<AdsManager>();
        o.AddComponent<IronHelper>();
        o.AddComponent<AdmobHelper>();
        o.AddComponent<MaxHelper>();
        o.AddComponent<AdOpen>();
        o.AddComponent<AdsInGameController>();
    }
}
