/*
 * Renders the music loop into one mono float buffer, starting from chord and note tables. Build
 * gives three workers a bus each: drums with arpeggio, bass with pad, and lead. The Write methods
 * turn bar and step numbers into frame offsets and add in one-shot drums, or notes that a
 * NoteCache has rendered through the per-voice note methods. MixDown needs all three buses
 * finished, because it folds them into the bass and pad bus, which Saturate then shapes and
 * levels.
 */
using Tarvolt.Platform;
using static Tarvolt.Content.Synth;

namespace Tarvolt.Content;

/// <summary>
/// The chase theme: 16 bars in A minor at 150 BPM (25.6 s), drums, pumping bass, arpeggio, pad and a
/// square lead with echo. Every note is written around a ring, so tails that run past the last bar sound
/// at the start and the loop has no seam.
/// </summary>
internal static class MusicTrack
{
    public const int Bpm = 150;
    /// <summary>
    /// A sixteenth note in whole frames, 0.1 s at 150 BPM. LengthFrames is built from it, so the
    /// loop is always a whole number of beats, which MixDown relies on.
    /// </summary>
    public const int StepFrames = Rate * 60 / Bpm / 4;
    public const int StepsPerBar = 16;
    public const int Bars = 16;
    public const int LengthFrames = Bars * StepsPerBar * StepFrames;

