// The effects and jingles. Each is a short recipe; variants of the crowd sounds differ by seed,
// pitch and length so repeats do not sound copied.
namespace Skyhop.SoundGen;

/// <summary>
/// Renders one-shot sounds, each into a new mono buffer at the given rate. The simple ones compute
/// samples directly in a loop; the melodic ones place rendered notes on a Timeline with no tail.
/// Room is added before Finish, which is the last step in every recipe because it sets the edges
/// and the peak. Noise comes from fixed or passed-in seeds, so the same arguments give the same
/// samples, provided the order of draws is kept.
/// </summary>
public static class Effects
{
    /// <summary>A short, clean button click: a falling sine blip over a tiny tick.</summary>
    public static float[] Click(int rate)
    {
        var buf = new float[Dsp.Samples(0.06f, rate)];
        var o = new Osc();
        var noise = new Noise(7);
        var hp = Biquad.HighPass(3000f, 0.7f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // Falls from 1950 Hz towards 1250 Hz, with most of the drop in the first 20 ms or so.
            var f = 1250f + 700f * MathF.Exp(-t * 90f);
            // The tick fades far faster than the tone: after 5 ms it is down to about 5 percent,
            // the tone to about 69.
            buf[i] = o.Next(Wave.Sine, f, rate) * MathF.Exp(-t * 75f) + 0.25f * hp.Process(noise.White()) * MathF.Exp(-t * 600f);
        }
        // A fade-in of half a millisecond keeps the attack sharp; the default of 2 ms would
        // swallow much of the tick.
        return Finish(buf, rate, 0.55f, 0.0005f, 0.01f);
    }

    /// <summary>A rising major arpeggio on bells, with a soft chord under the last note.</summary>
    public static float[] Intro(int rate)
    {
        var tl = new Timeline(1.6f, rate, 0f);
        string[] notes = { "C5", "E5", "G5", "C6" };
        // Each bell is shortened by its own start, so they all end with the buffer: the fourth
        // starts at 0.27 s and lasts 1.33 s.
        for (var i = 0; i < notes.Length; i++)
            tl.Place(Instruments.Bell(Dsp.MidiToHz(Dsp.Midi(notes[i])), 1.6f - i * 0.09f, rate, i == 3 ? 0.9f : 0.65f), i * 0.09);
        // These two start with the C6 bell. A marimba rings 0.6 s past its length, so they would
        // end at 1.67 s; the timeline cuts them at 1.6 and Finish fades the cut.
        tl.Place(Instruments.Marimba(Dsp.MidiToHz(Dsp.Midi("E4")), 0.8f, rate, 0.35f), 0.27);
        tl.Place(Instruments.Marimba(Dsp.MidiToHz(Dsp.Midi("G4")), 0.8f, rate, 0.35f), 0.27);
        Dsp.AddRoom(tl.Buffer, rate, 0.15f);
        return Finish(tl.Buffer, rate, 0.7f);
    }

