// How every screen, pop-up, toast and badge comes in and goes out. Requests are serialised: a
// show asked for while a hide runs waits for it, a hide of a hidden element does nothing, and a
// screen (or pop-up) cannot start showing while another one is still showing. Direct children
// with their own UIAnimation play along with their parent.
//
// The tweens and the screen lists belong to the UI manager, which installs them into the hooks
// below when it is created; until then the defaults do the same in real time, so an element works
// on its own (tests, developer scenes).
using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

public enum UIAnimStatus { IsHide = 0, IsAnimationShow = 1, IsAnimationHide = 2, IsShow = 3 }

/// <summary>A list of parameterless callbacks wired when the element is built.</summary>
public sealed class AnimEvent
{
    private readonly UIEvent _event = new();
    public void AddListener(Action a) => _event.AddListener(a);
    public void RemoveListener(Action a) => _event.RemoveListener(a);
    public void RemoveAllListeners() => _event.RemoveAllListeners();
    public void Invoke() => _event.Invoke();
}

public class UIAnimation : Component
{
    public enum Type { None = 0, SlideIn = 1, SlideOut = 2, FadeIn = 3, FadeOut = 4 }

    public enum MovePosition
    {
        ParentPosition = 0, LocalPosition = 1, TopScreenEdge = 2, RightScreenEdge = 3, BottomScreenEdge = 4, LeftScreenEdge = 5,
    }

    public enum NavigationType { None = 0, Screen = 1, Menu = 2, Popup = 3, Toast = 4 }

    // --- static hooks, one set per game (installed by the UI manager) ----------------------------

    private static readonly HostLocal<Func<IEnumerator, Routine>> _routineRunner = new(DefaultRunner);
    public static Func<IEnumerator, Routine> RoutineRunner { get => _routineRunner.Value; set => _routineRunner.Value = value; }
    private static readonly HostLocal<Func<NavigationType, bool>> _checkScreenExist = new(static _ => false);
    public static Func<NavigationType, bool> CheckScreenExist { get => _checkScreenExist.Value; set => _checkScreenExist.Value = value; }
    private static readonly HostLocal<Func<NavigationType, bool>> _checkPopupExist = new(static _ => false);
    public static Func<NavigationType, bool> CheckPopupExist { get => _checkPopupExist.Value; set => _checkPopupExist.Value = value; }
    private static readonly HostLocal<Action<UIAnimation>> _addNewScreen = new(static _ => { });
    public static Action<UIAnimation> AddNewScreen { get => _addNewScreen.Value; set => _addNewScreen.Value = value; }
    private static readonly HostLocal<Action<UIAnimation>> _addNewPopup = new(static _ => { });
    public static Action<UIAnimation> AddNewPopup { get => _addNewPopup.Value; set => _addNewPopup.Value = value; }
    private static readonly HostLocal<Action<UIRect, Vector2, float, float, Action?, Action?, Ease>> _slideAnim = new(DefaultSlide);
    public static Action<UIRect, Vector2, float, float, Action?, Action?, Ease> SlideAnim { get => _slideAnim.Value; set => _slideAnim.Value = value; }
    private static readonly HostLocal<Action<UIGroup, float, float, float, Action?, Action?, Ease>> _fadeCanvasAnim = new(DefaultFade);
    public static Action<UIGroup, float, float, float, Action?, Action?, Ease> FadeCanvasAnim { get => _fadeCanvasAnim.Value; set => _fadeCanvasAnim.Value = value; }
    private static readonly HostLocal<Vector2> _startAnchoredPosition2D = new(Vector2.Zero);
    public static Vector2 startAnchoredPosition2D { get => _startAnchoredPosition2D.Value; set => _startAnchoredPosition2D.Value = value; }
    /// <summary>Fades an image's opacity (game time); installed by the UI manager.</summary>
    private static readonly HostLocal<Action<UIImage?, float, float, float, Action?, Action?, Ease>> _fadeImageAnim = new(DefaultImageFade);
    public static Action<UIImage?, float, float, float, Action?, Action?, Ease> FadeImageAnim { get => _fadeImageAnim.Value; set => _fadeImageAnim.Value = value; }
    /// <summary>The screens' sound hook; it only reports the name.</summary>
    private static readonly HostLocal<Action<string>> _playSound = new(static name => Log.Warning("Play sound '" + name + "'"));
    public static Action<string> PlaySound { get => _playSound.Value; set => _playSound.Value = value; }

