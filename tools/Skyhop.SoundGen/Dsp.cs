// The building blocks: deterministic noise, band-limited oscillators, envelopes, filters, a small
// plucked string and a small room. Everything works on float buffers at the clip's sample rate.
namespace Skyhop.SoundGen;

/// <summary>xorshift noise: the same seed gives the same sound on every machine and runtime.</summary>
public sealed class Noise(uint seed)
{
    /// <summary>
    /// Xorshift maps a zero state to zero for good, so a zero seed is swapped for a fixed nonzero
    /// one.
    /// </summary>
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// The new state is also the result, and every helper below takes one draw. An extra call
    /// therefore shifts all later values from the same instance and changes the rendered sound.
    /// </summary>
    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float White() => Next() * 2f - 1f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();
}

/// <summary>
/// Osc.Next handles Square in its default branch, so a new member added here would sound as a
/// square until it gets its own case.
/// </summary>
public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>An oscillator with polyBLEP edges, so squares and saws do not alias into harsh fizz.</summary>
public struct Osc
{
    /// <summary>
    /// Counted in cycles, not radians, and kept in [0, 1) by Next. A caller may preset it to start
    /// mid-cycle. This is a mutable struct, so a copy advances on its own.
    /// </summary>
    public double Phase;

    /// <summary>
    /// Returns the value at the phase held before the step, so a fresh sine starts at 0. The duty
    /// is read by the square alone.
    /// </summary>
    public float Next(Wave wave, double freq, int rate, float duty = 0.5f)
    {
        var dt = freq / rate;
        var p = Phase;
        Phase += dt;
        // Only overflow past 1 is wrapped, for example 1.3 to 0.3, so the frequency must not be
        // negative.
        if (Phase >= 1) Phase -= Math.Floor(Phase);
        switch (wave)
        {
            case Wave.Sine: return (float)Math.Sin(2 * Math.PI * p);
            // Starts at -1, reaches 1 at half a cycle and falls back to -1.
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            // The saw drops from 1 to -1 at the wrap. At p = 0 the correction is -1, so the output
            // is 0, the middle of the jump.
            case Wave.Saw: return (float)(2 * p - 1 - Blep(p, dt));
            default:
                var v = p < duty ? 1.0 : -1.0;
                // The square rises at phase 0 and falls at the duty point, so the correction is
                // added at the first edge and subtracted at the second, using q as the phase since
                // that edge.
                v += Blep(p, dt);
                var q = p - duty;
                if (q < 0) q += 1;
                v -= Blep(q, dt);
                return (float)v;
        }
    }

    /// <summary>
    /// Correction for a step at phase 0, nonzero only within one sample of it: it climbs from 0 to
    /// 1 just before the step and from -1 back to 0 just after.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Attack, decay, sustain level, release; times in seconds.</summary>
public readonly record struct Adsr(float A, float D, float S, float R)
{
    /// <summary>Level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0) return 0;
        float level;
        // With A or D at zero the matching test cannot pass, so neither division sees a zero.
        if (t < A) level = t / A;
        else if (t < A + D) level = 1 - (1 - S) * ((t - A) / D);
        else level = S;
        if (t <= hold) return level;
        // The release starts from the level reached at hold, even mid-attack: with A = 0.1 and
        // hold = 0.05 it starts from 0.5. Passing hold + 1 makes the inner call return before this
        // point, so the recursion is one level deep.
        var held = At(hold, hold + 1);
        var r = (t - hold) / MathF.Max(R, 1e-4f);
        // The square makes the release fall fast at first: halfway through, a quarter of the held
        // level is left.
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    public float Length(float hold) => hold + R;
}

/// <summary>A biquad (RBJ cookbook): low-pass, high-pass and band-pass.</summary>
public struct Biquad
{
    /// <summary>
    /// The coefficients are already divided by a0. _z1 and _z2 carry the signal's past from sample
    /// to sample, so each separate signal needs its own filter.
    /// </summary>
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(float freq, float q, int rate) => Make(freq, q, rate, 0);
    public static Biquad HighPass(float freq, float q, int rate) => Make(freq, q, rate, 1);
    public static Biquad BandPass(float freq, float q, int rate) => Make(freq, q, rate, 2);

    private static Biquad Make(float freq, float q, int rate, int kind)
    {
        // Keeps the frequency below half the sample rate, where the formulas stop making sense; at
        // 44100 the ceiling is 19845 Hz.
        freq = Math.Clamp(freq, 10f, rate * 0.45f);
        var w = 2 * MathF.PI * freq / rate;
        var cos = MathF.Cos(w);
        // A higher q gives a smaller alpha and so a sharper resonance or narrower band; q must be
        // above zero.
        var alpha = MathF.Sin(w) / (2 * q);
        float b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        return new Biquad { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0 };
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        // _z1 must be updated first because it needs the old _z2.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>
    /// Filters in place and carries on from the current state, so a second buffer is treated as a
    /// continuation of the first.
    /// </summary>
    public void Run(float[] buf)
    {
        for (var i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }
}

public static class Dsp
{
    /// <summary>
    /// Rounds up so a partial sample is kept: 0.012 s at 44100 is 529.2, giving 530. Negative times
    /// give zero or negative counts, which callers must handle.
    /// </summary>
    public static int Samples(float seconds, int rate) => (int)MathF.Ceiling(seconds * rate);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Note names like "C5", "F#4", "Bb3" to MIDI numbers (C4 = 60).</summary>
    public static int Midi(string name)
    {
        // The position in the string is the semitone: C is 0, E is 4, F is 5, B is 11.
        var letter = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]));
        if (letter < 0) throw new FormatException(name);
        var i = 1;
        if (name[i] == '#') { letter++; i++; }
        else if (name[i] == 'b') { letter--; i++; }
        // Bb3 gives 12 * 4 + 10 = 58. An accidental may cross the octave: Cb4 gives 60 - 1 = 59,
        // the same as B3.
        return 12 * (int.Parse(name[i..]) + 1) + letter;
    }

