// Keeps the orbit camera from looking through a platform: a sphere the size of the near plane is
// swept from the pivot toward where the camera wants to be, and the camera stops in front of the
// first solid thing it meets, but never nearer the pivot than the camera's least distance (the
// body filling the screen helps nobody). When it has to sit closer to the pivot than that would
// allow, whatever stands between is faded instead. Pulling in is immediate (one frame behind a
// wall shows the inside of it); easing back out is smoothed so the view does not pump while the
// character runs past posts. The character's own colliders are skipped, triggers never block.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character;

public sealed class RPGViewFrustum : Component
{
    /// <summary>Radius of the swept sphere: covers the near plane's corners.</summary>
    public float cameraRadius = 0.3f;
    /// <summary>Space kept between the camera and what it would hit.</summary>
    public float margin = 0.1f;
    /// <summary>Seconds to ease back out to the wanted distance.</summary>
    public float returnTime = 0.3f;
    /// <summary>Opacity of geometry faded out of the way of the view.</summary>
    public float fadedAlpha = 0.3f;
    public LayerMask occluderLayers = new(Physics.DefaultRaycastLayers);

    private const int MaxHits = 8;
    private const int MaxFaded = 8;
    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];
    private readonly Collider?[] _faded = new Collider?[MaxFaded];
    private readonly bool[] _stillFaded = new bool[MaxFaded];
    private readonly Dictionary<Collider, (MeshRenderer Renderer, float Alpha)[]> _renderers = new();
    private float _current = -1f;
    private float _velocity;

    /// <summary>Distance the last frame settled on.</summary>
    public float CurrentDistance => _current;

    /// <summary>How far the view was clear along its line last frame.</summary>
    public float LastFree { get; private set; } = float.PositiveInfinity;

    /// <summary>Forget the smoothing (after a teleport or a view reset).</summary>
    public void Snap()
    {
        _current = -1f;
        _velocity = 0f;
    }

    /// <summary>How far along <paramref name="back"/> from <paramref name="pivot"/> the camera may sit this frame.</summary>
    public float ClearDistance(Vector3 pivot, Vector3 back, float wanted, float minDistance, float dt)
    {
        if (!MathUtil.IsFinite(pivot) || !MathUtil.IsFinite(back) || !(wanted > 0)) return wanted;
        var free = FreeDistance(pivot, back, wanted);
        LastFree = free;
        var least = MathF.Min(minDistance, wanted);
        var clear = Math.Clamp(free, least, wanted);
        if (_current < 0 || dt <= 0 || clear < _current) _current = clear;
        else _current = MathUtil.SmoothDamp(_current, clear, ref _velocity, MathF.Max(returnTime, 1e-3f), dt);
        // Easing out must never carry the camera into what it is easing toward.
        if (_current > free) _current = MathF.Max(free, least);
        Fade(pivot, back, _current > free + 0.01f ? _current : 0f);
        return _current;
    }

    /// <summary>How far the view is clear from the pivot along <paramref name="back"/>, up to <paramref name="wanted"/>.</summary>
    public float FreeDistance(Vector3 pivot, Vector3 back, float wanted)
    {
        var best = wanted;
        var mask = occluderLayers.Value;
        if (Physics.SphereCast(pivot, cameraRadius, back, out var hit, wanted + margin, mask, QueryTriggerInteraction.Ignore)
            && !IsOwn(hit.Collider))
            best = MathF.Min(best, hit.Distance - margin);
        else
        {
            // The sweep reports only the nearest shape; if that was our own body, fall back to rays.
            var n = Physics.RaycastAll(pivot, back, _hits, wanted + margin + cameraRadius, mask, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < n; i++)
            {
                var h = _hits[i];
                _hits[i] = default;
                if (h.Collider == null || IsOwn(h.Collider)) continue;
                best = MathF.Min(best, h.Distance - margin - cameraRadius);
            }
        }
        return MathF.Max(best, 0f);
    }

    // Fades what lies within `reach` of the pivot along the view line; restores what no longer does.
    private void Fade(Vector3 pivot, Vector3 back, float reach)
    {
        Array.Clear(_stillFaded);
        if (reach > 0)
        {
            var n = Physics.RaycastAll(pivot, back, _hits, reach + cameraRadius, occluderLayers.Value, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < n; i++)
            {
                var c = _hits[i].Collider;
                _hits[i] = default;
                if (c == null || IsOwn(c)) continue;
                var slot = Array.IndexOf(_faded, c);
                if (slot < 0)
                {
                    slot = Array.IndexOf(_faded, null);
                    if (slot < 0) continue;
                    _faded[slot] = c;
                    SetFaded(c, true);
                }
                _stillFaded[slot] = true;
            }
        }
        for (var i = 0; i < MaxFaded; i++)
        {
            if (_faded[i] is not { } c || _stillFaded[i]) continue;
            SetFaded(c, false);
            _faded[i] = null;
        }
    }

    private void SetFaded(Collider c, bool faded)
    {
        if (c.SceneObject.IsDestroyed)
        {
            _renderers.Remove(c);
            return;
        }
        if (!_renderers.TryGetValue(c, out var list))
        {
            var found = new List<MeshRenderer>();
            c.SceneObject.GetComponentsInChildren(found, true);
            list = new (MeshRenderer, float)[found.Count];
            for (var i = 0; i < found.Count; i++) list[i] = (found[i], found[i].Material?.Color.A ?? 1f);
            _renderers[c] = list;
        }
        foreach (var (r, alpha) in list)
        {
            if (r.Material is not { } m) continue;
            m.Color = m.Color.WithAlpha(faded ? MathF.Min(alpha, fadedAlpha) : alpha);
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < MaxFaded; i++)
        {
            if (_faded[i] is { } c) SetFaded(c, false);
            _faded[i] = null;
        }
    }

    private bool IsOwn(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }
}
