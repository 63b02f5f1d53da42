// Tweens of a source's volume and pitch and of the listener volume. A source's tweens carry the
// source as their id, so Tweens.Kill(source) stops every fade on it; callers add a tag to stop a
// group (a music channel's fades, the volume dip around a full-screen ad).
namespace Skyhop.Engine.Audio;

public static class AudioTweens
{
    public static Tween<float> FadeVolume(this AudioSource source, float to, float duration)
    {
        var t = Tweens.To(() => source.Volume, v => source.Volume = v, to, duration);
        t.SetId(source);
        return t;
    }

    public static Tween<float> GlidePitch(this AudioSource source, float to, float duration)
    {
        var t = Tweens.To(() => source.Pitch, v => source.Pitch = v, to, duration);
        t.SetId(source);
        return t;
    }

    /// <summary>Fades the global listener volume; real time, so it runs while the game is paused.</summary>
    public static Tween<float> FadeListenerVolume(float to, float duration)
    {
        var t = Tweens.To(static () => AudioListener.Volume, static v => AudioListener.Volume = v, to, duration);
        t.SetRealTime();
        return t;
    }
}
