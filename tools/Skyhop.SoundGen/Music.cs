// The two background loops. Melodies are written as eight eighth-note slots per bar: a note name,
// "-" to hold the previous note, "." for a rest. Each loop is rendered with its overhang folded
// onto the start, so it repeats with no seam.
namespace Skyhop.SoundGen;

/// <summary>
/// Builds each loop the same way: ParseBars turns text into notes, the voices are rendered and
/// placed on a Timeline with a 2 s tail, a pass over the bars adds chords, bass and drums, and
/// Master finishes and folds the result. One seeded Noise is shared by the whole piece, so moving
/// or adding a voice that uses it alters the noise in everything rendered after it.
/// </summary>
public static class Music
{
    /// <summary>
    /// Slot counts eighths from the start of the piece, not of the bar; Slots is the length in
    /// eighths.
    /// </summary>
    private readonly record struct Note(int Midi, int Slot, int Slots);

    private static List<Note> ParseBars(params string[] bars)
    {
        var notes = new List<Note>();
        var slot = 0;
        foreach (var bar in bars)
        {
            var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A bar with a missing or extra token would shift every later note, so it is refused
            // here.
            if (tokens.Length != 8) throw new FormatException($"bar needs 8 slots: '{bar}'");
            foreach (var t in tokens)
            {
                if (t == "-")
                {
                    // A hold lengthens the last note only if that note ends exactly at this slot,
                    // so "C6 - -" lasts three slots, but a hold after a rest stays silent. Slots
                    // run on across bars, so a note can be held over a bar line.
                    if (notes.Count > 0 && notes[^1].Slot + notes[^1].Slots == slot)
                        notes[^1] = notes[^1] with { Slots = notes[^1].Slots + 1 };
                }
                else if (t != ".") notes.Add(new Note(Dsp.Midi(t), slot, 1));
                slot++;
            }
        }
        return notes;
    }

    private static int[] Chord(string root, string quality, int octave)
    {
        var r = Dsp.Midi(root + octave);
        // Root, third, fifth and octave; "m" lowers the third by a semitone and anything else
        // means major. A minor in octave 3 is 57, 60, 64, 69.
        return quality == "m" ? new[] { r, r + 3, r + 7, r + 12 } : new[] { r, r + 4, r + 7, r + 12 };
    }

