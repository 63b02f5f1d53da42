// One roster button of the in-game HUD: white when it is the character in play, grey with a video
// badge otherwise. Switching to another character is paid with a rewarded video.
using Skyhop.Ads;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Character;

/// <summary>
/// A click on a locked button only asks for a rewarded video; the switch is posted from the video's
/// callback, and only on success. The look is not set by the click: it follows the select and
/// switch events, this button's own post included. Buttons listening to the same events thus update
/// together, each comparing the posted number with its index.
/// </summary>
public sealed class InGameCharacterSelectButton : Component
{
    public const string Placement = "select_character";
    public static readonly Color CurrentColor = new(1f, 1f, 1f, 1f);
    public static readonly Color LockedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public int index;
    public UIButton? btn;
    public UIImage? imgBg;
    public SceneObject? adsIcon;
    public bool isCurrent;

    /// <summary>
    /// Created once in OnCreate, so adding and removing listeners pass the same delegates.
    /// </summary>
    private Action<object?>? _onSelect;
    private Action? _onClick;
    private Action<AdEvent, AdType>? _onVideo;

    protected override void OnCreate()
    {
        _onSelect = OnSelectCharacter;
        _onClick = OnClick;
        _onVideo = OnVideo;
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.OnSelectCharacter, _onSelect!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnSwitchCharacter, _onSelect!, DispatcherType.Normal);
        btn?.OnClick.AddListener(_onClick!);
    }

    protected override void OnDisable()
    {
        // Comes before the dispatcher check, whose early return would otherwise leave the click
        // handler attached.
        btn?.OnClick.RemoveListener(_onClick!);
        var d = LazySingleton<EventDispatcher>.Instance;
        if (d == null) return;
        d.RemoveListener(EventID.OnSelectCharacter, _onSelect!);
        d.RemoveListener(EventID.OnSwitchCharacter, _onSelect!);
    }

    public void SetCurrent()
    {
        isCurrent = true;
        if (imgBg != null) imgBg.Color = CurrentColor;
        adsIcon?.SetActive(false);
    }

    public void SetLock()
    {
        isCurrent = false;
        if (imgBg != null) imgBg.Color = LockedColor;
        adsIcon?.SetActive(true);
    }

    public void OnClick()
    {
        if (isCurrent)
        {
            UIToast.ShowNotice("This is current character");
            return;
        }
        AdsManager.ShowVideoReward(_onVideo, Placement, "");
    }

    private void OnVideo(AdEvent outcome, AdType type)
    {
        // Any outcome other than ShowSuccess shows a notice and leaves the character unchanged.
        if (outcome == AdEvent.ShowSuccess) Switch();
        else AdsManager.ShowNotice(outcome);
    }

    /// <summary>Marks this button current or locked from the character number just chosen.</summary>
    public void OnSelectCharacter(object? obj)
    {
        // A payload that is not an int leaves the button as it was. With index 2, a posted 2 marks
        // it current and a posted 0 locks it.
        if (obj is not int n) return;
        if (n == index) SetCurrent();
        else SetLock();
    }

    private void Switch()
    {
        Log.Info($"Switch character to: {index}");
        this.PostEvent(EventID.OnSwitchCharacter, index);
    }
}
