// Clip float curves drive the float parameters named like them. Each update, every curve of the
// clips on screen (the playing state's blend, and the destination during a cross-fade) adds its
// value times that clip's weight in the pose; a clip without the curve adds nothing, so a curve
// fades out as its clip does. A float that no clip on screen carries keeps whatever it was last
// given, by a curve or by code. The curve-to-parameter lookup is built once per controller.

namespace Skyhop.Engine.Animation;

public sealed partial class Animator
{
    private readonly Dictionary<AnimationClip, int[]> _curveParameters = new();
    private float[] _curveSum = [];
    private bool[] _curveDriven = [];

    private void BindCurves()
    {
        _curveParameters.Clear();
        var c = _controller;
        _curveSum = c == null ? [] : new float[c.Parameters.Count];
        _curveDriven = c == null ? [] : new bool[c.Parameters.Count];
        if (c == null) return;
        foreach (var s in c.States)
            foreach (var m in s.Motions)
            {
                var curves = m.Clip.Curves;
                if (curves.Count == 0 || _curveParameters.ContainsKey(m.Clip)) continue;
                var ids = new int[curves.Count];
                for (var i = 0; i < ids.Length; i++)
                {
                    var id = c.FindParameter(curves[i].Name);
                    ids[i] = id >= 0 && c.Parameters[id].Type == AnimatorParameterType.Float ? id : -1;
                }
                _curveParameters[m.Clip] = ids;
            }
    }

    private void WriteCurves()
    {
        if (_curveParameters.Count == 0) return;
        Array.Clear(_curveSum);
        Array.Clear(_curveDriven);
        var w = _inTransition ? TransitionProgress : 0f;
        w = w * w * (3f - 2f * w);
        AddCurves(_current, 1f - w);
        if (_inTransition) AddCurves(_next, w);
        for (var i = 0; i < _curveDriven.Length; i++)
            if (_curveDriven[i]) { _values[i] = _curveSum[i]; _dampVelocity[i] = 0; }
    }

    private void AddCurves(in Playback p, float weight)
    {
        var s = _controller!.States[p.State];
        EffectiveLength(s, out var a, out var b, out var bw);
        AddClipCurves(s.Motions[a].Clip, p.Time, s.Loop, weight * (b != a ? 1f - bw : 1f));
        if (b != a) AddClipCurves(s.Motions[b].Clip, p.Time, s.Loop, weight * bw);
    }

    private void AddClipCurves(AnimationClip clip, float time, bool loop, float weight)
    {
        if (!_curveParameters.TryGetValue(clip, out var ids)) return;
        var curves = clip.Curves;
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            if (id < 0) continue;
            _curveDriven[id] = true;
            _curveSum[id] += curves[i].Evaluate(time, loop) * weight;
        }
    }
}