    internal static void DefaultImageFade(UIImage? image, float time, float delay, float end, Action? onStart, Action? onDone, Ease ease)
    {
        if (image == null)
        {
            Log.Error("[UIAnimation] DoScale: " + "image" + " NULL");
            return;
        }
        Tweens.Kill(image);
        var t = Tweens.To(() => image.Color.A, v => image.Color = image.Color with { A = v }, end, time).SetId(image).SetDelay(delay).SetEase(ease);
        if (onStart != null) t.OnStart(onStart);
        if (onDone != null) t.OnComplete(onDone);
    }

    /// <summary>Puts the hooks back to their stand-alone defaults (when the UI manager goes away).</summary>
    public static void ResetHooks()
    {
        RoutineRunner = DefaultRunner;
        CheckScreenExist = static _ => false;
        CheckPopupExist = static _ => false;
        AddNewScreen = static _ => { };
        AddNewPopup = static _ => { };
        SlideAnim = DefaultSlide;
        FadeCanvasAnim = DefaultFade;
        FadeImageAnim = DefaultImageFade;
        PlaySound = static name => Log.Warning("Play sound '" + name + "'");
        startAnchoredPosition2D = Vector2.Zero;
    }

    private static Routine DefaultRunner(IEnumerator routine) => GameHost.Current.Routines.Start(null, routine);

    internal static void DefaultSlide(UIRect rect, Vector2 to, float time, float delay, Action? onStart, Action? onDone, Ease ease)
    {
        var t = UITween.AnchorTo(rect, to, time).SetDelay(delay).SetEase(ease);
        if (onStart != null) t.OnStart(onStart);
        if (onDone != null) t.OnComplete(onDone);
    }

    internal static void DefaultFade(UIGroup group, float time, float delay, float end, Action? onStart, Action? onDone, Ease ease)
    {
        var t = UITween.FadeTo(group, end, time).SetDelay(delay).SetEase(ease);
        if (onStart != null) t.OnStart(onStart);
        if (onDone != null) t.OnComplete(onDone);
    }

    // --- settings -----------------------------------------------------------------------------

    public NavigationType navigation = NavigationType.None;
    public bool dontPlayWithParent;
    public bool hideAtStart = true;
    public bool hideAtEnd = true;
    public bool animationAtStart;

    public Type animationIn = Type.FadeIn;
    public MovePosition startPos = MovePosition.ParentPosition;
    public float timeAnimationIn = 0.25f;
    public float timeDelayIn;

    public Type animationOut = Type.FadeOut;
    public MovePosition endPos = MovePosition.ParentPosition;
    public float timeAnimationOut = 0.175f;
    public float timeDelayOut;

    public readonly AnimEvent m_StartEvent = new();
    public readonly AnimEvent m_ShowCompletedEvent = new();
    public readonly AnimEvent m_HideStartEvent = new();
    public readonly AnimEvent m_HideCompletedEvent = new();

    public new AnimEvent OnStart => m_StartEvent;
    public AnimEvent OnShowCompleted => m_ShowCompletedEvent;
    public AnimEvent OnHideStart => m_HideStartEvent;
    public AnimEvent OnHideCompleted => m_HideCompletedEvent;

    /// <summary>Runs once at the end of the next completed hide, then clears itself.</summary>
    public Action? onHideCompleted;

    public event Action<UIAnimStatus>? OnStatusChanged;

    private UIAnimStatus status = UIAnimStatus.IsHide;
    private UIRect? _rect;
    private UIGroup? _group;

