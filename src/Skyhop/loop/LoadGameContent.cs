// Prepares a level: opens the loading screen, fills the first tenth of the bar, replaces the
// content scene with the level and requests Ready. Which level: a developer override, else the
// level picked in the list (a replay), else the player's current level.
using System.Collections;
using Skyhop.Audio;
using Skyhop.Content;
using Skyhop.Engine;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Loop;

public sealed class LoadGameContent : Component
{
    private static readonly HostLocal<LoadGameContent?> _instance = new();
    public static LoadGameContent? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>A level number (1-based) the next preparation builds instead of the player's; used once.</summary>
    public static int? LevelOverride { get => _levelOverride.Value; set => _levelOverride.Value = value; }
    private static readonly HostLocal<int?> _levelOverride = new();

    /// <summary>Index (0-based) of the level the last preparation built.</summary>
    public static int PlayingLevel { get => _playingLevel.Value; private set => _playingLevel.Value = value; }
    private static readonly HostLocal<int> _playingLevel = new();

    /// <summary>True when the level being played is the player's current level (not a replay).</summary>
    public static bool PlayingCurrentLevel { get => _playingCurrentLevel.Value; private set => _playingCurrentLevel.Value = value; }
    private static readonly HostLocal<bool> _playingCurrentLevel = new();

    private Routine? _preparing;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        LevelOverride = null;
    }

    public static void PrepairDataToPlay()
    {
        var me = instance;
        if (me == null) { Log.Error("[LoadGameContent] NULL"); return; }
        me._preparing?.Stop();
        me._preparing = me.StartRoutine(Prepare());
    }

    /// <summary>The level index the next preparation builds, clamped to the shipped levels.</summary>
    public static int NextLevelIndex(out bool current)
    {
        var user = DataManager.UserData;
        var count = DataManager.LevelAsset?.allLevels.Count ?? 0;
        int index;
        // A developer's level number is taken as given: a missing file falls back where it is built.
        if (LevelOverride is { } n) index = Math.Max(0, n - 1);
        else
        {
            index = user is { selectedLevel: >= 0 } ? user.selectedLevel : user?.level ?? 0;
            index = count > 0 ? Math.Clamp(index, 0, count - 1) : Math.Max(0, index);
        }
        current = user != null && index == user.level;
        return index;
    }

    private static IEnumerator Prepare()
    {
        GameStateManager.Init(null);
        UILoadGame.Init(true);
        var status = LocalizedManager.Key("base_Loading") + LocalizedManager.Key("base_PleaseWait");
        while (UILoadGame.currentProcess < 0.1f && UILoadGame.instance != null)
        {
            UILoadGame.Process(0, 1, -1, status);
            yield return null;
        }
        MusicManager.Stop(null, false, 0.25f);

        PlayingLevel = NextLevelIndex(out var current);
        PlayingCurrentLevel = current;
        LevelOverride = null;
        LevelScene.CurrentLevel = PlayingLevel + 1;
        // A level always starts from its beginning, whatever the last run left in the record.
        if (DataManager.UserData is { } user) user.currentCheckPoint = -1;

        yield return SceneHelper.DoLoadSceneAsync(LevelScene.SceneName);
        while (!SceneHelper.isLoaded) yield return null;
        UIToast.Hide(true);
        GameStateManager.Ready(new MessageGSReady());
    }
}
