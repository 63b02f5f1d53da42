// The permanent start-up scene: the game-wide managers that every other part of the game
// reaches through their static accessors, the screens, and the two phase drivers. The managers
// come first; the screens and the UI flow last, after audio, so the flow's start-up (which loads
// the save and announces it) runs once every listener exists.
using System.Numerics;
using Skyhop.Analytics;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Loop;

namespace Skyhop.Content;

public static class StartupScene
{
    public static void Build(GameHost host, GameOptions options)
    {
        host.Scenes.BuildStartup(static _ =>
        {
            new SceneObject("MainThreadQueue").AddComponent<MainThreadQueue>();
            new SceneObject("GameStateManager").AddComponent<GameStateManager>();
            new SceneObject("GameCoreManager").AddComponent<GameCoreManager>();
        });
        // Developer scenes bring their own screens and language switcher.
        if (options.DeveloperScene == null) host.Scenes.BuildStartup(_ =>
        {
            BuildScreens(options);
            Economy.EconomyBuilders.Install(host);
        });
    }

    /// <summary>The game's root canvas with the UI manager, the texts of the chosen language, the
    /// toast and the message pop-up that every later screen shows through.</summary>
    public static void BuildScreens(GameOptions options)
    {
        UISystem.For(GameHost.Current);
        var canvas = UICanvas.Create("GameCanvas", 0);
        var manager = canvas.SceneObject.AddComponent<UIManager>();
        manager.uiContainer = canvas.Rect;
        manager.uiRect = canvas.Rect;
        var texts = new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
        texts.runLanguage = options.Language;
        UIBuilders.Popup();
        UIBuilders.Toast();
    }

    /// <summary>The game's screens, the scene helpers, the statistics and the UI flow.</summary>
    public static GameUIManager BuildGame(GameHost host)
    {
        LevelScene.Register(host);
        IdleScene.RegisterFallback(host);
        GameUIManager flow = null!;
        // The economy's skill cards and flying coins, when it is installed.
        PopupCharacterSelect.CardFactory ??= static (slot, index) =>
        {
            var card = Economy.EconomyBuilders.CardSkill(slot, index);
            return (index, delay) => card.FillData(index, delay);
        };
        CoinGrant.Handler ??= static (amount, from) => Economy.CoinManager.Add(amount, from);
        host.Scenes.BuildStartup(_ =>
        {
            new SceneObject("SceneHelper").AddComponent<SceneHelper>();
            new SceneObject("LoadGameContent").AddComponent<LoadGameContent>();
            new SceneObject("GameStatisticsManager").AddComponent<GameStatisticsManager>();
            new SceneObject("InteractiveProbe").AddComponent<InteractiveProbe>();

            var main = UIMainScreen.Create();
            main.levelSelection = UILevelSelection.Create();
            var inGame = UIInGame.Create();
            var pause = UIPause.Create();
            var gameOver = UIGameOverBuilder.Create();
            PopupCharacterSelect.Create();
            var tutorial = TutorialScreen.Create();
            var consent = UIGDPRConsent.Create();
            UILoadGame.Create();
            var splash = Splash();

            flow = new SceneObject("GameUIManager").AddComponent<GameUIManager>();
            flow.splashScreen = splash;
            flow.mainScreen = main;
            flow.inGameScreen = inGame;
            flow.pauseScreen = pause;
            flow.gameOverScreen = gameOver;
            flow.consent = consent;
            flow.tutorial = tutorial;
        });
        return flow;
    }

    // The splash stands over everything until the start-up hands over to the home screen.
    private static UIAnimation Splash()
    {
        var root = ScreenKit.Create("Splash", ScreenKit.LoadingOrder + 1, out var anim);
        anim.hideAtStart = false;
        anim.Status = UIAnimStatus.IsShow;
        // Once it starts to go, the home screen under it takes presses: the fade is for the eye only.
        var group = root.Add<UIGroup>();
        anim.OnStatusChanged += status => group.BlocksPointer = status != UIAnimStatus.IsAnimationHide;
        var bg = root.Add<UIImage>();
        bg.Color = UIKit.SkyTop;
        bg.GradientBottom = UIKit.SkyBottom;
        // Clouds drift in from both edges, however wide the window is.
        for (var i = 0; i < 6; i++)
        {
            var side = i % 2;
            var cloud = root.Child("Cloud" + i).At(new Vector2(side, 0.18f + 0.13f * i), new Vector2(260 - 20 * i, 90 - 6 * i), new Vector2(side == 0 ? 40 + 25 * i : -40 - 25 * i, 0), new Vector2(side, 0.5f));
            cloud.Add<UIImage>(c => { c.Shape = ImageShape.Ellipse; c.Color = new Color(1, 1, 1, 0.55f + 0.05f * i); c.RaycastTarget = false; });
        }
        var hills = root.Child("Hills").Stretch(-40, 0, -40, 0);
        hills.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(80, 170));
        hills.Add<UIImage>(h => { h.Shape = ImageShape.Ellipse; h.Color = Color.FromHex("#8BD36B"); h.GradientBottom = Color.FromHex("#5DB04A"); h.RaycastTarget = false; });
        var title = UIKit.Label(root.Child("Title").At(new Vector2(0.5f, 0.6f), new Vector2(480, 130), pivot: new Vector2(0.5f, 0.5f)), UIManager.ProductName, 96, Color.White);
        title.OutlineColor = UIKit.Darker(UIKit.Blue, 0.6f);
        title.OutlineWidth = 5;
        title.ShadowColor = new Color(0, 0, 0, 0.2f);
        title.ShadowOffset = new Vector2(0, 6);
        var ball = root.Child("Hop").At(new Vector2(0.5f, 0.42f), new Vector2(60, 60), pivot: new Vector2(0.5f, 0.5f));
        ball.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = UIKit.Accent; i.ShadowColor = UIKit.Shadow; });
        ball.SceneObject.AddComponent<Pulse>().amount = 0.2f;
        return anim;
    }
}