    public UIAnimStatus Status
    {
        get => status;
        set
        {
            if (status == value) return;
            status = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    public bool IsAnimation => status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    public UIRect RectTransform => _rect ??= GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    private UIGroup CanvasGroup
    {
        get
        {
            if (_group != null && !_group.IsDestroyed) return _group;
            _group = GetComponent<UIGroup>() ?? RectTransform.Add<UIGroup>();
            return _group;
        }
    }

    protected override void OnCreate()
    {
        _ = RectTransform;
        // Settings are made right after the component is added, so the start step waits a frame.
        GameHost.Current.Routines.Start(null, StartNextFrame());
    }

    private IEnumerator StartNextFrame()
    {
        yield return null;
        if (IsDestroyed) yield break;
        try
        {
            // A show requested before the first frame (or one that woke this object up) wins over hideAtStart.
            if (status == UIAnimStatus.IsHide) SceneObject.SetActive(!hideAtStart);
            if (animationAtStart) Show();
        }
        catch (Exception e)
        {
            Log.Error("[UIAnimation] " + Name + "!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!" + e.Message);
        }
    }

    // --- the back key ---------------------------------------------------------------------------

    private UIBackTarget? _back;
    private Action? _backAction;

    /// <summary>
    /// What Escape does while this screen or pop-up is the top-most open one. Screens and pop-ups
    /// without it still take the key (nothing under them reacts) and do nothing.
    /// </summary>
    public void SetBack(Action? action)
    {
        _backAction = action;
        EnsureBackTarget();
    }

    /// <summary>Escape clicks this button (when it can be clicked), exactly as the player would.</summary>
    public void SetBack(UIButton button) => SetBack(() => { if (button.IsInteractable) button.Click(); });

    private void EnsureBackTarget()
    {
        if (_back is { IsDestroyed: false }) return;
        _back = GetComponent<UIBackTarget>() ?? RectTransform.Add<UIBackTarget>();
        _back.IsOpen = () => status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;
        _back.OnBack = () => _backAction?.Invoke();
    }

    // --- requests -----------------------------------------------------------------------------

    public void Show() => Show(null, null, false);
    public void Show(bool playback) => Show(null, null, playback);
    public virtual void Show(Action? onStart, Action? onCompleted, bool playback = false) => Show(onStart, onCompleted, null, playback);

    public virtual void Show(Action? onStart, Action? onCompleted, Action? onHide, bool playback = false)
    {
        onHideCompleted = onHide;
        RoutineRunner(ShowRoutine(onStart, onCompleted, playback));
    }

    public void Hide() => Hide(null);

    public virtual void Hide(Action? onCompleted) => RoutineRunner(HideRoutine(onCompleted));

    private IEnumerator ShowRoutine(Action? onStart, Action? onCompleted, bool playback)
    {
        if (CheckScreenExist(navigation) || CheckPopupExist(navigation)) yield break;
        while (IsAnimation) yield return null;
        if (status == UIAnimStatus.IsShow || IsDestroyed) yield break;
        Status = UIAnimStatus.IsAnimationShow;
        Play(animationIn, playback, onStart, onCompleted, null);
    }

    private IEnumerator HideRoutine(Action? onCompleted)
    {
        while (IsAnimation) yield return null;
        if (status == UIAnimStatus.IsHide || IsDestroyed) yield break;
        Status = UIAnimStatus.IsAnimationHide;
        Play(animationOut, false, null, null, onCompleted);
    }

    /// <summary>Runs one animation now, without the status gate (children, and the requests above).</summary>
    public void Play(Type type, bool playBack, Action? onStart, Action? onShowCompleted, Action? onHideCompleted) =>
        Play(type, playBack, onStart, onShowCompleted, onHideCompleted, status == UIAnimStatus.IsAnimationHide);

    private void Play(Type type, bool playBack, Action? onStart, Action? onShowCompleted, Action? onHideCompleted, bool hiding)
    {
        try
        {
            if (IsDestroyed || SceneObject.IsDestroyed) throw new InvalidOperationException("the element no longer exists");
            if (navigation == NavigationType.Popup) AddNewPopup(this);
            else if (navigation == NavigationType.Screen) AddNewScreen(this);
            if (navigation is NavigationType.Popup or NavigationType.Screen) EnsureBackTarget();
            switch (type)
            {
                case Type.SlideIn:
                    SlideIn(GetPosition(playBack ? endPos : startPos), timeAnimationIn, timeDelayIn, Ease.OutCubic, onStart, onShowCompleted);
                    break;
                case Type.SlideOut:
                    SlideOut(GetPosition(playBack ? startPos : endPos), timeAnimationOut, timeDelayOut, Ease.InCubic, onHideCompleted);
                    break;
                case Type.FadeIn:
                    FadeIn(timeAnimationIn, timeDelayIn, 1, Ease.OutCubic, onStart, onShowCompleted);
                    break;
                case Type.FadeOut:
                    FadeOut(timeAnimationOut, timeDelayOut, Ease.InCubic, onHideCompleted);
                    break;
                default:
                    Log.Warning("[UIAnimaion] " + startPos + " not implemented!");
                    // No animation: land in the end state at once instead of staying "animating" forever.
                    if (hiding)
                    {
                        // As the animated hides do, the children go out too.
                        HideElements(null);
                        HideEnding(onHideCompleted);
                    }
                    else
                    {
                        SceneObject.SetActive(true);
                        onStart?.Invoke();
                        m_StartEvent.Invoke();
                        ShowEnding(onShowCompleted);
                    }
                    break;
            }
        }
        catch (Exception e)
        {
            Status = UIAnimStatus.IsHide;
            Log.Error("[UIAnimaion] SlideIn: " + (SceneObject?.Name ?? "?") + " " + e.Message);
        }
    }

    private void ShowEnding(Action? onShowCompleted) => ShowElements(() =>
    {
        Status = UIAnimStatus.IsShow;
        onShowCompleted?.Invoke();
        m_ShowCompletedEvent.Invoke();
    });

    private void SlideIn(Vector2 from, float time, float delay, Ease ease, Action? onStart, Action? onShowCompleted)
    {
        var group = GetComponent<UIGroup>();
        if (group != null)
        {
            // A fade-out still running would take the element away again once this slide has brought it in.
            Tweens.Kill(group, complete: true);
            group.Alpha = 1;
        }
        SceneObject.SetActive(true);
        var rect = RectTransform;
        Tweens.Kill(rect);
        rect.AnchoredPosition = from;
        SlideAnim(rect, startAnchoredPosition2D, time, delay, () =>
        {
            onStart?.Invoke();
            m_StartEvent.Invoke();
        }, () => ShowEnding(onShowCompleted), ease);
    }

    private void SlideOut(Vector2 to, float time, float delay, Ease ease, Action? onHideCompleted)
    {
        var rect = RectTransform;
        Tweens.Kill(rect, complete: true);
        // A fade-in still running would end after this hide and mark the element shown while it is gone.
        if (GetComponent<UIGroup>() is { } group) Tweens.Kill(group, complete: true);
        SlideAnim(rect, to, time, delay, m_HideStartEvent.Invoke, () => HideEnding(onHideCompleted), ease);
        HideElements(null);
    }

    private void FadeIn(float time, float delay, float end, Ease ease, Action? onStart, Action? onShowCompleted)
    {
        var group = CanvasGroup;
        var rect = RectTransform;
        // Finish a hide still running first: its end deactivates the element, so it must come before this show activates it.
        Tweens.Kill(group, complete: true);
        Tweens.Kill(rect, complete: true);
        group.Alpha = 0;
        SceneObject.SetActive(true);
        SlideAnim(rect, startAnchoredPosition2D, 0, 0, null, () => FadeCanvasAnim(group, time, delay, end, () =>
        {
            onStart?.Invoke();
            m_StartEvent.Invoke();
        }, () => ShowEnding(onShowCompleted), ease), Ease.Linear);
    }

    private void FadeOut(float time, float delay, Ease ease, Action? onHideCompleted)
    {
        var group = CanvasGroup;
        // Likewise a slide-in still running; the rectangle goes first, as a fade-in waits on it.
        Tweens.Kill(RectTransform, complete: true);
        Tweens.Kill(group, complete: true);
        FadeCanvasAnim(group, time, delay, 0, m_HideStartEvent.Invoke, () => HideEnding(onHideCompleted), ease);
        HideElements(null);
    }

    private void HideEnding(Action? onHideCompletedOfPlay)
    {
        Status = UIAnimStatus.IsHide;
        onHideCompletedOfPlay?.Invoke();
        m_HideCompletedEvent.Invoke();
        var once = onHideCompleted;
        if (once != null)
        {
            onHideCompleted = null;
            once();
        }
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(!hideAtEnd);
    }

    public void ShowElements(Action? actionOnCompleted) => PlayChildren(true, actionOnCompleted);
    public void HideElements(Action? actionOnCompleted) => PlayChildren(false, actionOnCompleted);

    private void PlayChildren(bool show, Action? actionOnCompleted)
    {
        List<UIAnimation>? children = null;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var a = t.GetChild(i).SceneObject.GetComponent<UIAnimation>();
            if (a != null && !a.dontPlayWithParent) (children ??= new List<UIAnimation>()).Add(a);
        }
        if (children == null)
        {
            actionOnCompleted?.Invoke();
            return;
        }
        for (var i = 0; i < children.Count; i++)
        {
            var last = i == children.Count - 1 ? actionOnCompleted : null;
            var c = children[i];
            // A child played along keeps its own status, so the direction is passed, not read from it.
            if (show) c.Play(c.animationIn, false, null, last, null, hiding: false);
            else c.Play(c.animationOut, false, null, null, last, hiding: true);
        }
    }

    /// <summary>The anchored position a slide starts or ends at.</summary>
    public Vector2 GetPosition(MovePosition movePosition)
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
        if (parent == null)
        {
            Log.Error("[UIAnimaion] GetPosition: " + Name + " has no parent rectangle");
            return Vector2.Zero;
        }
        return EdgePosition(RectTransform, parent, movePosition);
    }

