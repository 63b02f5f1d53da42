// Voices rendered one note at a time into their own buffers, then placed on a timeline.
namespace Skyhop.SoundGen;

/// <summary>
/// Renders single notes and hits into new buffers that callers lay out with Timeline.Place or
/// Dsp.MixInto. Velocity scales the result linearly. Lead and Bass are silenced at the end by their
/// envelope, Strum by its own fade, and the others by Dsp.Edges. The voices that take a Noise draw
/// from the caller's generator, so the order in which they are called is part of the sound.
/// </summary>
public static class Instruments
{
    /// <summary>A soft marimba: a fundamental and a fast-fading fourth partial, with a tiny mallet tick.</summary>
    public static float[] Marimba(float freq, float seconds, int rate, float velocity = 1f)
    {
        // The note rings 0.6 s past the requested length, so neighbouring notes overlap; callers
        // need room for it.
        var buf = new float[Dsp.Samples(seconds + 0.6f, rate)];
        var a = new Osc();
        var b = new Osc();
        var c = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            var env1 = MathF.Exp(-t * 3.2f);
            var env2 = MathF.Exp(-t * 18f);
            var env3 = MathF.Exp(-t * 60f);
            buf[i] = velocity * (a.Next(Wave.Sine, freq, rate) * env1 + 0.35f * b.Next(Wave.Sine, freq * 4f, rate) * env2
                + 0.12f * c.Next(Wave.Sine, freq * 9.2f, rate) * env3);
        }
        // The fundamental has not died out by then: a 0.25 s note still stands near 7 percent at
        // 0.85 s, so the fade is needed to avoid a click.
        Dsp.Edges(buf, rate, 0.001f, 0.05f);
        return buf;
    }

    /// <summary>A bell: inharmonic partials with long decays.</summary>
    public static float[] Bell(float freq, float seconds, int rate, float velocity = 1f)
    {
        // The three arrays are read by the same index and must stay the same length. Decays are
        // rates per second: at 2.5 the fundamental falls to 37 percent in 0.4 s, while at 11 the
        // top partial takes 0.09 s.
        float[] ratios = { 1f, 2.0f, 2.76f, 5.4f };
        float[] gains = { 1f, 0.45f, 0.3f, 0.12f };
        float[] decays = { 2.5f, 4f, 6f, 11f };
        var buf = new float[Dsp.Samples(seconds, rate)];
        for (var p = 0; p < ratios.Length; p++)
        {
            // Each partial has its own oscillator, starting at phase 0, and is summed into the
            // buffer.
            var o = new Osc();
            for (var i = 0; i < buf.Length; i++)
            {
                var t = (float)i / rate;
                buf[i] += velocity * gains[p] * MathF.Exp(-t * decays[p]) * o.Next(Wave.Sine, freq * ratios[p], rate);
            }
        }
        Dsp.Edges(buf, rate, 0.001f, 0.03f);
        return buf;
    }

    /// <summary>A rounded square lead with a little vibrato once the note has settled.</summary>
    public static float[] Lead(float freq, float hold, int rate, float velocity = 1f, float duty = 0.25f, float cutoff = 3200f)
    {
        var env = new Adsr(0.006f, 0.09f, 0.65f, 0.09f);
        // The release is added to hold, so the buffer is 0.09 s longer than the held note.
        var buf = new float[Dsp.Samples(env.Length(hold), rate)];
        var o = new Osc();
        var o2 = new Osc();
        var lp = Biquad.LowPass(cutoff, 0.8f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // Pitch sways 0.6 percent either way, 5.5 times a second, and only after 0.15 s, so
            // short notes stay steady.
            var vib = t > 0.15f ? 1f + 0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t) : 1f;
            var s = 0.7f * o.Next(Wave.Square, freq * vib, rate, duty) + 0.3f * o2.Next(Wave.Triangle, freq * vib, rate);
            // The envelope comes after the filter, so it also closes off the filter's ringing and
            // the note ends near zero.
            buf[i] = lp.Process(s) * env.At(t, hold) * velocity;
        }
        return buf;
    }

    public static float[] Bass(float freq, float hold, int rate, float velocity = 1f)
    {
        var env = new Adsr(0.004f, 0.12f, 0.7f, 0.05f);
        var buf = new float[Dsp.Samples(env.Length(hold), rate)];
        var o = new Osc();
        var o2 = new Osc();
        // The low cutoff removes most of the saw's buzz and leaves enough harmonics to make the
        // low note audible.
        var lp = Biquad.LowPass(900f, 0.9f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            var s = o.Next(Wave.Triangle, freq, rate) + 0.35f * o2.Next(Wave.Saw, freq, rate);
            buf[i] = lp.Process(s) * env.At(t, hold) * velocity;
        }
        return buf;
    }

    public static float[] Kick(int rate, float velocity = 1f)
    {
        var buf = new float[Dsp.Samples(0.35f, rate)];
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            var f = 48f + 110f * MathF.Exp(-t * 35f);
            // The phase is summed step by step because the pitch moves from 158 Hz down towards 48
            // Hz; multiplying the current f by t would give the wrong pitch during the sweep.
            phase += f / rate;
            buf[i] = velocity * MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 9f);
        }
        Dsp.Edges(buf, rate, 0.0005f, 0.02f);
        return buf;
    }

    public static float[] Snare(int rate, Noise noise, float velocity = 1f)
    {
        var buf = new float[Dsp.Samples(0.25f, rate)];
        var bp = Biquad.BandPass(1900f, 0.8f, rate);
        var tone = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The noise outlasts the 190 Hz tone: at 50 ms the first is at 37 percent of its start
            // and the second at 17.
            buf[i] = velocity * (0.9f * bp.Process(noise.White()) * MathF.Exp(-t * 20f)
                + 0.5f * tone.Next(Wave.Sine, 190f, rate) * MathF.Exp(-t * 35f));
        }
        Dsp.Edges(buf, rate, 0.0005f, 0.02f);
        return buf;
    }

    /// <summary>A hand clap: three quick noise bursts and a short tail.</summary>
    public static float[] Clap(int rate, Noise noise, float velocity = 1f, float centre = 1400f)
    {
        var buf = new float[Dsp.Samples(0.2f, rate)];
        var bp = Biquad.BandPass(centre, 1.2f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The remainder restarts the decay at 0, 10 and 20 ms, and each burst drops to about 2
            // percent before the next. The tail starts again at full level at 30 ms and fades more
            // slowly.
            var burst = t < 0.03f ? MathF.Exp(-((t % 0.01f) * 400f)) : MathF.Exp(-(t - 0.03f) * 30f);
            buf[i] = velocity * bp.Process(noise.White()) * burst;
        }
        Dsp.Edges(buf, rate, 0.0005f, 0.02f);
        return buf;
    }

    public static float[] Hat(int rate, Noise noise, float velocity = 1f, bool open = false)
    {
        var buf = new float[Dsp.Samples(open ? 0.2f : 0.06f, rate)];
        var hp = Biquad.HighPass(7000f, 0.7f, rate);
        // A closed hat is down to about 1.5 percent when its 0.06 s ends. An open one fades more
        // slowly and so gets a buffer of 0.2 s.
        var decay = open ? 18f : 70f;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            buf[i] = velocity * hp.Process(noise.White()) * MathF.Exp(-t * decay);
        }
        Dsp.Edges(buf, rate, 0.0005f, 0.01f);
        return buf;
    }

    /// <summary>A strummed chord of plucked strings, low to high, a few milliseconds apart.</summary>
    public static float[] Strum(int[] midis, float seconds, int rate, Noise noise, float velocity = 1f)
    {
        // The extra 0.05 s leaves room for the later strings; the fourth starts 0.036 s in.
        var buf = new float[Dsp.Samples(seconds + 0.05f, rate)];
        for (var k = 0; k < midis.Length; k++)
        {
            var s = Dsp.Pluck(Dsp.MidiToHz(midis[k]), seconds, rate, noise, 0.35f, 0.9975f);
            // Dividing by the number of strings keeps big chords from getting louder: four strings
            // at velocity 0.5 get a gain of 0.2 each.
            Dsp.MixInto(buf, s, Dsp.Samples(0.012f * k, rate), velocity / midis.Length * 1.6f);
        }
        var fadeFrom = Dsp.Samples(seconds - 0.04f, rate);
        // The fade starts 0.04 s before the requested end and reaches zero 0.01 s after it. For a
        // chord shorter than 0.04 s fadeFrom is negative, so the loop starts at 0 with the fade
        // already under way.
        for (var i = Math.Max(0, fadeFrom); i < buf.Length; i++) buf[i] *= MathF.Max(0, 1 - (i - fadeFrom) / (0.05f * rate));
        return buf;
    }
}

