// Times the interstitial shown during play: after 40 s of uninterrupted play it opens the HUD's
// count-down panel (UICountDownAds), and when the count-down ends it asks for an interstitial with
// the placement "inter_ingame". Whatever the answer, the timer runs again from 0; the ads
// manager's own pacing still applies.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Ads;

public sealed class AdsInGameController : Component
{
    public const string Placement = "inter_ingame";

    /// <summary>The count-down panel's show/hide; when unset, the panel the HUD registered.</summary>
    public UI.UIAnimation? anim;
    public bool isTimingToShowAds;
    public float elapsedTime;
    public float timeBetweenInterAdsInGame = 15;

    private Action<object?>? _onSelect, _onShow;
    private StateDelegate? _onState;
    private Action<AdEvent, AdType>? _onAnswer;

    private static readonly HostLocal<AdsInGameController?> _instance = new();
    public static AdsInGameController? instance { get => _instance.Value; private set => _instance.Value = value; }

    public UI.UIAnimation? Panel => anim is { IsDestroyed: false } a ? a : AdsState.Current.CountDownPanel is { IsDestroyed: false } p ? p : null;

    /// <summary>The HUD registers its count-down panel (the object carrying UICountDownAds) here.</summary>
    public static void SetPanel(UI.UIAnimation? panel) => AdsState.Current.CountDownPanel = panel;

    protected override void OnCreate()
    {
        instance = this;
        isTimingToShowAds = false;
        elapsedTime = 0;
        timeBetweenInterAdsInGame = 40;
        _onState = GameStateManager_OnStateChanged;
        GameStateManager.OnStateChanged += _onState;
        _onSelect = StartCountDownOnSelectCharacter;
        _onShow = ShowInterInGame;
        _onAnswer = (_, _) => StartTiming();
        this.RegisterListener(EventID.OnSelectCharacter, _onSelect, DispatcherType.Normal);
        this.RegisterListener(EventID.OnShowInterIngame, _onShow, DispatcherType.Normal);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        var d = EventDispatcher.Existing;
        if (d == null) return;
        d.RemoveListener(EventID.OnSelectCharacter, _onSelect!);
        d.RemoveListener(EventID.OnShowInterIngame, _onShow!);
    }

    protected override void OnLateUpdate()
    {
        if (!isTimingToShowAds) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < timeBetweenInterAdsInGame) return;
        isTimingToShowAds = false;
        elapsedTime = 0;
        if (UICountDownAds.IsPlaying(GameStateManager.CurrentState)) Panel?.Show();
    }

    private void StartTiming()
    {
        elapsedTime = 0;
        isTimingToShowAds = true;
    }

    public void GameStateManager_OnStateChanged(GameState current, GameState last, object? data)
    {
        switch (current)
        {
            case GameState.Play when last == GameState.Pause:
                isTimingToShowAds = true;
                break;
            case GameState.Pause:
                isTimingToShowAds = false;
                break;
            case GameState.RebornContinue:
                StartTiming();
                break;
            case GameState.WaitGameOver or GameState.WaitComplete:
                isTimingToShowAds = false;
                if (Panel is { Status: UI.UIAnimStatus.IsShow } p) p.Hide();
                break;
        }
    }

    public void StartCountDownOnSelectCharacter(object? obj) => StartTiming();

    public void ShowInterInGame(object? obj)
    {
        isTimingToShowAds = false;
        elapsedTime = 0;
        AdsManager.ShowInterstitial(_onAnswer, Placement, "default", false);
    }
}