    /// <summary>
    /// Where an element sits for an edge of the root canvas: just outside that edge for a
    /// centre-anchored element. Shared with the UI manager.
    /// </summary>
    public static Vector2 EdgePosition(UIRect rect, UIRect parent, MovePosition movePosition)
    {
        var W = Screen.CanvasWidth;
        var H = Screen.CanvasHeight;
        // The element may never have been laid out (hidden since the start): measure it now.
        var size = rect.MeasureNow();
        var halfW = W * 0.5f + size.X * rect.Pivot.X;
        var halfH = H * 0.5f + size.Y * rect.Pivot.Y;
        var s = startAnchoredPosition2D;
        switch (movePosition)
        {
            case MovePosition.ParentPosition: return parent.AnchoredPosition;
            case MovePosition.LocalPosition: return Vector2.Zero;
            case MovePosition.TopScreenEdge: return new Vector2(s.X, halfH);
            case MovePosition.RightScreenEdge: return new Vector2(halfW, s.Y);
            case MovePosition.BottomScreenEdge: return new Vector2(s.X, -halfH);
            case MovePosition.LeftScreenEdge: return new Vector2(-halfW, s.Y);
            default:
                Log.Warning("[UIAnimaion] This should not happen! DoMoveIn in UIAnimator went to the default setting!");
                return s;
        }
    }