/// <summary>A timeline in seconds; a loop folds its overhang back onto the start so it repeats seamlessly.</summary>
public sealed class Timeline(float seconds, int rate, float tail = 2f)
{
    public int Rate { get; } = rate;
    public float Seconds { get; } = seconds;
    /// <summary>
    /// Longer than Seconds by the tail, so notes can ring on past the end. Anything beyond the tail
    /// is cut by MixInto.
    /// </summary>
    public float[] Buffer { get; } = new float[Dsp.Samples(seconds + tail, rate)];

    /// <summary>
    /// Adds to what is there, so notes may overlap and be placed in any order. The start is rounded
    /// to the nearest sample.
    /// </summary>
    public void Place(float[] note, double at, float gain = 1f) => Dsp.MixInto(Buffer, note, (int)Math.Round(at * Rate), gain);

    public float[] FoldLoop()
    {
        var n = Dsp.Samples(Seconds, Rate);
        var loop = new float[n];
        Array.Copy(Buffer, loop, n);
        // Sound after the loop point is added where it would be heard on the next pass: 32 to 34 s
        // goes onto 0 to 2 s. The remainder lets a tail longer than the loop wrap more than once.
        // Buffer itself is not changed.
        for (var i = n; i < Buffer.Length; i++) loop[(i - n) % n] += Buffer[i];
        return loop;
    }
}