    /// <summary>The home screen's loop: bright marimba tune over ukulele strums, 120 bpm, 16 bars (32 s).</summary>
    public static float[] Menu(int rate)
    {
        const float bpm = 120f;
        // A beat is 0.5 s, an eighth 0.25 s and a bar 2 s.
        var beat = 60f / bpm;
        var eighth = beat / 2;
        const int bars = 16;
        var bar = beat * 4;
        var tl = new Timeline(bar * bars, rate);
        var noise = new Noise(1201);

        // Read with kinds by the same index, giving C, G, A minor, F, repeated every four bars.
        // The melody phrases are four bars long to match.
        string[] roots = { "C", "G", "A", "F" };
        string[] kinds = { "", "", "m", "" };

        var phraseA = new[]
        {
            "G5 . E5 G5 C6 - G5 .",
            "B5 . G5 B5 D6 - B5 .",
            "C6 - B5 A5 E5 - A5 .",
            "A5 G5 F5 A5 C6 - - .",
        };
        var phraseB = new[]
        {
            "E6 - D6 C6 G5 - E5 G5",
            "D6 - C6 B5 G5 - D5 G5",
            "C6 - E6 - A5 - C6 B5",
            "A5 - G5 F5 G5 - - .",
        };
        var ending = new[]
        {
            "E6 - D6 C6 G5 - E5 G5",
            "D6 - C6 B5 G5 - D6 -",
            "C6 - E6 - A5 - C6 B5",
            "A5 G5 F5 E5 D5 - G5 .",
        };
        // Four phrases of four bars fill the 16 bars exactly; if bars changes, this list has to
        // change with it.
        var melody = ParseBars(phraseA.Concat(phraseB).Concat(phraseA).Concat(ending).ToArray());
        foreach (var n in melody)
            tl.Place(Instruments.Marimba(Dsp.MidiToHz(n.Midi), n.Slots * eighth, rate, 0.55f), n.Slot * eighth);

        for (var b = 0; b < bars; b++)
        {
            var t0 = b * bar;
            var root = roots[b % 4];
            // A and G are taken an octave lower so the chords stay close together: roots 60, 55,
            // 57 and 65.
            var chord = Chord(root, kinds[b % 4], root is "A" or "G" ? 3 : 4);
            tl.Place(Instruments.Strum(chord, beat * 1.8f, rate, noise, 0.5f), t0);
            tl.Place(Instruments.Strum(chord, eighth * 0.9f, rate, noise, 0.32f), t0 + 3 * eighth);
            tl.Place(Instruments.Strum(chord, eighth * 0.9f, rate, noise, 0.35f), t0 + 5 * eighth);
            tl.Place(Instruments.Strum(chord, beat * 1.2f, rate, noise, 0.38f), t0 + 6 * eighth);

            var r = Dsp.Midi(root + 2);
            // The two steps cancel for A and G, which stay in octave 2, while C and F move up to
            // octave 3: 48, 43, 45 and 53.
            if (root is "A" or "G") r -= 12;
            r += 12;
            // Each entry is start slot, length in eighths and MIDI note; the line walks from the
            // root through the fifth to the octave and back.
            var bassLine = new[] { (0, 2, r), (3, 1, r), (4, 2, r + 7), (6, 1, r + 12), (7, 1, r + 7) };
            foreach (var (slot, len, midi) in bassLine)
                tl.Place(Instruments.Bass(Dsp.MidiToHz(midi), len * eighth * 0.9f, rate, 0.5f), t0 + slot * eighth);

            for (var e = 0; e < 8; e++)
                tl.Place(Instruments.Hat(rate, noise, e % 2 == 0 ? 0.12f : 0.2f), t0 + e * eighth);
            // The arrangement grows: claps on beats two and four from the third bar, kicks from
            // the fifth, with an extra kick on the last eighth of every fourth bar.
            if (b >= 2)
            {
                tl.Place(Instruments.Clap(rate, noise, 0.35f), t0 + beat);
                tl.Place(Instruments.Clap(rate, noise, 0.35f), t0 + 3 * beat);
            }
            if (b >= 4)
            {
                tl.Place(Instruments.Kick(rate, 0.6f), t0);
                tl.Place(Instruments.Kick(rate, 0.5f), t0 + 2 * beat);
                if (b % 4 == 3) tl.Place(Instruments.Kick(rate, 0.4f), t0 + 3.5 * beat);
            }
            // chord[2] is the fifth, here raised two octaves: over C it is 67 + 24 = 91.
            if (b >= 8)
            {
                // A sparkle on the chord's top note at the start of each bar in the second half.
                tl.Place(Instruments.Bell(Dsp.MidiToHz(chord[2] + 24), 1.5f, rate, 0.12f), t0);
            }
        }
        return Master(tl, 0.12f);
    }

