// The roster's cards offered when a level starts: three cards pop in a quarter second apart; taking
// one (or "no thanks", which keeps the first character) closes the pop-up.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Character;
using Skyhop.UI;

namespace Skyhop.Loop;

/// <summary>
/// Lets the player pick a character before a level through a pop-up that closes by event rather
/// than by direct call. Create builds the screen and stores, for each slot, its rectangle and a
/// filler that animates the card in. Show keeps the caller's callback and runs the fillers. A
/// card's button and the "no thanks" button both post OnSelectCharacter; the listener registered in
/// OnEnable answers with Hide, which runs the kept callback once the fade has finished. Show works
/// through the static instance, so Create has to come first.
/// </summary>
public sealed class PopupCharacterSelect : Component
{
    public const int CardCount = 3;
    public const float CardDelay = 0.25f;

    private static readonly HostLocal<PopupCharacterSelect?> _instance = new();
    public static PopupCharacterSelect? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Builds the card of slot i inside a parent and returns its filler (economy's skill cards plug in here).</summary>
    public static Func<UIRect, int, Action<int, float>>? CardFactory { get => _cardFactory.Value; set => _cardFactory.Value = value; }
    private static readonly HostLocal<Func<UIRect, int, Action<int, float>>?> _cardFactory = new();

    public UIAnimation? anim;
    public UICanvas? canvas;
    /// <summary>
    /// Runs parallel to cardSlots: entry i fills slot i, taking the slot index and a delay in
    /// seconds.
    /// </summary>
    public readonly List<Action<int, float>> cardSkills = new();
    public readonly List<UIRect> cardSlots = new();
    public UIButton? noThanksButton;
    public Action? onHideHandle;

    private StateDelegate? _onState;
    private Action<object?>? _onSelect;

    protected override void OnCreate()
    {
        instance = this;
        // The lambda is static and finds the pop-up through instance, so a state change with no
        // live pop-up does nothing. The canvas drops to order 1 in the two play states and rises
        // to 255 in the others, replacing the order given at creation.
        _onState = static (current, _, _) =>
        {
            if (instance?.canvas is { } c) c.SortOrder = current is GameState.Play or GameState.PlayImediately ? 1 : 255;
        };
        GameStateManager.OnStateChanged += _onState;
        // The delegate is kept in a field because OnDisable must hand RemoveListener the same
        // object that OnEnable registered.
        _onSelect = _ => Hide();
    }

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => this.RegisterListener(EventID.OnSelectCharacter, _onSelect!, DispatcherType.Normal);

    protected override void OnDisable() => EventDispatcher.Existing?.RemoveListener(EventID.OnSelectCharacter, _onSelect!);

    protected override void OnStart() => noThanksButton?.OnClick.AddListener(Ins_NoThanksBtn);

    public static void Show(Action? onHide)
    {
        var p = instance;
        // With no pop-up built the callback runs at once, so a caller waiting for the choice still
        // goes on.
        if (p?.anim == null) { onHide?.Invoke(); return; }
        p.onHideHandle = onHide;
        p.anim.Show(null, () =>
        {
            // Three cards get delays of 0, 0.25 and 0.5 seconds.
            for (var i = 0; i < p.cardSkills.Count; i++) p.cardSkills[i](i, i * CardDelay);
        }, true);
    }

    public void Hide()
    {
        // A pop-up that is hidden or already on its way out ignores the call, so a second
        // selection event doesn't start another hide.
        if (anim == null || anim.Status is UIAnimStatus.IsHide or UIAnimStatus.IsAnimationHide) return;
        anim.Hide(() =>
        {
            // The field is cleared before the callback runs, so a callback that calls Show again
            // can store a new handler without losing it here.
            var done = onHideHandle;
            onHideHandle = null;
            done?.Invoke();
        });
    }

    /// <summary>The button a player would press to take the card in a slot (the first one showing).</summary>
    public UIButton? TakeButton(int slot)
    {
        if (slot < 0 || slot >= cardSlots.Count) return null;
        var found = new List<UIButton>();
        // A card may hold several buttons with some switched off; the first one active in the
        // hierarchy is returned, or null when none is.
        cardSlots[slot].SceneObject.GetComponentsInChildren(found);
        foreach (var b in found)
            if (b.SceneObject.ActiveInHierarchy) return b;
        return null;
    }

    /// <summary>
    /// Index 0 is the first character. Posting the event, instead of calling Hide, lets other
    /// listeners learn of the choice as well.
    /// </summary>
    public void Ins_NoThanksBtn() => this.PostEvent(EventID.OnSelectCharacter, 0);

    public static PopupCharacterSelect Create()
    {
        var root = ScreenKit.Create("PopupCharacterSelect", ScreenKit.CharacterSelectOrder, out var anim);
        anim.navigation = UIAnimation.NavigationType.Popup;
        ScreenKit.Dimmer(root, 0.45f);
        var title = root.Child("Title").At(new Vector2(0.5f, 0.5f), new Vector2(480, 60), new Vector2(0, 250), new Vector2(0.5f, 0.5f));
        ScreenKit.Title(title, "base_ChooseCharacter", 40, UIKit.Darker(UIKit.Purple, 0.6f));
        var row = root.Child("Cards").At(new Vector2(0.5f, 0.5f), new Vector2(510, 300), new Vector2(0, 40), new Vector2(0.5f, 0.5f));
        var popup = root.SceneObject.AddComponent<PopupCharacterSelect>();
        popup.anim = anim;
        popup.canvas = root.SceneObject.GetComponentInParent<UICanvas>();
        for (var i = 0; i < CardCount; i++)
        {
            // Slots are 162 wide at a step of 174, which leaves gaps of 12; the third ends at 348
            // + 162 = 510, the width of the row.
            var slot = row.Child("Card" + i).Place(i * 174, 0, 162, 300);
            popup.cardSlots.Add(slot);
            // The factory is read while the cards are built, so it must be set before Create to
            // have an effect on this pop-up.
            popup.cardSkills.Add(CardFactory != null ? CardFactory(slot, i) : CharacterCard(slot, i));
        }
        var no = UIKit.LocalizedLabel(root.Child("NoThanks").At(new Vector2(0.5f, 0.5f), new Vector2(240, 56), new Vector2(0, -160), new Vector2(0.5f, 0.5f)), "base_NoThanks", 28, Color.White);
        ScreenKit.Fit(no, 28);
        no.ShadowColor = new Color(0, 0, 0, 0.4f);
        popup.noThanksButton = no.Rect.Add<UIButton>();
        return popup;
    }

    // A plain roster card: the character's colours, name and a button that picks it.
    private static Action<int, float> CharacterCard(UIRect slot, int index)
    {
        // The clamp lets a short roster still fill the row: with two looks, slot 2 shows look 1
        // again.
        var look = CharacterRoster.Looks[Math.Clamp(index, 0, CharacterRoster.Count - 1)];
        UIKit.Panel(slot, UIKit.Card, 26);
        var portrait = slot.Child("Portrait").Place(16, 16, 130, 150);
        portrait.Add<UIImage>(x => { x.Color = look.Colors.Shirt; x.GradientBottom = UIKit.Darker(look.Colors.Shirt, 0.8f); x.CornerRadius = 20; x.RaycastTarget = false; });
        var head = portrait.Child("Head").At(new Vector2(0.5f, 0.62f), new Vector2(70, 70), pivot: new Vector2(0.5f, 0.5f));
        head.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = look.Colors.Skin; x.OutlineColor = look.Colors.Hair; x.OutlineWidth = 8; x.RaycastTarget = false; });
        var name = UIKit.Label(slot.Child("Name").Place(8, 172, 146, 44), look.Name, 28, UIKit.Ink);
        ScreenKit.Fit(name, 28);
        var pick = UIKit.Button(slot.Child("Pick").Place(16, 226, 130, 58), index == 2 ? UIKit.Purple : UIKit.Green, index == 2 ? "base_DoubleJump" : "base_Play", fontSize: 24);
        pick.OnClick.AddListener(() =>
        {
            // The flag is raised before the event goes out, so listeners already see it set. The
            // third card posts a second event that enables the mid-air jump.
            DataManager.switchCharacter = true;
            EventDispatcher.Instance?.PostEvent(EventID.OnSelectCharacter, index);
            if (index == 2) EventDispatcher.Instance?.PostEvent(EventID.OnEnableMidAirJump, null);
        });
        return (_, delay) =>
        {
            // Scale goes to zero on each run, so reopening the pop-up replays the entrance. The
            // tween uses real time and therefore doesn't depend on the game clock.
            slot.Transform.LocalScale = Vector3.Zero;
            Tweens.Scale(slot.Transform, Vector3.One, 0.3f).SetEase(Ease.OutBack).SetDelay(delay).SetRealTime();
        };
    }
}
