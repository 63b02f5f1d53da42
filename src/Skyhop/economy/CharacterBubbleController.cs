// The idle character in the room "dreams": every few seconds one of two thought bubbles pops up
// beside it with a picture of a room decoration, stays a while and goes again.
using System.Collections;
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Economy;

public sealed class CharacterBubbleController : Component
{
    public AppearType animType = AppearType.Scale;
    public SpriteRenderer? brumoBubbleObj, liltaBubbleObj;
    public SpriteRenderer? brumoBubbleObjDisplay, liltaBubbleObjDisplay;
    public float timeDelayAppear = 4;
    public float bubbleDuration = 8;
    public float timeAnimation = 0.25f;
    public string tweenBubbleShow = "tweenBubbleShow";
    public string tweenBubbleHide = "tweenBubbleHide";

    private Routine? _dreaming;

    /// <summary>The picture the last bubble showed (its thumbnail name).</summary>
    public string? LastPicture { get; private set; }

    protected override void OnEnable()
    {
        brumoBubbleObj?.SceneObject.SetActive(false);
        liltaBubbleObj?.SceneObject.SetActive(false);
        _dreaming = StartRoutine(YeildCharacterDreaming());
    }

    protected override void OnDisable()
    {
        Tweens.KillByTag(tweenBubbleShow);
        Tweens.KillByTag(tweenBubbleHide);
        StopRoutine(_dreaming);
        _dreaming = null;
    }

    public IEnumerator YeildCharacterDreaming()
    {
        // One wait of each kind for the whole cycle: the room idles for as long as the player likes.
        var appear = Wait.Seconds(timeDelayAppear);
        var stay = Wait.Seconds(bubbleDuration);
        while (true)
        {
            appear.Seconds = timeDelayAppear;
            yield return appear;
            var second = EconomyRandom.Range(0, 1) == 1;
            var bubble = second ? liltaBubbleObj : brumoBubbleObj;
            var display = second ? liltaBubbleObjDisplay : brumoBubbleObjDisplay;
            ShowBubble(bubble, display, second);
            stay.Seconds = bubbleDuration;
            yield return stay;
            HideBubble(bubble, display);
        }
    }

    private static readonly LuckyRewardsTypes[] DreamKinds = { LuckyRewardsTypes.Chair, LuckyRewardsTypes.Windows, LuckyRewardsTypes.Carpet, LuckyRewardsTypes.Table, LuckyRewardsTypes.Ceilling, LuckyRewardsTypes.Lamp };
    // Refilled for every bubble, which comes every few seconds for as long as the room is up.
    private readonly List<string> _pool = new();

    /// <summary>Decoration pictures to dream of: chairs, windows, carpets, tables, ceilings, lamps, each without its first item.</summary>
    public static List<string> PicturePool() => PicturePool(new List<string>());

    private static List<string> PicturePool(List<string> pool)
    {
        pool.Clear();
        foreach (var kind in DreamKinds)
        {
            // Each catalogue's first item is the room's default: nothing to dream of.
            var items = RoomCatalogues.Items(kind);
            if (items == null) continue;
            for (var i = 1; i < items.Count; i++)
                if (items[i].idThumb is { Length: > 0 } thumb) pool.Add(thumb);
        }
        return pool;
    }

    public void ShowBubble(SpriteRenderer? bubble, SpriteRenderer? display, bool flip)
    {
        if (bubble == null) return;
        if (animType == AppearType.Fade && display == null) return;
        var pool = PicturePool(_pool);
        // With nothing to dream of, the bubble stays away rather than showing an empty cloud.
        if (pool.Count == 0) return;
        LastPicture = pool[EconomyRandom.Range(0, pool.Count - 1)];
        var picture = bubble.SceneObject.Transform.ChildCount > 0 ? bubble.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>() : null;
        if (picture != null)
        {
            var tex = EconomyArt.Thumb(LastPicture);
            picture.Texture = tex.IsValid ? tex : EconomyArt.RoundedSquare();
            picture.Color = tex.IsValid ? Color.White : EconomyArt.TintFor(LastPicture);
        }
        var target = new Vector3(flip ? -1 : 1, 1, 1);
        var t = bubble.Transform;
        if (animType == AppearType.Scale)
        {
            t.LocalScale = Vector3.Zero;
            bubble.SceneObject.SetActive(true);
            Tweens.Scale(t, target, timeAnimation).SetEase(Ease.OutBack).SetTag(tweenBubbleShow);
            return;
        }
        t.LocalScale = target;
        bubble.SceneObject.SetActive(true);
        Fade(bubble, 0, 1, tweenBubbleShow, true);
        Fade(display!, 0, 1, tweenBubbleShow, true);
    }

    public void HideBubble(SpriteRenderer? bubble, SpriteRenderer? display)
    {
        if (bubble == null) return;
        if (animType == AppearType.Scale)
        {
            Tweens.Scale(bubble.Transform, Vector3.Zero, 0.25f).SetEase(Ease.InBack).SetTag(tweenBubbleHide)
                .OnComplete(() => bubble.SceneObject.SetActive(false));
            return;
        }
        if (display == null) return;
        Fade(bubble, 1, 0, tweenBubbleHide, false);
        Fade(display, 1, 0, tweenBubbleHide, false);
    }

    private void Fade(SpriteRenderer r, float from, float to, string tag, bool setFrom)
    {
        if (setFrom) r.Color = r.Color with { A = from };
        Tweens.To(() => r.Color.A, a => r.Color = r.Color with { A = a }, to, timeAnimation).SetTag(tag);
    }
}
