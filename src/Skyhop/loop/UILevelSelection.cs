// The level list: one pooled cell per level of the catalogue in a scrolling grid. Picking a level
// closes the list (the cell requests the load).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Create builds the popup and hands the component its animation and the grid's content rect, which
/// Open and FillData depend on. Open refreshes the cells before showing, so the list appears with
/// current data. The first successful fill spawns the cells and keeps them in selectLevelButtons;
/// later fills and UnlockAllLevels just initialise those same cells again. Closing comes from the
/// button or from the OnSelectLevel event, which is listened to while the component is enabled.
/// </summary>
public sealed class UILevelSelection : Component
{
    public static readonly PoolTemplate CellTemplate = new("SelectLevelButton", SelectLevelButton.Build);

    public UIAnimation? anim;
    public UIRect? stagesRect;
    public readonly List<SelectLevelButton> selectLevelButtons = new();

    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable registered; a fresh
    /// lambda would not match.
    /// </summary>
    private Action<object?>? _onSelect;

    protected override void OnCreate() => _onSelect = _ => anim?.Hide();

    protected override void OnEnable() => this.RegisterListener(EventID.OnSelectLevel, _onSelect!, DispatcherType.Normal);

    protected override void OnDisable() => EventDispatcher.Existing?.RemoveListener(EventID.OnSelectLevel, _onSelect!);

    public void Open()
    {
        FillData();
        anim?.Show(null, null, true);
    }

    public void Close() => anim?.Hide();

    public void FillData()
    {
        var levels = DataManager.LevelAsset?.allLevels;
        if (selectLevelButtons.Count > 0)
        {
            // Uses the cell's own levelIndex, not i: a failed spawn is skipped below, so a cell's
            // place in the list can differ from its level.
            for (var i = 0; i < selectLevelButtons.Count; i++) selectLevelButtons[i].Init(selectLevelButtons[i].levelIndex);
            return;
        }
        ObjectPool.RecycleAll(CellTemplate);
        if (levels == null || stagesRect == null) return;
        for (var i = 0; i < levels.Count; i++)
        {
            var obj = ObjectPool.Spawn(CellTemplate, Vector3.Zero, stagesRect.Transform);
            if (obj == null) continue;
            obj.SetActive(true);
            var cell = obj.GetComponent<SelectLevelButton>()!;
            cell.Init(i);
            selectLevelButtons.Add(cell);
        }
        // Grows the content to fit the rows so the view can scroll to the last one. 440 is the
        // View's width, and four columns fill 4*96 + 3*12 + 2*8 = 436 of it.
        if (stagesRect.SceneObject.GetComponent<UIGrid>() is { } grid)
            stagesRect.SizeDelta = stagesRect.SizeDelta with { Y = grid.HeightFor(levels.Count, 440) };
    }

    public void UnlockAllLevels()
    {
        var user = DataManager.UserData;
        // A missing catalogue counts as zero levels, which leaves the player's level alone. Levels
        // are zero-based, so 20 levels give 19.
        var count = DataManager.LevelAsset?.allLevels.Count ?? 0;
        // An empty list has no last level to unlock up to.
        if (user != null && count > 0) user.level = count - 1;
        foreach (var b in selectLevelButtons) b.Init(b.levelIndex);
        this.PostEvent(EventID.OnUnlockedAllLevel);
    }

    public static UILevelSelection Create()
    {
        var root = ScreenKit.Create("UILevelSelection", ScreenKit.LevelsOrder, out var anim);
        anim.navigation = UIAnimation.NavigationType.Popup;
        var dim = ScreenKit.Dimmer(root);
        var card = root.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(480, 640), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 32);
        var ribbon = card.Child("Ribbon").Place(60, -26, 360, 64);
        UIKit.Panel(ribbon, UIKit.Purple, 22).ShadowColor = UIKit.Darker(UIKit.Purple, 0.7f);
        ScreenKit.Title(ribbon.Child("Title").Stretch(14, 4, 14, 8), "base_SelectLevel", 30, UIKit.Darker(UIKit.Purple, 0.6f));

        var view = card.Child("View").Place(20, 56, 440, 480);
        view.Add<UIImage>(i => i.Color = Color.Clear);
        var scroll = view.Add<UIScrollView>();
        var content = view.Child("Content");
        // Anchored and pivoted at the top edge, so the height FillData sets later extends the
        // content downwards and the first row stays put.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 480));
        content.Add<UIGrid>(g => { g.CellSize = new Vector2(96, 96); g.Spacing = new Vector2(12, 12); g.Columns = 4; g.Padding = new Thickness(8); });
        scroll.Content = content;

        var close = UIKit.Button(card.Child("Close").Place(140, 556, 200, 64), UIKit.Grey, "base_Close", fontSize: 28);
        var screen = root.SceneObject.AddComponent<UILevelSelection>();
        screen.anim = anim;
        screen.stagesRect = content;
        close.OnClick.AddListener(screen.Close);
        return screen;
    }
}
