// One cell of the level list: played levels in green with their number, the current one in gold,
// locked ones grey and blank. A locked cell explains itself instead of loading.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Shows one level as played, current or locked by comparing its index with the level stored in the
/// user data, and starts it when pressed. Build makes a cell, and Init then gives it an index and
/// paints it, again whenever the cell is reused. OnClick compares with the stored level afresh
/// instead of trusting State, so progress made since the last Init counts.
/// </summary>
public sealed class SelectLevelButton : Component
{
    public static readonly Color UnlockedColor = UIKit.Green;
    public static readonly Color CurrentColor = UIKit.Accent;
    public static readonly Color LockedColor = UIKit.Grey;

    public int levelIndex;
    public UIText? levelTextlevelText;
    public UIImage? btnImg;
    public UIButton? button;

    private Action? _onClick;

    public enum Look { Unlocked, Current, Locked }

    public Look State { get; private set; }

    protected override void OnCreate()
    {
        _onClick = OnClick;
        button?.OnClick.AddListener(_onClick);
    }

    public void Init(int index)
    {
        levelIndex = index;
        // Without user data the level counts as 0, so cell 0 is current and the others are locked.
        var level = DataManager.UserData?.level ?? 0;
        // Indexes start at 0 and labels at 1. With level 3, index 2 is green and reads "3", index
        // 3 is gold and reads "4", and index 4 is grey and blank.
        if (levelTextlevelText != null) levelTextlevelText.Text = index > level ? "" : (index + 1).ToString(CultureInfo.InvariantCulture);
        State = index < level ? Look.Unlocked : index == level ? Look.Current : Look.Locked;
        if (btnImg != null)
        {
            btnImg.Color = State switch { Look.Unlocked => UnlockedColor, Look.Current => CurrentColor, _ => LockedColor };
            btnImg.ShadowColor = UIKit.Darker(btnImg.Color, 0.68f);
        }
    }

    public void OnClick()
    {
        var user = DataManager.UserData;
        if (user == null) return;
        if (levelIndex < user.level)
        {
            user.selectedLevel = levelIndex;
            this.PostEvent(EventID.OnSelectLevel, levelIndex);
            GameStateManager.LoadGame(null);
        }
        else if (levelIndex == user.level)
        {
            // The current level is stored as -1, not as its index; a replay stores the index
            // itself.
            user.selectedLevel = -1;
            this.PostEvent(EventID.OnSelectLevel);
            GameStateManager.LoadGame(null);
        }
        else UIToast.ShowError(string.Format(LocalizedManager.Key("base_LevelLocked"), levelIndex + 1));
    }

    /// <summary>Builds one cell (the pool's factory).</summary>
    public static SceneObject Build()
    {
        var obj = new SceneObject("SelectLevelButton");
        var r = obj.AddComponent<UIRect>();
        r.SizeDelta = new System.Numerics.Vector2(96, 96);
        var b = UIKit.Button(r, UnlockedColor, null, "", 40);
        // The references are set in the initializer because OnCreate hooks up the button and would
        // skip a null one.
        var cell = obj.AddComponent(new SelectLevelButton { button = b, btnImg = obj.GetComponent<UIImage>(), levelTextlevelText = ScreenKit.LabelOf(b) });
        return cell.SceneObject;
    }
}