    /// <summary>The level loop: driving square lead over plucked sixteenth arpeggios, 128 bpm, 16 bars (30 s).</summary>
    public static float[] Gameplay(int rate)
    {
        const float bpm = 128f;
        // A beat is 0.46875 s and a bar 1.875 s, so 16 bars last 30 s.
        var beat = 60f / bpm;
        var eighth = beat / 2;
        var sixteenth = beat / 4;
        const int bars = 16;
        var bar = beat * 4;
        var tl = new Timeline(bar * bars, rate);
        var noise = new Noise(4242);

        string[] roots = { "E", "C", "G", "D" };
        string[] kinds = { "m", "", "", "" };

        var rest = ". . . . . . . .";
        var phraseA = new[]
        {
            "B5 . B5 G5 E5 . G5 B5",
            "C6 . C6 B5 G5 . E5 G5",
            "D6 . B5 D6 G6 - D6 .",
            "F#6 - E6 D6 A5 - - .",
        };
        var phraseB = new[]
        {
            "E6 - D6 B5 G5 - B5 D6",
            "E6 - D6 C6 G5 - C6 E6",
            "D6 - B5 G5 D6 - G6 -",
            "F#6 E6 D6 C6 A5 - F#5 A5",
        };
        // Four silent bars let the backing start alone; with three phrases of four bars they fill
        // the 16 bars.
        var melody = ParseBars(new[] { rest, rest, rest, rest }.Concat(phraseA).Concat(phraseB).Concat(phraseA).ToArray());
        // The lead sounds an octave below what is written. Holding 92 percent of the slot starts
        // the release early, so repeated notes stay distinct.
        foreach (var n in melody)
            tl.Place(Instruments.Lead(Dsp.MidiToHz(n.Midi - 12), n.Slots * eighth * 0.92f, rate, 0.3f), n.Slot * eighth);

        for (var b = 0; b < bars; b++)
        {
            var t0 = b * bar;
            var root = roots[b % 4];
            var chord = Chord(root, kinds[b % 4], root is "G" or "E" ? 3 : 4);
            // Eight steps up, down and up again through the chord, played twice per bar by s % 8.
            int[] arp = { chord[0], chord[1], chord[2], chord[3], chord[2], chord[1], chord[2], chord[3] };
            for (var s = 0; s < 16; s++)
            {
                var note = arp[s % 8] + 12;
                var pl = Dsp.Pluck(Dsp.MidiToHz(note), sixteenth * 1.6f, rate, noise, 0.55f, 0.994f);
                // Pluck stops abruptly at the end of its buffer, so it is faded here before being
                // placed; notes last 1.6 sixteenths and overlap the next.
                Dsp.Edges(pl, rate, 0.001f, 0.02f);
                tl.Place(pl, t0 + s * sixteenth, s % 4 == 0 ? 0.28f : 0.18f);
            }

            var r = Dsp.Midi(root + 2);
            if (root is "G" or "E") r -= 12;
            r += 12;
            for (var e = 0; e < 8; e++)
            {
                // Odd eighths jump up an octave, and are played softer below, which gives the bass
                // its bounce.
                var midi = e % 2 == 1 ? r + 12 : r;
                tl.Place(Instruments.Bass(Dsp.MidiToHz(midi), eighth * 0.7f, rate, e % 2 == 0 ? 0.55f : 0.4f), t0 + e * eighth);
            }

            for (var q = 0; q < 4; q++) tl.Place(Instruments.Kick(rate, 0.65f), t0 + q * beat);
            if (b >= 1)
            {
                tl.Place(Instruments.Snare(rate, noise, 0.4f), t0 + beat);
                tl.Place(Instruments.Snare(rate, noise, 0.4f), t0 + 3 * beat);
            }
            for (var e = 0; e < 8; e++)
                tl.Place(Instruments.Hat(rate, noise, e % 2 == 1 ? 0.2f : 0.1f, open: e == 7), t0 + e * eighth);
            // A fill over the last beat of every fourth bar: four snares rising from 0.15 to 0.33.
            if (b % 4 == 3)
                for (var s = 12; s < 16; s++) tl.Place(Instruments.Snare(rate, noise, 0.15f + 0.06f * (s - 12)), t0 + s * sixteenth);
        }
        return Master(tl, 0.08f);
    }

    private static float[] Master(Timeline tl, float room)
    {
        // Room and high-pass run over the tail as well and before folding, so their ringing also
        // wraps onto the start. Filtering the folded loop would begin from an empty state and
        // break the seam.
        Dsp.AddRoom(tl.Buffer, tl.Rate, room, 0.75f, 0.4f);
        var hp = Biquad.HighPass(35f, 0.7f, tl.Rate);
        hp.Run(tl.Buffer);
        var loop = tl.FoldLoop();
        // The limiter's knee is an absolute level, so the loop is first brought to a peak of 1.
        // Limiting takes that peak to about 0.93, and the last step sets the final level.
        Dsp.Normalize(loop, 1.0f);
        Dsp.SoftLimit(loop, 0.7f);
        Dsp.Normalize(loop, 0.85f);
        return loop;
    }
}
