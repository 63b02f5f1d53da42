// The short "3, 2, 1, 0" count-down that announces an in-game interstitial. It starts whenever it
// is enabled (its panel's show animation enables it) and, when it ends during play, asks for the
// interstitial by posting OnShowInterIngame and hides itself. The waits run in game time, so the
// count-down holds while the game is paused; outside play it stays up and posts nothing.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Ads;

public sealed class UICountDownAds : Component
{
    private static readonly WaitSeconds Quarter = new(0.25f);
    private static readonly WaitSeconds OneSecond = new(1f);

    public UIAnimation? anim;
    public UIText? timerTxt;
    public int timer = 3;

    private Routine? _routine;

    protected override void OnCreate() => anim ??= GetComponent<UIAnimation>();

    protected override void OnEnable()
    {
        timer = 3;
        _routine?.Stop();
        _routine = StartRoutine(CountDown());
    }

    protected override void OnDisable()
    {
        _routine?.Stop();
        _routine = null;
    }

    private IEnumerator CountDown()
    {
        ShowTimer();
        yield return Quarter;
        while (timer >= 0)
        {
            ShowTimer();
            yield return OneSecond;
            timer--;
        }
        _routine = null;
        if (!IsPlaying(GameStateManager.CurrentState)) yield break;
        this.PostEvent(EventID.OnShowInterIngame);
        anim?.Hide();
    }

    /// <summary>The phases in which an in-game interstitial may interrupt the run.</summary>
    public static bool IsPlaying(GameState state) =>
        state is GameState.Play or GameState.RebornContinue or GameState.PlayImediately;

    private void ShowTimer()
    {
        if (timerTxt != null) timerTxt.Text = timer.ToString(CultureInfo.InvariantCulture);
    }
}