    // --- helper tweens (game time) ------------------------------------------------------------

    public static void DoScale(Transform? tran, float scaleTo, float timeAnimation, float delayTime, bool autoRevese)
    {
        if (tran == null)
        {
            Log.Error("[UIAnimation] DoScale: " + "transform" + " NULL");
            return;
        }
        Tweens.Kill(tran);
        var grow = Tweens.Scale(tran, new Vector3(scaleTo, scaleTo, scaleTo), timeAnimation * 0.35f).SetEase(Ease.InCubic).SetId(tran);
        if (!autoRevese) return;
        grow.SetDelay(delayTime).OnComplete(() =>
            Tweens.Scale(tran, Vector3.One, timeAnimation * 0.65f).SetEase(Ease.OutCubic).SetId(tran));
    }

    public static void DoMoveZ(Transform? tran, float from, float to, float timeAnimation, float delayTime, bool autoRevese, Action? onDone = null)
    {
        if (tran == null)
        {
            Log.Error("[UIAnimation] DoMoveZ: transform NULL");
            return;
        }
        Tweens.Kill(tran);
        Tween MoveZ(float z, float time) =>
            Tweens.To(() => tran.LocalPosition.Z, v => tran.LocalPosition = tran.LocalPosition with { Z = v }, z, time).SetId(tran);
        if (autoRevese)
        {
            MoveZ(to, timeAnimation * 0.7f).SetEase(Ease.InCubic).SetDelay(delayTime).OnComplete(() =>
            {
                var back = MoveZ(from, timeAnimation * 0.3f).SetEase(Ease.OutCubic);
                if (onDone != null) back.OnComplete(onDone);
            });
        }
        else
        {
            var t = MoveZ(to, timeAnimation).SetEase(Ease.OutCubic).SetDelay(delayTime);
            if (onDone != null) t.OnComplete(onDone);
        }
    }
}
