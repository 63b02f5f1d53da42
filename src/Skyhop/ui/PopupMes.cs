// The message pop-up: a modal box with a title, a message, a confirm button and an optional cancel
// button. The chosen button's action runs after the box has closed, not at the click. The back
// key (Escape) closes it when allowed, running no action; while it is open nothing under it gets
// the key.
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

public sealed class PopupMes : Component
{
    private static readonly HostLocal<PopupMes?> _instance = new();
    public static PopupMes? instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly HostLocal<bool> _canHideOnHardwareButtonClick = new(true);
    public static bool CanHideOnHardwareButtonClick { get => _canHideOnHardwareButtonClick.Value; set => _canHideOnHardwareButtonClick.Value = value; }
    private static readonly HostLocal<Action?> _actionOnHide = new();
    public static Action? actionOnHide { get => _actionOnHide.Value; set => _actionOnHide.Value = value; }

    public UIAnimation? anim;
    public UIText? title;
    public UIText? message;
    public UIButton? confirmButton;
    public UIText? confirmButtonContent;
    public UIButton? cancelButton;
    public UIText? cancelButtonContent;

    public static UIAnimStatus Status => instance?.anim?.Status ?? UIAnimStatus.IsHide;
    public static bool IsAnimation => instance?.anim?.IsAnimation ?? false;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        actionOnHide = null;
    }

    public static void Show(string title, string message, string confirmButton, Action? onConfirm = null,
        string cancelButton = "", Action? onCancel = null, bool canHideOnHardwareButton = true)
    {
        var p = instance;
        if (p == null || p.IsDestroyed)
        {
            Log.Error("PopupMes NULL");
            return;
        }
        if (IsAnimation) return;
        CanHideOnHardwareButtonClick = canHideOnHardwareButton;
        if (p.title != null) p.title.Text = title ?? "";
        if (p.message != null) p.message.Text = message ?? "";
        if (p.confirmButtonContent != null) p.confirmButtonContent.Text = confirmButton ?? "";
        if (p.confirmButton != null)
        {
            p.confirmButton.OnClick.RemoveAllListeners();
            p.confirmButton.OnClick.AddListener(() => { actionOnHide = onConfirm; Hide(); });
        }
        if (p.cancelButton != null)
        {
            var hasCancel = !string.IsNullOrEmpty(cancelButton);
            p.cancelButton.SceneObject.SetActive(hasCancel);
            if (hasCancel)
            {
                if (p.cancelButtonContent != null) p.cancelButtonContent.Text = cancelButton;
                p.cancelButton.OnClick.RemoveAllListeners();
                p.cancelButton.OnClick.AddListener(() => { actionOnHide = onCancel; Hide(); });
            }
        }
        p.anim?.Show();
    }

    public static void Hide()
    {
        var p = instance;
        if (p?.anim == null) return;
        p.anim.Hide(static () =>
        {
            var a = actionOnHide;
            actionOnHide = null;
            a?.Invoke();
        });
    }

    // The pop-up is built before its fields are wired, so it joins the back key at start.
    protected override void OnStart() => anim?.SetBack(static () =>
    {
        if (Status == UIAnimStatus.IsShow && CanHideOnHardwareButtonClick) Hide();
    });
}
