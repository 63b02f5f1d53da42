// Small helpers the screens share: a counting number text, date-time and countdown texts, colour
// helpers and transform short-hands.
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;

namespace Skyhop.UI;

/// <summary>
/// Gathers stateless extension methods and a few small components that screens call directly.
/// DateTimeConverter supplies the clock, the stored date form and the countdown text that
/// UITimeCountDown relies on. ColorExtend and TransformExtend wrap property writes, with two places
/// to watch: materials may be copied per renderer, and local angles are worked out from the
/// quaternion and wrapped. TextMeshEffectManager fills a pool in OnStart, and DoAnimation then
/// takes a label, lets TextMeshExtend move it and gives it back. ContentSizeHelper listens to a
/// text from OnStart until OnDestroy.
/// </summary>
public static class TextExtend
{
    /// <summary>Counts the integer shown in a text from one value to another; a new count on the same text replaces the old one.</summary>
    public static Tween DOText(UIText uiText, int startValue, int endValue, float timeAnimation = -1, float delayTime = 0.1f,
        string format = "{0}", Action<int>? onChanged = null, Action? onDone = null)
    {
        // The tween below carries the text as its id, which is how a later count finds and stops
        // it here.
        Tweens.Kill(uiText);
        // The automatic time follows the end value, not the distance: 10 gives 0.25 s, 100 gives 1
        // s, and 150 or more gives 1.5 s, even when counting from 149 to 150.
        var duration = timeAnimation == -1 ? Math.Clamp(endValue * 0.01f, 0.25f, 1.5f) : timeAnimation;
        var last = endValue;
        var value = (float)startValue;
        var t = Tweens.To(() => value, v => value = v, endValue, duration).From(startValue);
        t.SetDelay(delayTime).SetId(uiText);
        t.OnUpdate(() =>
        {
            // The tween runs on a float, so whole numbers are taken by rounding down, and the text
            // is written only when that number changes.
            var n = (int)MathF.Floor(value);
            if (n == last) return;
            last = n;
            uiText.Text = string.Format(CultureInfo.InvariantCulture, format, n);
            onChanged?.Invoke(n);
        });
        t.OnComplete(() =>
        {
            // Writes the exact integer, since a float cannot hold every whole number above
            // 16,777,216. It also covers a count whose start equals its end, where the update step
            // writes nothing.
            uiText.Text = string.Format(CultureInfo.InvariantCulture, format, endValue);
            onDone?.Invoke();
        });
        return t;
    }
}

public static class DateTimeConverter
{
    /// <summary>Local time now; tests replace it.</summary>
    private static readonly HostLocal<Func<DateTime>> _now = new(static () => DateTime.Now);
    public static Func<DateTime> Now { get => _now.Value; set => _now.Value = value; }

    // Earlier builds stored dates in the default text of whatever language that run had. A
    // culture's own full pattern matches its text exactly, so those are tried before any guess.
    private static readonly CultureInfo[] EarlierCultures = { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("en-US") };

