// Developer scene "home": the room with the economy's screens and a plain panel of the home
// buttons (shop, wheel, free gift), for working on the economy without the rest of the game loop.
using System.Collections;
using System.Numerics;
using Skyhop.Content;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Puts together a small home scene in which state changes, not the buttons, open the economy's
/// pop-ups. Build creates the screens and a strip of three buttons, then hands the strip to
/// DevHomePanel. A tap on shop or wheel asks GameStateManager for a new state, and the panel's
/// listener answers by hiding the strip and showing the matching pop-up. The gift button calls its
/// target directly, without a state change.
/// </summary>
public static class EconomyHomeScene
{
    public const string Name = "home";

    public static void Build(GameHost host, GameOptions options)
    {
        if (!host.Scenes.IsRegistered(RoomScene.Name)) RoomScene.Register(host);
        host.Scenes.BuildStartup(_ =>
        {
            StartupScene.BuildScreens(options);
            EconomyBuilders.Install(host);
            var canvas = UICanvas.Create("DevHome", 5);
            var panel = canvas.Rect.Child("Panel");
            panel.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-40, 90));
            var shop = UIKit.Button(panel.Child("Shop").Place(0, 0, 156, 80), UIKit.Blue, "base_Shop", fontSize: 26);
            var wheel = UIKit.Button(panel.Child("Wheel").Place(172, 0, 156, 80), UIKit.Purple, "base_LuckySpin", fontSize: 26);
            var gift = UIKit.Button(panel.Child("Gift").Place(344, 0, 156, 80), UIKit.Green, "base_FreeGift", fontSize: 26);
            var home = canvas.SceneObject.AddComponent(new DevHomePanel { panel = panel.SceneObject });
            shop.OnClick.AddListener(home.OpenShop);
            wheel.OnClick.AddListener(home.OpenWheel);
            gift.OnClick.AddListener(() => GetRandomGift.instance?.Ins_BtnRandomGift());
        });
    }
}

/// <summary>Stands in for the home screen: loads the room, opens the shop and the wheel by their phases.</summary>
public sealed class DevHomePanel : Component
{
    /// <summary>
    /// A child of the canvas object that carries this component, so hiding the strip leaves the
    /// listener in place.
    /// </summary>
    public SceneObject? panel;
    private StateDelegate? _onState;

    protected override void OnStart()
    {
        // Kept in a field so that OnDestroy removes the same delegate that was added here.
        _onState = (current, last, _) =>
        {
            panel?.SetActive(current == GameState.Idle);
            if (current == GameState.InShop) UIPopupSkin.instance?.Show();
            if (current == GameState.LuckySpin) LuckySpin.instance?.Show();
        };
        GameStateManager.OnStateChanged += _onState;
        // Started after subscribing, so the listener hears the Idle change that Open makes.
        StartRoutine(Open());
    }

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
    }

    private IEnumerator Open()
    {
        while (DataManager.gameData == null) yield return null;
        GameHost.Current.Scenes.LoadAdditiveAsync(RoomScene.Name);
        GameStateManager.Idle(null);
    }

    public void OpenShop()
    {
        // A tap in another state is ignored, so the shop cannot interrupt the wheel.
        if (GameStateManager.CurrentState == GameState.Idle) GameStateManager.InShop(null);
    }

    public void OpenWheel()
    {
        if (GameStateManager.CurrentState == GameState.Idle) GameStateManager.LuckyWheel(null);
    }
}
