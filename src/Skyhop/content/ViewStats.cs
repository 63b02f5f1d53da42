// How well the camera served a bot's run of one level, for `--autoplay --stats`: the nearest the
// camera came to the character (its orbit pivot), and the share of frames in which the platform
// the bot was heading for was inside the view.
using System.Globalization;
using Skyhop.Character;
using Skyhop.Engine;

namespace Skyhop.Content;

public sealed class ViewStats
{
    private float _nearest = float.PositiveInfinity;
    private int _frames;
    private int _ahead;

    public float CameraMin => _nearest;
    public float AheadShare => _frames > 0 ? (float)_ahead / _frames : 0f;

    public void Reset()
    {
        _nearest = float.PositiveInfinity;
        _frames = 0;
        _ahead = 0;
    }

    /// <summary>One frame of play: <paramref name="nextPlatform"/> is the build's index of the platform the bot heads for.</summary>
    public void Sample(LevelBuild build, int nextPlatform)
    {
        var player = build.Player;
        var orbit = player?.GetComponent<RPGCameraARPG>();
        var cam = orbit?.cam;
        if (orbit == null || cam == null || !cam.IsActiveAndEnabled) return;
        var d = (cam.Transform.Position - orbit.PivotPosition).Length();
        if (float.IsFinite(d)) _nearest = MathF.Min(_nearest, d);
        if (nextPlatform < 0 || nextPlatform >= build.Platforms.Count) return;
        var p = build.Platforms[nextPlatform];
        var top = p.Transform.Position + new System.Numerics.Vector3(0, build.Layout.Platforms[nextPlatform].Size[1] / 2, 0);
        _frames++;
        if (cam.IsVisible(top, 0f)) _ahead++;
    }

    /// <summary>The fields added to the level's report line.</summary>
    public string Fields() => string.Format(CultureInfo.InvariantCulture, ", camera_min={0:0.0}, ahead={1:0}%",
        float.IsFinite(_nearest) ? _nearest : 0f, AheadShare * 100f);
}