    /// <summary>The stored form of a date: round-trip ISO 8601, the same text in every language.</summary>
    public static string ToText(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date, of this form or an earlier build's; unreadable text is the minimum date.</summary>
    public static DateTime ToDateTime(string? time)
    {
        if (string.IsNullOrEmpty(time)) return DateTime.MinValue;
        // Tried first because it is the form ToText writes. RoundtripKind keeps the UTC or local
        // mark that the text carries.
        if (DateTime.TryParseExact(time, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return d;
        var text = PlainSpaces(time);
        // The current culture goes before the fixed ones, so a text like 03/04 is read day first
        // wherever that is the running culture's order.
        if (TryDefaultText(text, CultureInfo.CurrentCulture, out d)) return d;
        foreach (var culture in EarlierCultures)
            if (TryDefaultText(text, culture, out d)) return d;
        // Looser parsing comes last, because it may accept a text with day and month swapped where
        // an exact pattern would have settled it.
        if (DateTime.TryParse(time, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d;
        return DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out d) ? d : DateTime.MinValue;
    }

    // The default text of a date in a culture, matched exactly. Some cultures put a narrow or
    // non-breaking space before the AM/PM mark; a plain one is taken for it.
    private static bool TryDefaultText(string text, CultureInfo culture, out DateTime value)
    {
        var f = culture.DateTimeFormat;
        // Short date, a space and long time make up the general format that DateTime.ToString()
        // uses by default. The pattern gets the same space replacement as the text, or the two
        // would not match.
        return DateTime.TryParseExact(text, PlainSpaces(f.ShortDatePattern + " " + f.LongTimePattern), culture, DateTimeStyles.AllowWhiteSpaces, out value);
    }

    private static string PlainSpaces(string s) => s.Replace('\u202F', ' ').Replace('\u00A0', ' ');

    /// <summary>mm:ss under an hour, else hh:mm:ss (whole days are not shown); empty once reached.</summary>
    public static string ToCountDown(DateTime pointTime)
    {
        var span = pointTime - Now();
        // Only a time that is reached or past gives empty text. With 0.4 s left the result is
        // still 00:00, which callers can tell from reached.
        if (span.TotalSeconds <= 0) return "";
        // Fractions are cut off, not rounded: 90.9 s gives 01:30, and 3725 s gives 01:02:05.
        return span.Hours <= 0
            ? span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture)
            : span.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}

public static class ColorExtend
{
    public static Color GetColor(this SpriteRenderer obj) => obj.Color;
    public static Color SetColor(this SpriteRenderer obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this SpriteRenderer obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    public static Color GetColor(this Material obj) => obj.Color;
    public static Color SetColor(this Material obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this Material obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    /// <summary>Sets the colour of the renderer's shared material (every renderer sharing it changes).</summary>
    public static Color SetColor(this MeshRenderer obj, Color color)
    {
        // Without a material nothing is coloured, yet the colour is still returned.
        if (obj.Material != null) obj.Material.Color = color;
        return color;
    }

    /// <summary>Gives the renderer a material of its own first, so only it fades.</summary>
    public static Color SetAlpha(this MeshRenderer obj, float alpha) => Own(obj).SetAlpha(alpha);

    /// <summary>Tweens the renderer's own material along a gradient from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Color DOColor(this MeshRenderer obj, ColorGradient gradient, float duration = 1, float from = 0, float to = 1)
    {
        // Fetched once, so the tween keeps writing to this renderer's copy and leaves other
        // renderers that shared the material alone.
        var m = Own(obj);
        var start = gradient.Evaluate(from);
        // Applied at once, so the start colour shows before the tween's first step. The return
        // value is this start colour, not the tween.
        m.Color = start;
        Tweens.Float(from, to, duration, v => m.Color = gradient.Evaluate(v)).SetEase(Ease.Linear);
        return start;
    }

    private static Material Own(MeshRenderer r)
    {
        // A renderer's "own" material is a copy made once and then kept.
        if (r.Material == null) r.Material = new Material(Color.White);
        else if (!OwnMaterials.TryGetValue(r, out var own) || own != r.Material)
        {
            r.Material = r.Material.Clone();
            // Remembering the copy stops a new clone on each call. If other code later assigns a
            // different material, the comparison above fails and that one is cloned in turn;
            // AddOrUpdate then replaces the old entry, where Add would throw.
            OwnMaterials.AddOrUpdate(r, r.Material);
        }
        return r.Material;
    }

    /// <summary>
    /// Keyed weakly, so an entry does not keep a dropped renderer alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRenderer, Material> OwnMaterials = new();

    public static Color GetColor(this UIGraphic obj) => obj.Color;
    public static Color SetColor(this UIGraphic obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this UIGraphic obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    /// <summary>
    /// This overload counts alpha in 0..255 and the next one in 0..1, so the literal's type
    /// matters: SetAlpha(1) is nearly transparent, SetAlpha(1f) is opaque. A negative value means
    /// opaque in both.
    /// </summary>
    public static Color SetAlpha(this Color color, int alpha = -1) => color with { A = alpha < 0 ? 1 : alpha / 255f };
    public static Color SetAlpha(this Color color, float alpha = -1f) => color with { A = alpha < 0 ? 1 : alpha };

    /// <summary>
    /// Passes 255, so the colour's own alpha is ignored and the text is marked fully opaque.
    /// </summary>
    public static string ConvertStringColor(string str, Color color) => "<color=#" + ConverterColor(color, 255) + ">" + str + "</color>";

    /// <summary>RRGGBBAA in upper-case hexadecimal with alpha = <paramref name="alpha"/> / 255.</summary>
    public static string ConverterColor(Color color, int alpha = 255)
    {
        try
        {
            return Color.ToByte(color.R).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(color.G).ToString("X2", CultureInfo.InvariantCulture)
                + Color.ToByte(color.B).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(alpha / 255f).ToString("X2", CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("RGBConverter: " + e.Message + "\n" + e.StackTrace);
            return "#BE0A00";
        }
    }
}

public static class TransformExtend
{
    public static float GetPosX(this Transform t) => t.Position.X;
    public static float GetPosY(this Transform t) => t.Position.Y;
    public static float GetPosZ(this Transform t) => t.Position.Z;
    public static float GetLocalPosX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPosY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPosZ(this Transform t) => t.LocalPosition.Z;

    public static void SetPosition(this Transform t, Vector3 pos) => t.Position = pos;
    /// <summary>
    /// Leaving out z moves the object to depth 0; it does not keep the present depth. Use SetX and
    /// SetY for that.
    /// </summary>
    public static void SetPosition(this Transform t, float x, float y, float z = 0) => t.Position = new Vector3(x, y, z);
    /// <summary>
    /// Position hands out a copy of a struct, so a single axis is changed by writing the whole
    /// vector back. The other one-axis setters work the same way.
    /// </summary>
    public static void SetX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void SetY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void SetLocalPosition(this Transform t, Vector3 pos) => t.LocalPosition = pos;
    public static void SetLocalPosition(this Transform t, float x, float y, float z = 0) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void AddLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void AddLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void AddLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);

    public static float GetScaleX(this Transform t) => t.LocalScale.X;
    public static float GetScaleY(this Transform t) => t.LocalScale.Y;
    public static float GetScaleZ(this Transform t) => t.LocalScale.Z;
    public static void SetScale(this Transform t, float scale) => t.LocalScale = new Vector3(scale, scale, scale);
    public static void SetScale(this Transform t, Vector3 scale) => t.LocalScale = scale;
    /// <summary>
    /// Here z defaults to 1, not 0, so a two-argument call does not flatten the object.
    /// </summary>
    public static void SetScale(this Transform t, float x, float y, float z = 1) => t.LocalScale = new Vector3(x, y, z);
    public static void SetScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };

    public static Vector3 GetRotation(this Transform t) => t.EulerAngles;

    /// <summary>
    /// Only Z is made signed, with 350 becoming -10 and 180 staying 180. X and Y stay in 0..360.
    /// </summary>
    public static Vector3 GetLocalRotation(this Transform t)
    {
        var e = LocalEuler(t);
        return e.Z > 180 ? e with { Z = e.Z - 360 } : e;
    }

    public static float GetRotation2D(this Transform t) => Wrap360(t.EulerAngles.Z);
    public static float GetLocalRotation2D(this Transform t) => LocalEuler(t).Z;
    public static void SetRotation(this Transform t, Vector3 euler) => t.EulerAngles = euler;
    public static void SetLocalRotation(this Transform t, Vector3 euler) => t.LocalRotation = MathUtil.Euler(euler.X, euler.Y, euler.Z);
    public static void SetRotation2D(this Transform t, float angle) => t.EulerAngles = t.EulerAngles with { Z = angle };
    /// <summary>
    /// Rebuilds the rotation from its angles with only Z replaced, so a tilt about X or Y is kept.
    /// </summary>
    public static void SetLocalRotation2D(this Transform t, float angle)
    {
        var e = LocalEuler(t);
        t.LocalRotation = MathUtil.Euler(e.X, e.Y, angle);
    }

    // Local Euler angles as the platform reports them: each in 0..360.
    private static Vector3 LocalEuler(Transform t)
    {
        // The decomposition gives angles on both sides of zero; wrapping brings -90 to 270.
        var probe = new SceneObjectFreeEuler(t.LocalRotation).Angles;
        return new Vector3(Wrap360(probe.X), Wrap360(probe.Y), Wrap360(probe.Z));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 on the
        // next line.
        a %= 360f;
        if (a < 0) a += 360f;
        // From 359.9995 up, rounding to three places could give 360, which is outside the range. A
        // tiny negative such as -0.0001 first becomes 359.9999 and ends as 0 here.
        if (a >= 359.9995f) a = 0;
        return MathF.Round(a, 3);
    }

    /// <summary>
    /// Goes through the whole subtree, inactive or not, since it walks the transforms without
    /// testing their state.
    /// </summary>
    public static void SetLayer(this Transform trans, int layer)
    {
        trans.SceneObject.Layer = layer;
        for (var i = 0; i < trans.ChildCount; i++) trans.GetChild(i).SetLayer(layer);
    }

    public static Transform ClearChild(this Transform transform)
    {
        // Runs from the last child down, because recycling may detach a child and shift the
        // indexes after it. It goes through UISeams, so a replaced Recycle is honoured here too.
        for (var i = transform.ChildCount - 1; i >= 0; i--) UISeams.Recycle(transform.GetChild(i).SceneObject);
        return transform;
    }

    public static Transform RecycleChild(this Transform transform) => ClearChild(transform);

    /// <summary>
    /// Returns a new list of the direct children only, so the caller can move or recycle them while
    /// going through it.
    /// </summary>
    public static List<Transform> GetChilds(this Transform transform)
    {
        var list = new List<Transform>(transform.ChildCount);
        for (var i = 0; i < transform.ChildCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    // Euler angles of a bare rotation, the same decomposition Transform uses.
    private readonly struct SceneObjectFreeEuler(Quaternion q)
    {
        public Vector3 Angles
        {
            get
            {
                var sinp = 2f * (q.W * q.X - q.Y * q.Z);
                // Rounding can push the sine slightly past 1, where Asin gives NaN, so such values
                // are pinned to 90 degrees with the sign kept.
                var pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
                var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                // For a quarter turn about Z, W and Z are both about 0.7071, so this is Atan2(1,
                // 0), or 90 degrees, while pitch and yaw come out as 0.
                var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
                return new Vector3(pitch, yaw, roll) * MathUtil.Rad2Deg;
            }
        }
    }
}

/// <summary>Floating texts in the world ("+10", "Perfect!"): pooled labels that rise and go back.</summary>
public sealed class TextMeshEffectManager : Component
{
    public WorldText? textMesh;
    public float moveYOffset = 1;
    public float timeAnimation = 0.25f;
    public int initialPoolSize = 10;

    /// <summary>
    /// Stays null when no textMesh is wired, and DoAnimation then does nothing.
    /// </summary>
    private PoolTemplate? _template;

    protected override void OnStart()
    {
        if (textMesh == null) return;
        var template = textMesh;
        // The look is copied from the scene's label each time the pool builds a new one, so a
        // later change to that label reaches only labels built after it.
        _template = new PoolTemplate("TextMeshEffect", () =>
        {
            var o = new SceneObject("TextMeshEffect");
            var t = o.AddComponent<WorldText>();
            t.FontSize = template.FontSize;
            t.Color = template.Color;
            t.Background = template.Background;
            return o;
        });
        // The labels are all held before any goes back. Recycling each one straight away would let
        // the next Spawn return the same object and leave the pool with a single label.
        var warm = new List<SceneObject>();
        for (var i = 0; i < initialPoolSize; i++)
            if (ObjectPool.Spawn(_template, Transform.Position, Transform) is { } o) warm.Add(o);
        foreach (var o in warm) ObjectPool.Recycle(o);
        // The scene's label serves only as a model for the style, so it is hidden once the pool is
        // filled.
        template.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A three-argument call lands here, because C# prefers an overload that needs no default
    /// values. The component's own height and time are therefore used, not the zeros below.
    /// </summary>
    public void DoAnimation(string text, Color color, Vector3 startPos) => DoAnimation(text, color, startPos, moveYOffset, timeAnimation);

    public void DoAnimation(string text, Color color, Vector3 startPos, float moveYOffset = 0, float timeAnimation = 0)
    {
        if (_template == null) return;
        var o = ObjectPool.Spawn(_template, startPos, Transform);
        var label = o?.GetComponent<WorldText>();
        if (o == null || label == null) return;
        label.Color = color;
        // DoMoveY wants a final height, so the offset is added to the start: from Y 2 with an
        // offset of 1 the label stops at 3. The label goes back to the pool only when the tween
        // completes.
        TextMeshExtend.DoMoveY(label, text, startPos.Y + moveYOffset, timeAnimation, () => ObjectPool.Recycle(o));
    }
}

public static class TextMeshExtend
{
    /// <summary>Sets the text and moves the label to an absolute world height.</summary>
    public static Tween DoMoveY(WorldText textMesh, string text, float yOffset = 1, float timeAnimation = 0.25f, Action? actionOnDone = null)
    {
        textMesh.Text = text;
        var t = textMesh.Transform;
        // Only Y is replaced on each step, so movement along X or Z from elsewhere is kept.
        // Despite its name, yOffset is the target height itself.
        var tween = Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, yOffset, timeAnimation);
        if (actionOnDone != null) tween.OnComplete(actionOnDone);
        return tween;
    }
}

/// <summary>Re-measures a panel after its text changed: the fitter is switched off and on across two frame ends.</summary>
public sealed class ContentSizeHelper : Component
{
    public UIContentSizeFitter? contentSizeFitter;
    public UIText? contentText;
    private Action? _onChanged;

    protected override void OnStart()
    {
        if (contentText == null) return;
        // Kept in a field so that OnDestroy removes the very delegate that was added, and the text
        // does not go on calling a destroyed helper.
        _onChanged = OnLayoutChanged;
        contentText.LayoutChanged += _onChanged;
    }

    protected override void OnDestroy()
    {
        if (contentText != null && _onChanged != null) contentText.LayoutChanged -= _onChanged;
    }

    private void OnLayoutChanged()
    {
        // A change that comes while the component is inactive is skipped, not remembered for
        // later.
        if (IsActiveAndEnabled) StartRoutine(Refresh());
    }

    private System.Collections.IEnumerator Refresh()
    {
        if (contentSizeFitter == null) yield break;
        yield return Wait.EndOfFrame;
        // The fitter has to stay off until the next frame end; switching it off and on in one go
        // would leave no frame in which it is seen as off.
        contentSizeFitter.Enabled = false;
        yield return Wait.EndOfFrame;
        contentSizeFitter.Enabled = true;
    }
}