    /// <summary>A crowd's disappointed "ooh": many voices through an "oo" vowel, gliding down as it fades.</summary>
    public static float[] CrowdOoh(int rate, uint seed, float seconds, float pitchShift)
    {
        // One noise source feeds every voice and then the breath, so reordering the draws below
        // changes the whole clip for a given seed.
        var noise = new Noise(seed);
        var buf = new float[Dsp.Samples(seconds, rate)];
        const int voices = 22;
        for (var v = 0; v < voices; v++)
        {
            // Every third voice is high: 8 of the 22.
            var female = v % 3 == 0;
            var f0 = (female ? noise.Range(190, 270) : noise.Range(100, 160)) * pitchShift;
            var onset = noise.Range(0f, 0.22f);
            var attack = noise.Range(0.12f, 0.3f);
            var fall = noise.Range(2f, 4f);
            var vibRate = noise.Range(4.5f, 6.5f);
            var vibPhase = noise.Range(0, 6.28f);
            var gain = noise.Range(0.5f, 1f);
            // Random starting phases keep the saws from adding up into one sharp edge.
            var o = new Osc { Phase = noise.Next() };
            // Measured from the voice's own onset, so the 0.55 s fade ends with the clip. For a 2
            // s clip and an onset of 0.2 s, the fade begins at t = 1.25 and reaches zero at t =
            // 1.8.
            var hold = seconds - onset - 0.55f;
            for (var i = Dsp.Samples(onset, rate); i < buf.Length; i++)
            {
                var t = (float)i / rate - onset;
                // The attack is tested first, so in a very short clip, where hold can be less than
                // attack, the voice still rises before it fades.
                var env = t < attack ? t / attack : t < hold ? 1f : MathF.Max(0, 1 - (t - hold) / 0.55f);
                // A slight rise, then the long slide down of a let-down crowd.
                var contour = MathF.Pow(2f, (1.5f * MathF.Exp(-t * 6f) - fall * (t / seconds)) / 12f);
                // The vibrato is 1.2 percent either way, with its own speed and phase per voice so
                // the crowd does not wobble together.
                var f = f0 * contour * (1 + 0.012f * MathF.Sin(2 * MathF.PI * vibRate * t + vibPhase));
                // Squaring the envelope softens the start and gives the fade a longer, quieter
                // end.
                buf[i] += o.Next(Wave.Saw, f, rate) * env * env * gain;
            }
        }
        var breath = new float[buf.Length];
        var bpBreath = Biquad.BandPass(600f, 0.9f, rate);
        for (var i = 0; i < breath.Length; i++) breath[i] = bpBreath.Process(noise.White());
        // Breath is mixed in before the vowel filters, so it takes on the same vowel colour as the
        // voices.
        Dsp.MixInto(buf, breath, 0, 2.5f);
        // Three bands side by side form the vowel. The lower two move with pitchShift and the
        // third stays at 2300 Hz. Each filter sees the same input and keeps its own state.
        var f1 = Biquad.BandPass(320f * pitchShift, 5f, rate);
        var f2 = Biquad.BandPass(800f * pitchShift, 6f, rate);
        var f3 = Biquad.BandPass(2300f, 8f, rate);
        var outBuf = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            var x = buf[i];
            outBuf[i] = f1.Process(x) + 0.45f * f2.Process(x) + 0.08f * f3.Process(x);
        }
        var swell = new float[outBuf.Length];
        for (var i = 0; i < outBuf.Length; i++)
        {
            var t = (float)i / rate;
            // A further 0.35 s ramp over the whole crowd, on top of each voice's own attack.
            swell[i] = outBuf[i] * MathF.Min(1f, t / 0.35f);
        }
        Dsp.AddRoom(swell, rate, 0.35f, 0.8f, 0.35f);
        return Finish(swell, rate, 0.7f, 0.01f, 0.15f);
    }

    /// <summary>Applause: a few hundred hand claps that swell in, hold and thin out, over a cheerful murmur.</summary>
    public static float[] Applause(int rate, uint seed, float seconds, int claps)
    {
        var noise = new Noise(seed);
        var buf = new float[Dsp.Samples(seconds, rate)];
        var placed = 0;
        // Counts accepted claps only, so exactly the requested number is placed however many tries
        // are rejected.
        while (placed < claps)
        {
            var t = noise.Next() * seconds;
            // Density: quick rise, plateau, long thinning tail.
            var density = t < 0.25f ? t / 0.25f : t < seconds * 0.55f ? 1f : MathF.Max(0, 1 - (t - seconds * 0.55f) / (seconds * 0.45f));
            // A time is kept with a chance equal to its density. In a 2 s clip, t = 0.125 and t =
            // 1.55 are each kept about half the time, while anything from 0.25 to 1.1 is kept.
            if (noise.Next() > density) continue;
            // Arguments are evaluated left to right, so loudness is drawn first, then pitch, then
            // the clap's own noise. Swapping them would change the clip for a given seed.
            var clap = Instruments.Clap(rate, noise, noise.Range(0.3f, 1f), noise.Range(900f, 2600f));
            Dsp.MixInto(buf, clap, Dsp.Samples(t, rate), 1f);
            placed++;
        }
        var murmur = Biquad.BandPass(700f, 0.6f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // Rises over 0.3 s and is multiplied by a straight line down to zero at the end of the
            // clip.
            var env = MathF.Min(1, t / 0.3f) * MathF.Max(0, 1 - t / seconds);
            buf[i] += 0.25f * murmur.Process(noise.White()) * env;
        }
        Dsp.AddRoom(buf, rate, 0.3f, 0.8f, 0.3f);
        return Finish(buf, rate, 0.7f, 0.005f, 0.2f);
    }

    /// <summary>A typewriter key: a sharp tick with a small wooden body.</summary>
    public static float[] Type(int rate)
    {
        var buf = new float[Dsp.Samples(0.08f, rate)];
        var noise = new Noise(31);
        var bp = Biquad.BandPass(3500f, 1.5f, rate);
        var body = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The tick is over long before the body: at 20 ms the noise is near 3 percent and the
            // 420 Hz tone near 30.
            buf[i] = bp.Process(noise.White()) * MathF.Exp(-t * 180f) + 0.4f * body.Next(Wave.Sine, 420f, rate) * MathF.Exp(-t * 60f);
        }
        return Finish(buf, rate, 0.5f, 0.0005f, 0.01f);
    }

    /// <summary>A wood-block tick (high) or tock (low) for a countdown.</summary>
    public static float[] WoodBlock(int rate, float freq, uint seed)
    {
        var buf = new float[Dsp.Samples(0.12f, rate)];
        var noise = new Noise(seed);
        // The noise band follows the pitch, so high and low blocks keep the same character; 1300
        // Hz puts it at 2860 Hz. The seed affects nothing but this noise.
        var bp = Biquad.BandPass(freq * 2.2f, 4f, rate);
        var o = new Osc();
        var o2 = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The second sine sits at 2.7 times the pitch, not a whole multiple, which sounds like
            // wood rather than a string.
            buf[i] = o.Next(Wave.Sine, freq, rate) * MathF.Exp(-t * 45f) + 0.3f * o2.Next(Wave.Sine, freq * 2.7f, rate) * MathF.Exp(-t * 80f)
                + 0.4f * bp.Process(noise.White()) * MathF.Exp(-t * 200f);
        }
        return Finish(buf, rate, 0.6f, 0.0005f, 0.01f);
    }

    /// <summary>Time is up: two soft falling chimes.</summary>
    public static float[] TimeUp(int rate)
    {
        var tl = new Timeline(0.9f, rate, 0f);
        tl.Place(Instruments.Bell(Dsp.MidiToHz(Dsp.Midi("E6")), 0.9f, rate, 0.7f), 0);
        // Ends at 0.89 s, just inside the buffer, so its own fade is heard in full.
        tl.Place(Instruments.Bell(Dsp.MidiToHz(Dsp.Midi("A5")), 0.75f, rate, 0.8f), 0.14);
        return Finish(tl.Buffer, rate, 0.6f);
    }

    /// <summary>Notes on bells at the given times; the toasts and the coin and score sounds.</summary>
    public static float[] Chime(int rate, float seconds, float peak, params (string Note, float At, float Velocity)[] notes)
    {
        var tl = new Timeline(seconds, rate, 0f);
        // Each bell rings to the end of the clip. A start later than seconds would ask for a
        // buffer of negative length and throw.
        foreach (var (note, at, vel) in notes)
            tl.Place(Instruments.Bell(Dsp.MidiToHz(Dsp.Midi(note)), seconds - at, rate, vel), at);
        Dsp.AddRoom(tl.Buffer, rate, 0.1f);
        return Finish(tl.Buffer, rate, peak);
    }

    /// <summary>A low, rounded two-note buzz: something went wrong, gently.</summary>
    public static float[] Error(int rate)
    {
        var tl = new Timeline(0.45f, rate, 0f);
        // Lead adds a 0.09 s release, so this note ends at 0.21 s and overlaps the second, which
        // ends at 0.44 s, just before the buffer does.
        tl.Place(Instruments.Lead(Dsp.MidiToHz(Dsp.Midi("E4")), 0.12f, rate, 0.8f, 0.5f, 1400f), 0);
        tl.Place(Instruments.Lead(Dsp.MidiToHz(Dsp.Midi("C4")), 0.2f, rate, 0.8f, 0.5f, 1200f), 0.15);
        return Finish(tl.Buffer, rate, 0.5f);
    }

    /// <summary>A tiny coin tick for counters, short enough to repeat every frame without mush.</summary>
    public static float[] CoinTick(int rate, float freq)
    {
        var buf = new float[Dsp.Samples(0.05f, rate)];
        var o = new Osc();
        var o2 = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The upper tone is slightly off the octave (2.01 times), so the two drift against
            // each other and shimmer.
            buf[i] = (o.Next(Wave.Sine, freq, rate) + 0.3f * o2.Next(Wave.Sine, freq * 2.01f, rate)) * MathF.Exp(-t * 70f);
        }
        return Finish(buf, rate, 0.4f, 0.0005f, 0.008f);
    }

    /// <summary>A quick swish and pop for switching the character.</summary>
    public static float[] ChangePose(int rate)
    {
        var buf = new float[Dsp.Samples(0.45f, rate)];
        var noise = new Noise(77);
        var o = new Osc();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            var sweepT = t / 0.3f;
            var swish = t < 0.3f ? MathF.Sin(MathF.PI * sweepT) : 0;
            // Despite its name this is still raw noise; the band-pass is applied in the second
            // loop.
            var bp = noise.White() * swish * 0.5f;
            // The pop starts at 0.25 s, under the end of the swish, and drops from 1500 Hz towards
            // 600 Hz. Its oscillator does not advance before then, so it starts from phase 0.
            var pop = t > 0.25f ? o.Next(Wave.Sine, 600f + 900f * MathF.Exp(-(t - 0.25f) * 30f), rate) * MathF.Exp(-(t - 0.25f) * 25f) : 0;
            buf[i] = bp + pop;
        }
        var f = Biquad.BandPass(2500f, 0.8f, rate);
        var outBuf = new float[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // The swish is zero from 0.3 s on, so the rest of the pop goes through unfiltered and
            // at its own level. Its first 0.05 s is filtered along with the noise.
            outBuf[i] = t < 0.3f ? f.Process(buf[i]) * 2f : buf[i];
        }
        return Finish(outBuf, rate, 0.6f);
    }

    public static float[] TikTak(int rate)
    {
        var tl = new Timeline(0.6f, rate, 0f);
        // WoodBlock has already brought both blocks to the same peak, so tick and tock differ in
        // tone and not in level.
        tl.Place(WoodBlock(rate, 1300f, 3), 0);
        tl.Place(WoodBlock(rate, 950f, 4), 0.3);
        return Finish(tl.Buffer, rate, 0.6f);
    }

    /// <summary>A short melody on one voice: the result jingles.</summary>
    public static float[] Jingle(int rate, float seconds, float step, Func<float, float, int, float[]> voice, string notes, float room = 0.15f)
    {
        var tl = new Timeline(seconds, rate, 0f);
        var tokens = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < tokens.Length; i++)
        {
            // A rest takes up its step in silence. A hold was already counted by the note before
            // it, and one that follows a rest is silent too.
            if (tokens[i] is "." or "-") continue;
            var len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            // The voice gets frequency, length in seconds and rate. With a step of 0.1, "C5 - .
            // E5" plays C5 for 0.2 s at 0 and E5 for 0.1 s at 0.3.
            tl.Place(voice(Dsp.MidiToHz(Dsp.Midi(tokens[i])), len * step, rate), i * step);
        }
        Dsp.AddRoom(tl.Buffer, rate, room);
        return Finish(tl.Buffer, rate, 0.7f);
    }

    /// <summary>The two-tone siren of a toy police car, sliding up (won) or down (lost).</summary>
    public static float[] Siren(int rate, bool rising)
    {
        var seconds = 1.4f;
        var buf = new float[Dsp.Samples(seconds, rate)];
        var o = new Osc();
        var lp = Biquad.LowPass(2500f, 0.7f, rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / rate;
            // Swaps tone every 0.35 s, high first, which gives high, low, high, low over the clip.
            var high = (int)(t / 0.35f) % 2 == 0;
            // The glide is in octaves: rising ends about half an octave up, near 927 Hz, and
            // falling ends about 0.77 octave down, near 387 Hz.
            var baseF = rising ? 660f * MathF.Pow(2, t * 0.35f) : 660f * MathF.Pow(2, -t * 0.55f);
            var f = high ? baseF * 1.26f : baseF;
            // Full level from 0.02 s to 1.1 s, then a straight fade to zero at 1.4 s.
            var env = MathF.Min(1, t / 0.02f) * MathF.Max(0, 1 - MathF.Max(0, t - seconds + 0.3f) / 0.3f);
            // The oscillator keeps its phase when f jumps, so the change of tone does not click.
            buf[i] = lp.Process(o.Next(Wave.Square, f, rate, 0.5f)) * env * 0.5f;
        }
        return Finish(buf, rate, 0.55f, 0.002f, 0.05f);
    }

    /// <summary>
    /// Fades come first so that the peak is measured on what is left; the other order could leave a
    /// clip quieter than asked. Works in place and returns the same buffer.
    /// </summary>
    private static float[] Finish(float[] buf, int rate, float peak, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        Dsp.Edges(buf, rate, fadeIn, fadeOut);
        Dsp.Normalize(buf, peak);
        return buf;
    }
}
