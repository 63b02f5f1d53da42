// The skin shop over the room: one tab per catalogue, each a scrolling grid of cells. Cells are
// pooled and filled one per frame, so opening the shop never stalls a frame.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Economy;

public sealed class UIPopupSkin : Component
{
    public const int PreparedCells = 20;

    public UIAnimation? anim;
    public UIButton? btnBack, closeBtn;
    /// <summary>Each tab's cell container, in tab order (walls first).</summary>
    public UIRect?[] stagesRects = new UIRect?[8];
    public UIButton? coinGetWatchAVideoButton;
    public UIText? coinGetWatchAVideoStatus;
    public UIScrollView?[] shopScrollView = new UIScrollView?[8];
    public UIImage?[] buttonTabImgsNew = new UIImage?[8];
    public UIButton?[] tabButtons = new UIButton?[8];
    public Color buttonTabSelected = UIKit.Accent, buttonTabNonSelected = UIKit.Card;
    public int currentTab;

    /// <summary>Makes a new cell inside a container (the cell template).</summary>
    public Func<UIRect, UISkinChild>? cellFactory;

    /// <summary>The cells made per kind, in tab order.</summary>
    public readonly List<UISkinChild>[] cells = { new(), new(), new(), new(), new(), new(), new(), new() };
    /// <summary>The selected (for walls: previewed) item per kind, in tab order.</summary>
    public readonly RoomItemData?[] currentItems = new RoomItemData?[8];

    private readonly Stack<UISkinChild> _pool = new();
    private Routine? _filling;

    private static readonly HostLocal<UIPopupSkin?> _instance = new();
    public static UIPopupSkin? instance { get => _instance.Value; private set => _instance.Value = value; }

    public List<UISkinChild> allSkins => cells[0];
    public SkinData? currentSkinData { get => currentItems[0] as SkinData; set => currentItems[0] = value; }

    public SkinsAsset? skins => DataManager.SkinsAsset;
    public WindowsAsset? windows => DataManager.WindowAsset;
    public FloorsAsset? floors => DataManager.FloorAsset;
    public CeillingAsset? ceillings => DataManager.CeillingAsset;
    public CarpetsAsset? carpets => DataManager.CarpetsAsset;
    public ChairsAsset? chairs => DataManager.ChairsAsset;
    public TablesAsset? tables => DataManager.TableAssets;
    public LampsAsset? lamps => DataManager.LampsAsset;

    /// <summary>Whether a fill is still running (tests wait for it).</summary>
    public bool IsFilling => _filling is { IsRunning: true };

    public bool IsShown => anim != null && anim.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;

    protected override void OnCreate()
    {
        instance = this;
        anim ??= GetComponent<UIAnimation>();
        for (var i = 0; i < PreparedCells && cellFactory != null && stagesRects[0] != null; i++)
        {
            var cell = cellFactory(stagesRects[0]!);
            cell.SceneObject.SetActive(false);
            _pool.Push(cell);
        }
        // Leaving by the back button restores a previewed wall like every other way out.
        btnBack?.OnClick.AddListener(() =>
        {
            GameStateManager.Idle(null);
            Hide();
        });
        closeBtn?.OnClick.AddListener(Hide);
        for (var i = 0; i < tabButtons.Length; i++)
        {
            var tab = i;
            tabButtons[i]?.OnClick.AddListener(() => ChangeTab(tab));
        }
        if (anim != null) anim.OnStart.AddListener(Ins_FillData);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnStart()
    {
        if (coinGetWatchAVideoButton != null && coinGetWatchAVideoStatus != null)
        {
            coinGetWatchAVideoStatus.Text = "+" + CoinManager.CoinByAds;
            coinGetWatchAVideoButton.OnClick.AddListener(() =>
            {
                if (EconomyAds.IsConnected()) CoinManager.GetByAds(coinGetWatchAVideoStatus.Rect, Name);
                else Log.Info("?? Error ??");
            });
        }
        ActiveTab();
        ChangeTab(0);
    }

    public void ActiveTab()
    {
        for (var i = 0; i < shopScrollView.Length; i++)
            shopScrollView[i]?.SceneObject.SetActive(i == currentTab);
    }

    public void ChangeTab(int tab)
    {
        var was = currentTab;
        currentTab = Math.Clamp(tab, 0, shopScrollView.Length - 1);
        // A tab chosen while the cells are still being filled is filled next.
        if (currentTab != was && _filling is { IsRunning: true }) Ins_FillData();
        ActiveTab();
        for (var i = 0; i < buttonTabImgsNew.Length; i++)
            if (buttonTabImgsNew[i] is { } img) img.Color = i == currentTab ? buttonTabSelected : buttonTabNonSelected;
    }

    public void Show() => anim?.Show();

    public void Ins_FillData()
    {
        if (_filling is { IsRunning: true }) _filling.Stop();
        _filling = StartRoutine(FillData());
    }

    public IEnumerator FillData()
    {
        // The tab in view fills first, then the others in order.
        var kinds = RoomCatalogues.Kinds.Length;
        var first = currentTab;
        for (var j = 0; j < kinds; j++)
        {
            var k = (first + j) % kinds;
            var kind = RoomCatalogues.Kinds[k];
            var items = RoomCatalogues.Items(kind);
            if (items == null) continue;
            var current = RoomCatalogues.Current(kind);
            var list = cells[k];
            var reuse = list.Count == items.Count;
            if (!reuse)
            {
                foreach (var cell in list) Recycle(cell);
                list.Clear();
            }
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                item.isSelected = current != null && item.id == current.id;
                if (item.isSelected) currentItems[k] = item;
                UISkinChild? cell;
                if (reuse) cell = list[i];
                else
                {
                    cell = Take(stagesRects[k]);
                    if (cell == null) break;
                    if (kind == LuckyRewardsTypes.Wall) cell.OnSelected = PreviewWall;
                    list.Add(cell);
                }
                cell.FillData(item);
                yield return null;
            }
        }
    }

    private void PreviewWall(SkinData item)
    {
        currentSkinData = item;
        Log.Info("[Analytics] skin_click id=" + item.id);
    }

    /// <summary>Closes the shop; a previewed wall gives way to the equipped one again.</summary>
    public void Hide()
    {
        if (!IsShown) return;
        var asset = DataManager.SkinsAsset;
        if (asset?.Current is { } equipped)
        {
            var previewed = currentSkinData;
            if (previewed != null) previewed.isSelected = false;
            equipped.isSelected = true;
            if (previewed != null && previewed.id != equipped.id) asset.SetChanged(equipped);
        }
        currentSkinData = null;
        anim?.Hide();
    }

    private UISkinChild? Take(UIRect? container)
    {
        if (container == null) return null;
        UISkinChild cell;
        if (_pool.Count > 0)
        {
            cell = _pool.Pop();
            // Re-parenting through the root puts the cell last, so cells keep the catalogue's order.
            cell.Transform.SetParent(null, false);
            cell.Transform.SetParent(container.Transform, false);
        }
        else if (cellFactory != null) cell = cellFactory(container);
        else return null;
        cell.SceneObject.SetActive(true);
        return cell;
    }

    private void Recycle(UISkinChild cell)
    {
        cell.SceneObject.SetActive(false);
        _pool.Push(cell);
    }
}