    /// <summary>
    /// One chord per bar, looked up by bar number, so the table needs at least Bars entries.
    /// </summary>
    [ProcessWide] private static readonly string[] Chords =
        ["Am", "F", "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "Am", "F", "G", "E", "E"];

    // One token per eighth note: a note starts, "-" holds it, "." rests.
    [ProcessWide] private static readonly string[] Lead =
    [
        "E5 - - A4 C5 - E5 -", "F5 - E5 - C5 - A4 -", "G5 - - E5 G5 - C6 -", "B5 - A5 - G5 - D5 -",
        "E5 - - A4 C5 - E5 -", "F5 - E5 - F5 - A5 -", "G5 - E5 - C5 - E5 D5", "D5 - - - B4 - D5 -",
        "A5 - - - G5 - F5 -", "G5 - - - F5 - D5 -", "E5 - - - A5 - E5 -", "C5 - D5 - E5 - - -",
        "A5 - - - C6 - A5 -", "B5 - - - D6 - B5 -", "G#5 - - - E5 - B4 -", "G#4 - B4 - D5 - E5 -",
    ];

    /// <summary>
    /// The returned array is the ducked bus itself, mixed and saturated in place, LengthFrames long
    /// with its peak brought to 0.8.
    /// </summary>
    public static float[] Build()
    {
        // Three full-length buses only: fresh pages cost more here than the synthesis that fills them.
        int n = LengthFrames;
        // Only bass and pad dip under the kick, so they get their own bus; drums and arpeggio go
        // into the mix unducked and can share one. The lead stays apart because its echoes are
        // made from it alone. Each bus has one writer, so no locks are needed.
        var beat = new float[n];
        var ducked = new float[n];
        var lead = new float[n];
        int[][] chords = Array.ConvertAll(Chords, ChordTones);

        // Independent parts, each with its own note cache, so they can be written side by side.
        Parallel.Invoke(
            () =>
            {
                WriteDrums(beat);
                var cache = new NoteCache();
                // Stays on the drums' worker because both add into the same bus. Entering at bar
                // 4, with the pad at bar 8, makes the arrangement build up on each lap.
                for (int bar = 4; bar < Bars; bar++) WriteArpeggio(beat, cache, bar, chords[bar]);
            },
            () =>
            {
                var cache = new NoteCache();
                for (int bar = 0; bar < Bars; bar++)
                {
                    WriteBass(ducked, cache, bar, chords[bar][0]);
                    if (bar >= 8) WritePad(ducked, cache, bar, chords[bar]);
                }
            },
            () => WriteLead(lead, new NoteCache()));

        MixDown(ducked, beat, lead);
        return Saturate(ducked, 1.15f, 0.8f);
    }

    /// <summary>Pumps <paramref name="mix"/> (bass and pad) under the kick, then adds the rest into it.</summary>
    private static void MixDown(float[] mix, float[] beat, float[] lead)
    {
        int n = mix.Length;
        int beatFrames = StepFrames * 4;
        // Gain curve for one beat, reused for all of them. It starts at 1, falls to about 0.57
        // within 4 ms, then recovers to about 0.99 by the end of the 0.4 s beat. The short ramp
        // down avoids a click at the beat's edge.
        var duck = new float[beatFrames];
        for (int i = 0; i < beatFrames; i++)
        {
            float sinceKick = i * Dt;
            duck[i] = 1f - 0.45f * MathF.Min(1f, sinceKick / 0.004f) * Decay(sinceKick, 0.09f);
        }
        for (int at = 0; at < n; at += beatFrames)
        {
            // Slices a full beat each time, so a mix length that is not a multiple of beatFrames
            // would throw here.
            var part = mix.AsSpan(at, beatFrames);
            for (int i = 0; i < part.Length; i++) part[i] *= duck[i];
        }
        AddScaled(mix, beat, 1f);
        AddScaled(mix, lead, 1f);
        int echo = StepFrames * 3;
        // Echoes at 0.3 s and 0.6 s are read from the dry lead, not from the mix, so they neither
        // feed back nor repeat other parts. Wrapping puts the echo of the last bar at the loop's
        // start.
        AddInto(mix, lead, echo, 0.3f, wrap: true);
        AddInto(mix, lead, 2 * echo, 0.1f, wrap: true);
    }

    /// <summary>Root, third and fifth of "Am", "F", "E"... as pitch classes above C.</summary>
    internal static int[] ChordTones(string chord)
    {
        // Octave 0 starts at MIDI 12, hence the subtraction: "Am" gives A0 = 21, so root 9 and
        // tones 9, 12, 16. Third and fifth may pass 11; Within folds them back.
        int root = Note(chord.TrimEnd('m') + "0") - 12;
        bool minor = chord.EndsWith('m');
        return [root, root + (minor ? 3 : 4), root + 7];
    }

    private static void WriteDrums(float[] bus)
    {
        float[] kick = Kick(), snare = Snare(), hat = Hat(0.018f, 0x4A7), openHat = Hat(0.12f, 0x0A7), crash = Crash();
        float[] hatAccent = [0.9f, 0.35f, 0.65f, 0.35f];
        for (int bar = 0; bar < Bars; bar++)
        {
            bool chorus = bar >= 8;
            for (int step = 0; step < StepsPerBar; step++)
            {
                int at = (bar * StepsPerBar + step) * StepFrames;
                if (step % 4 == 0) AddInto(bus, kick, at, 0.95f, wrap: true);
                if (step == 4 || step == 12) AddInto(bus, snare, at, 0.6f, wrap: true);
                // In the chorus the open hat replaces the closed one on the off-beat eighths; the
                // else belongs to this test, so every other step gets a closed hat.
                if (chorus && step % 4 == 2) AddInto(bus, openHat, at, 0.2f, wrap: true);
                else AddInto(bus, hat, at, 0.22f * hatAccent[step % 4], wrap: true);
            }
            if (bar % 8 == 0) AddInto(bus, crash, bar * StepsPerBar * StepFrames, 0.35f, wrap: true);
        }
        // Fills lead into the crashes at bar 8 and at the loop's start. They add to the regular
        // pattern, so step 12 of bar 15 gets 0.6 + 0.4 of snare.
        Fill(bus, snare, 7, [14, 15], [0.45f, 0.6f]);
        Fill(bus, snare, 15, [12, 13, 14, 15], [0.4f, 0.5f, 0.65f, 0.8f]);
    }

    private static void Fill(float[] bus, float[] snare, int bar, int[] steps, float[] gains)
    {
        for (int k = 0; k < steps.Length; k++)
            AddInto(bus, snare, (bar * StepsPerBar + steps[k]) * StepFrames, gains[k], wrap: true);
    }

    private static void WriteBass(float[] bus, NoteCache cache, int bar, int rootClass)
    {
        int root = rootClass + 36;
        // Keeps roots within MIDI 40 to 51: C would be 36 and moves up to 48, while E stays at 40.
        if (root < 40) root += 12;
        // Octave-jumping eighths; every fourth bar turns round on the fifth and seventh.
        int[] pattern = bar % 4 == 3 ? [0, 0, 12, 0, 7, 7, 12, 10] : [0, 0, 12, 0, 0, 12, 0, 12];
        // Closes 20 ms before the next eighth, so the 30 ms release overlaps the following note
        // only slightly.
        int gate = StepFrames * 2 - Frames(0.02f);
        for (int k = 0; k < 8; k++)
        {
            int start = (bar * StepsPerBar + k * 2) * StepFrames;
            AddInto(bus, cache.Get(Voice.Bass, root + pattern[k], gate), start, 0.38f, wrap: true);
        }
    }

    private static void WriteArpeggio(float[] bus, NoteCache cache, int bar, int[] chord)
    {
        int[] order = [0, 1, 2, 3, 2, 1, 0, 1, 0, 1, 2, 3, 2, 3, 2, 1];
        Span<int> tones = stackalloc int[4];
        // Folding each tone into 69 to 80 can change the chord's order, so the three are sorted
        // before the lowest is doubled an octave up. F gives 77, 69, 72, which becomes 69, 72, 77,
        // 81.
        for (int k = 0; k < 3; k++) tones[k] = Within(chord[k], 69);
        tones.Slice(0, 3).Sort();
        tones[3] = tones[0] + 12;
        for (int step = 0; step < StepsPerBar; step++)
        {
            int start = (bar * StepsPerBar + step) * StepFrames;
            float accent = step % 4 == 0 ? 1f : 0.7f;
            AddInto(bus, cache.Get(Voice.Arp, tones[order[step]], StepFrames), start, 0.09f * accent, wrap: true);
        }
    }

    private static void WritePad(float[] bus, NoteCache cache, int bar, int[] chord)
    {
        int start = bar * StepsPerBar * StepFrames;
        // The gate lasts the whole bar, so the 0.4 s release crosses into the next chord, and from
        // bar 15 into bar 0.
        foreach (int tone in chord)
            AddInto(bus, cache.Get(Voice.Pad, Within(tone, 57), StepsPerBar * StepFrames), start, 0.05f, wrap: true);
    }

    private static void WriteLead(float[] bus, NoteCache cache)
    {
        // The gate ends 15 ms early so that repeated notes are struck again audibly; an eighth is
        // held for 0.185 s.
        foreach (var (startStep, steps, note) in ParseLead())
            AddInto(bus, cache.Get(Voice.Lead, note, steps * StepFrames - Frames(0.015f)), startStep * StepFrames, 0.2f, wrap: true);
    }

    private enum Voice
    {
        Bass,
        Arp,
        Pad,
        Lead,
    }

    /// <summary>
    /// A track repeats the same few notes over and over; each (voice, pitch, length) is rendered once and
    /// then copied into place, which is what keeps the whole track inside the start-up budget.
    /// </summary>
    private sealed class NoteCache
    {
        /// <summary>
        /// Not synchronised, so each parallel part must have its own cache. The arrays are handed
        /// out shared and callers may only read them, or later repeats of the note would change
        /// too.
        /// </summary>
        private readonly Dictionary<(Voice, int, int), float[]> notes = [];

        public float[] Get(Voice voice, int midi, int gate)
        {
            if (notes.TryGetValue((voice, midi, gate), out var rendered)) return rendered;
            float hz = Midi(midi);
            // Lead is the default arm, so a new voice without its own arm would sound as the lead.
            rendered = voice switch
            {
                Voice.Bass => BassNote(gate, hz),
                Voice.Arp => ArpNote(gate, hz),
                Voice.Pad => PadNote(gate, hz),
                _ => LeadNote(gate, hz),
            };
            notes[(voice, midi, gate)] = rendered;
            return rendered;
        }
    }

    private static float[] BassNote(int gate, float hz)
    {
        // Takes seconds and converts back to frames. Length is gate plus release, so the buffer
        // outlasts the gate and its tail overlaps what follows.
        var env = new Envelope(gate * Dt, 0.003f, 0.08f, 0.7f, 0.03f);
        var note = new float[env.Length];
        var osc = new Phasor(0f);
        var sub = new Phasor(0f);
        var filter = new Svf(1000f, 1.3f);
        // Stepped once per 8 samples, so the time constant is divided by 8 to keep a real 70 ms.
        // The cutoff starts at 1920 Hz and falls towards 220 Hz.
        var sweep = new Decayer(0.07f / 8f);
        for (int i = 0; i < note.Length; i++)
        {
            if ((i & 7) == 0) filter.Set(220f + 1700f * sweep.Next(), 1.3f);
            float p = osc.Step(hz, out float dt);
            float s = 0.6f * Saw(p, dt) + 0.3f * Square(p, dt) + 0.5f * Triangle(sub.Step(hz * 0.5f, out _));
            note[i] = env.Next() * filter.Process(s, SvfMode.LowPass);
        }
        return note;
    }

    private static float[] ArpNote(int gate, float hz)
    {
        // With sustain at 0 the note is a pluck that dies away even while held.
        var env = new Envelope(gate * Dt, 0.002f, 0.05f, 0f, 0.02f);
        var note = new float[env.Length];
        var osc = new Phasor(0f);
        var filter = new Svf(2600f, 0.8f);
        for (int i = 0; i < note.Length; i++)
        {
            float p = osc.Step(hz, out float dt);
            note[i] = env.Next() * filter.Process(Square(p, dt, 0.125f), SvfMode.LowPass);
        }
        return note;
    }

    private static float[] PadNote(int gate, float hz)
    {
        var env = new Envelope(gate * Dt, 0.25f, 0.5f, 0.8f, 0.4f);
        var note = new float[env.Length];
        var a = new Phasor(0f);
        // The second saw starts at another phase and the two are tuned 0.3% either side of the
        // pitch, so they drift against each other and thicken the sound.
        var b = new Phasor(0.37f);
        var filter = new Svf(1300f, 0.7f);
        for (int i = 0; i < note.Length; i++)
        {
            float pa = a.Step(hz * 1.003f, out float da);
            float pb = b.Step(hz * 0.997f, out float db);
            note[i] = env.Next() * filter.Process(Saw(pa, da) + Saw(pb, db), SvfMode.LowPass);
        }
        return note;
    }

    private static float[] LeadNote(int gate, float hz)
    {
        var env = new Envelope(gate * Dt, 0.005f, 0.1f, 0.75f, 0.08f);
        var note = new float[env.Length];
        var osc = new Phasor(0f);
        var osc2 = new Phasor(0.25f);
        var filter = new Svf(3800f, 0.8f);
        float vibrato = 1f;
        for (int i = 0; i < note.Length; i++)
        {
            // Vibrato fades in once the note has settled; a control rate of 16 samples is plenty for it.
            if ((i & 15) == 0)
            {
                float t = i * Dt;
                // No vibrato until 0.15 s, then full depth of 1.2% at 0.35 s, so eighths stay
                // almost straight and long notes sway.
                vibrato = 1f + 0.012f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.15f) / 0.2f);
            }
            float p = osc.Step(hz * vibrato, out float dt);
            float p2 = osc2.Step(hz * vibrato * 1.005f, out float dt2);
            note[i] = env.Next() * filter.Process(0.55f * Square(p, dt, 0.5f) + 0.35f * Saw(p2, dt2), SvfMode.LowPass);
        }
        return note;
    }

    /// <summary>
    /// Turns the Lead table into start, length and MIDI pitch, in sixteenth steps. "E5 - - A4"
    /// yields E5 at step 0 for 6 steps and A4 at step 6 for 2.
    /// </summary>
    internal static List<(int startStep, int steps, int note)> ParseLead()
    {
        var notes = new List<(int, int, int)>();
        int step = 0;
        int current = -1;
        foreach (string bar in Lead)
        {
            string[] tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 8) throw new FormatException($"lead bar needs 8 eighths: {bar}");
            foreach (string token in tokens)
            {
                if (token == "-")
                {
                    // Lengthens the latest note by an eighth. current survives the bar change, so
                    // a leading "-" would hold the previous bar's last note; after a rest it has
                    // nothing to hold and only time moves on.
                    if (current >= 0) notes[current] = notes[current] with { Item2 = notes[current].Item2 + 2 };
                }
                else if (token == ".") current = -1;
                else
                {
                    notes.Add((step, 2, Note(token)));
                    current = notes.Count - 1;
                }
                step += 2;
            }
        }
        return notes;
    }

    private static float[] Kick()
    {
        int n = Frames(0.35f);
        var s = new float[n];
        var noise = new WhiteNoise(0x41C);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // Pitch drops from 166 Hz towards 46 Hz. Phase is summed per sample because
            // multiplying a changing frequency by t would bend the pitch wrongly.
            phase += (46f + 120f * Decay(t, 0.03f)) * Dt;
            s[i] = MathF.Sin((float)(phase * Math.Tau)) * Decay(t, 0.16f) + 0.3f * noise.Next() * Decay(t, 0.0015f);
        }
        return FadeOut(s, 0.03f);
    }

    private static float[] Snare()
    {
        int n = Frames(0.25f);
        var s = new float[n];
        var noise = new WhiteNoise(0x5A4E);
        var snap = new Svf(1200f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float tone = (Sine(185f * t) + 0.5f * Sine(330f * t)) * Decay(t, 0.045f);
            // The high-passed noise outlasts the tone, 75 ms against 45 ms, leaving a rattle after
            // the hit.
            s[i] = 0.6f * tone + 0.9f * snap.Process(noise.Next(), SvfMode.HighPass) * Decay(t, 0.075f);
        }
        return FadeOut(s, 0.03f);
    }

    private static float[] Hat(float tau, uint seed)
    {
        // At four time constants the level is down to about 2%, so the 10 ms fade has little left
        // to hide. tau alone makes the hat closed (72 ms) or open (0.48 s).
        int n = Frames(tau * 4f);
        var s = new float[n];
        var noise = new WhiteNoise(seed);
        var air = new Svf(7500f, 0.8f);
        for (int i = 0; i < n; i++) s[i] = air.Process(noise.Next(), SvfMode.HighPass) * Decay(i * Dt, tau);
        return FadeOut(s, 0.01f);
    }

    private static float[] Crash()
    {
        int n = Frames(2f);
        var s = new float[n];
        var noise = new WhiteNoise(0xC7A5);
        var air = new Svf(4500f, 0.7f);
        var bell = new Phasor(0f);
        var bell2 = new Phasor(0f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // Two clashing squares multiplied give the cymbal its metallic, un-pitched shimmer.
            float metal = Square(bell.Step(3127f, out float d1), d1) * Square(bell2.Step(4813f, out float d2), d2);
            // The noise and the metal share one high-pass, which strips the low end from both
            // before the decay is applied.
            s[i] = air.Process(noise.Next() + 0.3f * metal, SvfMode.HighPass) * Decay(t, 0.55f);
        }
        return FadeOut(s, 0.2f);
    }

    /// <summary>The same pitch class moved into the octave starting at <paramref name="low"/>.</summary>
    private static int Within(int pitchClass, int low)
    {
        // Reduces first, so tones above 11 work: 16 with low 57 becomes 4, then climbs by octaves
        // to 64.
        int note = pitchClass % 12;
        while (note < low) note += 12;
        return note;
    }
}