    public static void MixInto(float[] dst, float[] src, int offset, float gain = 1f)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            // Samples falling before or after dst are dropped, so notes may overrun either end
            // without a bounds check by the caller.
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Short fades at both ends so no clip starts or stops with a click.</summary>
    public static void Edges(float[] buf, int rate, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        // A buffer shorter than the fade gets a shorter fade. An empty one skips both loops, so
        // nothing is divided by zero.
        var a = Math.Min(buf.Length, Samples(fadeIn, rate));
        for (var i = 0; i < a; i++) buf[i] *= (float)i / a;
        var b = Math.Min(buf.Length, Samples(fadeOut, rate));
        for (var i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    public static float Peak(float[] buf)
    {
        var p = 0f;
        foreach (var v in buf) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static void Normalize(float[] buf, float peak)
    {
        var p = Peak(buf);
        // A silent or empty buffer has no peak to scale from and is left as it is.
        if (p <= 0) return;
        var g = peak / p;
        for (var i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Gentle saturation above the knee; keeps mixes from hard clipping.</summary>
    public static void SoftLimit(float[] buf, float knee = 0.8f)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            var x = buf[i];
            var a = MathF.Abs(x);
            if (a <= knee) continue;
            // The curve leaves the knee with slope 1, so there is no corner, and it cannot pass 1.
            // With a knee of 0.7, an input of 1 becomes 0.7 + 0.3 * tanh(1), about 0.93.
            var over = (a - knee) / (1 - knee);
            buf[i] = MathF.Sign(x) * (knee + (1 - knee) * MathF.Tanh(over));
        }
    }

    /// <summary>A plucked string (Karplus-Strong): bright attack, warm decay, like a ukulele.</summary>
    public static float[] Pluck(float freq, float seconds, int rate, Noise noise, float brightness = 0.5f, float decay = 0.996f)
    {
        var outBuf = new float[Samples(seconds, rate)];
        // The line's length sets the pitch and is cut to whole samples: 440 Hz at 44100 gives 100
        // samples, so about 441 Hz. Averaging neighbours needs at least two.
        var n = Math.Max(2, (int)(rate / freq));
        var line = new float[n];
        var lp = Biquad.LowPass(800 + brightness * 6000, 0.7f, rate);
        // The filtered burst is the pluck itself. It takes n draws from the shared noise, so pitch
        // and rate affect what later sounds draw.
        for (var i = 0; i < n; i++) line[i] = lp.Process(noise.White());
        var idx = 0;
        for (var i = 0; i < outBuf.Length; i++)
        {
            var next = (idx + 1) % n;
            var v = line[idx];
            // Averaging with the next sample wears away high frequencies first, while decay
            // shrinks the whole loop on every pass.
            line[idx] = decay * 0.5f * (line[idx] + line[next]);
            outBuf[i] = v;
            idx = next;
        }
        return outBuf;
    }

    /// <summary>A small room: four combs and two all-passes. Returns the wet signal only.</summary>
    public static float[] Room(float[] dry, int rate, float size = 0.7f, float damp = 0.3f)
    {
        var wet = new float[dry.Length];
        int[] combMs = { 29, 37, 41, 44 };
        foreach (var ms in combMs)
        {
            // The four delays differ so their echoes do not line up; 29 ms at 44100 is 1278
            // samples.
            var len = Math.Max(1, ms * rate / 1000);
            var line = new float[len];
            var pos = 0;
            var store = 0f;
            for (var i = 0; i < dry.Length; i++)
            {
                var y = line[pos];
                store = y * (1 - damp) + store * damp;
                // What is fed back is the smoothed echo, so repeats get darker as damp rises. The
                // default size gives a feedback of 0.81; it has to stay below 1 or the echoes
                // would grow.
                line[pos] = dry[i] + store * (0.6f + 0.3f * size);
                wet[i] += y * 0.25f;
                pos = (pos + 1) % len;
            }
        }
        foreach (var ms in new[] { 5, 2 })
        {
            var len = Math.Max(1, ms * rate / 1000);
            var line = new float[len];
            var pos = 0;
            for (var i = 0; i < wet.Length; i++)
            {
                var b = line[pos];
                var x = wet[i];
                // The old wet sample goes into the line before it is overwritten, and the 2 ms
                // pass then works on the 5 ms pass's output.
                line[pos] = x + b * 0.5f;
                wet[i] = b - x * 0.5f;
                pos = (pos + 1) % len;
            }
        }
        return wet;
    }

    public static void AddRoom(float[] buf, int rate, float mix, float size = 0.7f, float damp = 0.3f)
    {
        // The wet signal is as long as buf, so echoes past its end are lost unless the caller
        // leaves silence there.
        var wet = Room(buf, rate, size, damp);
        for (var i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }
}
