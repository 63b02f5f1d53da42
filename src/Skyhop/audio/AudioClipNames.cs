// Every effect name the game asks the sound manager for, in one place: screens take their sound
// names from here, and a test checks each one exists as an asset.
namespace Skyhop.Audio;

public static class AudioClipNames
{
    public const string Click = "sfx_click";
    public const string Intro = "sfx_intro";
    public const string Type = "sfx_type";

    /// <summary>"sfx_timer_" + the count-down's parity: 0, 1, and -1 once the count passes zero.</summary>
    public const string TimerPrefix = "sfx_timer_";
    public const string CrowdOohsPrefix = "sfx_crowd_oohs_0";
    public const string CrowdApplausePrefix = "sfx_crowd_applause_0";

    public const string ToastNotification = "sfx_toast_notification";
    public const string ToastError = "sfx_toast_error";
    public const string ToastUnlock = "sfx_toast_unlock";

    public const string CoinCount = "sfx_coin_count";
    public const string CoinComplete = "sfx_coin_complete";
    public const string ScoreCount = "sfx_score_count";
    public const string ScoreComplete = "sfx_score_complete";
    public const string ScoreBest = "sfx_score_best";

    public static readonly IReadOnlyList<string> Effects = new[]
    {
        Click, Intro, Type,
        TimerPrefix + "0", TimerPrefix + "1", TimerPrefix + "-1",
        CrowdOohsPrefix + "1", CrowdOohsPrefix + "2", CrowdOohsPrefix + "3",
        CrowdApplausePrefix + "1", CrowdApplausePrefix + "2", CrowdApplausePrefix + "3",
        ToastNotification, ToastError, ToastUnlock,
        CoinCount, CoinComplete, ScoreCount, ScoreComplete, ScoreBest,
    };

    /// <summary>Asset paths of the jingles and the background music.</summary>
    public static readonly IReadOnlyList<string> OtherAssets = new[]
    {
        AudioBootstrap.JinglePath + "jingle_win", AudioBootstrap.JinglePath + "jingle_complete",
        AudioBootstrap.JinglePath + "jingle_police_win", AudioBootstrap.JinglePath + "jingle_lose",
        AudioBootstrap.JinglePath + "jingle_police_lose", AudioBootstrap.JinglePath + "sfx_change_pose",
        AudioBootstrap.JinglePath + "sfx_tiktak",
        InGameSoundManager.MenuBgmPath, InGameSoundManager.GamePlayBgmPath,
    };
}
