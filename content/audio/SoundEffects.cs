/*
 * Computes each effect sample by sample, with t = i * Dt as the time in seconds, from oscillators,
 * noise and filters. The engine and the siren are built to repeat without a seam; the others are
 * one-shots, and all but Swoosh, whose envelope ends at zero by itself, get a closing fade. Each
 * method finishes by passing its buffer through Saturate or Normalize. Methods keep their state in
 * locals, so SoundSet can run them in parallel. Oscillators, filters and noise carry state from
 * sample to sample, so adding or reordering noise draws changes the rest of that sound.
 */
using static Tarvolt.Content.Synth;

namespace Tarvolt.Content;

/// <summary>The game's effects, each synthesised from a fixed seed into a mono buffer.</summary>
internal static class SoundEffects
{
    /// <summary>One second of engine, built from firing pulses placed around a ring so it loops seamlessly.</summary>
    public static float[] EngineLoop()
    {
        // Forty is a multiple of four, so the strength pattern below also meets itself at the loop
        // point.
        const int firingsPerLoop = 40;
        var buffer = new float[Rate];
        var noise = new WhiteNoise(0xE9619E);
        int pulseLength = Frames(0.06f);
        // Reused for each firing; the inner loop overwrites it in full, so nothing is left from
        // the one before.
        var pulse = new float[pulseLength];
        // Firings are 25 ms apart but pulses last 60 ms, so neighbours overlap and have to be
        // added, not written.
        float spacing = Rate / (float)firingsPerLoop;

        for (int k = 0; k < firingsPerLoop; k++)
        {
            // Uneven cylinders are what make an engine sound like one rather than a buzzer.
            float strength = (k % 4 == 1 ? 0.8f : k % 4 == 3 ? 0.9f : 1f) * noise.Range(0.85f, 1.15f);
            // Each firing gets its own pitch, so the pulses don't sound like copies of one
            // another.
            float body = noise.Range(86f, 96f);
            var grit = new OnePole(1800f);
            for (int i = 0; i < pulseLength; i++)
            {
                float t = i * Dt;
                float s = Sine(body * t) * Decay(t, 0.012f)
                    + 0.5f * Sine(2.3f * body * t) * Decay(t, 0.006f)
                    + 0.35f * grit.LowPass(noise.Next()) * Decay(t, 0.004f);
                pulse[i] = s * strength;
            }
            // The jitter of up to 12 frames can put the first pulse before frame 0, and the last
            // ones run past the end; both rely on the wrap.
            int at = (int)MathF.Round(k * spacing + noise.Range(-12f, 12f));
            AddInto(buffer, pulse, at, 1f, wrap: true);
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i * Dt;
            // Whole-number frequencies over one second keep the steady hum seamless too.
            buffer[i] += 0.25f * Sine(40f * t) + 0.12f * Sine(80f * t) + 0.04f * Sine(280f * t);
        }

        // Filtering goes through FilterLoop, not a single pass, because a filter starting from
        // rest would make the first samples mismatch the last.
        var tone = new Svf(700f, 0.8f);
        FilterLoop(buffer, ref tone, SvfMode.LowPass);
        return Saturate(buffer, 1.4f, 0.6f);
    }

    /// <summary>A wailing siren cycle whose phase meets itself at the loop point.</summary>
    public static float[] SirenLoop()
    {
        const float period = 1.6f;
        int n = Frames(period);
        var buffer = new float[n];
        // Rises from 720 Hz to 1280 Hz at 0.8 s and is back at 720 Hz at 1.6 s, so the pitch also
        // meets itself at the wrap.
        static float Sweep(float t) => 720f + 560f * (0.5f - 0.5f * MathF.Cos(MathF.Tau * t / period));

        // Scale the sweep so the loop holds a whole number of cycles: no phase jump at the wrap.
        double cycles = 0;
        // Sums the same steps that the render loop takes. The mean is 1000 Hz, so the total is
        // about 1600 cycles; a total of 1599.8 would be scaled by 1600 / 1599.8, too little to
        // hear.
        for (int i = 0; i < n; i++) cycles += Sweep(i * Dt) * Dt;
        float scale = (float)(Math.Round(cycles) / cycles);

        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float hz = Sweep(i * Dt) * scale;
            float dt = hz * Dt;
            // Square and Saw get the fraction of the cycle. The running phase is a double because
            // it grows to about 1600, where a float would lose fine detail.
            float p = (float)(phase - Math.Floor(phase));
            buffer[i] = 0.7f * Square(p, dt, 0.5f) + 0.3f * Saw(p, dt);
            phase += dt;
        }

        var horn = new Svf(1500f, 0.9f);
        // The band-pass shapes the horn, then the low-pass trims what is left above it, all before
        // Saturate, which therefore acts on the filtered tone.
        FilterLoop(buffer, ref horn, SvfMode.BandPass);
        var top = new Svf(4200f, 0.7f);
        FilterLoop(buffer, ref top, SvfMode.LowPass);
        return Saturate(buffer, 2.2f, 0.55f);
    }

    /// <summary>Car into car: a body thud, crunching sheet metal, ringing panels and rattling debris.</summary>
    public static float[] CarHit()
    {
        int n = Frames(0.75f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0xC4A5);
        var crunch = new Svf(1800f, 0.8f);
        var debrisTone = new Svf(2900f, 4f);
        // Frequencies of the ringing panels, paired by index with the decay times below; higher
        // ones die sooner.
        float[] ring = [523f, 1187f, 1742f, 2489f, 3310f];
        float[] ringTau = [0.32f, 0.24f, 0.18f, 0.14f, 0.1f];
        double thudPhase = 0;
        float debris = 0f;

        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // The thud drops from 115 Hz towards 45 Hz, so its phase is added up rather than
            // computed from t.
            float thudHz = 45f + 70f * Decay(t, 0.05f);
            thudPhase += thudHz * Dt;
            float s = 0.9f * MathF.Sin((float)(thudPhase * Math.Tau)) * Decay(t, 0.09f);

            // Resetting the filter every 16 samples saves work, and the cutoff (3500 Hz falling to
            // 900) moves too slowly for the steps to matter.
            if ((i & 15) == 0) crunch.Set(900f + 2600f * Decay(t, 0.08f), 0.8f);
            s += 1.4f * crunch.Process(noise.Next(), SvfMode.BandPass) * Decay(t, 0.07f);

            float metal = 0f;
            for (int r = 0; r < ring.Length; r++) metal += Sine(ring[r] * t + r * 0.13f) * Decay(t, ringTau[r]);
            // The phase offsets make the partials start away from zero, so a 3 ms ramp hides the
            // jump.
            s += 0.09f * metal * MathF.Min(1f, t / 0.003f);

            // Sparse tinks thinning out: bits of the car landing after the hit, each a short ringing burst.
            float density = 0.004f * Decay(t - 0.05f, 0.15f);
            // A chance per sample, at most about 0.004, that starts a new tink at a random level.
            // Unit is drawn only after 0.04 s, which keeps the hit itself free of debris.
            if (t > 0.04f && noise.Unit() < density) debris = noise.Range(0.3f, 1f);
            s += 0.6f * debrisTone.Process(noise.Next() * debris, SvfMode.BandPass);
            // Halves the level about every 460 samples, so that each tink is a short burst.
            debris *= 0.9985f;

            buffer[i] = s;
        }
        FadeOut(buffer, 0.1f);
        return Saturate(buffer, 1.6f, 0.85f);
    }

    /// <summary>The bomb: a crack, a roar that darkens as it fades, a sub drop and crackle.</summary>
    public static float[] Explosion()
    {
        int n = Frames(2.2f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0xB0B);
        var roar = new Svf(4000f, 0.7f);
        var rumble = new OnePole(140f);
        var rumble2 = new OnePole(140f);
        var crackleTone = new Svf(2500f, 1.5f);
        double subPhase = 0;
        float crackle = 0f;

        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float attack = MathF.Min(1f, t / 0.004f);
            // One noise value feeds the crack, the roar and the rumble, so they move together as a
            // single blast.
            float w = noise.Next();

            float crack = w * Decay(t, 0.012f);

            // The cutoff falls from 3950 Hz towards 150 Hz, which darkens the roar as it fades.
            if ((i & 15) == 0) roar.Set(150f + 3800f * Decay(t, 0.35f), 0.7f);
            float body = roar.Process(w, SvfMode.LowPass) * Decay(t, 0.5f);

            // Two low-passes in a row cut more steeply than one; the factor 9 makes up for the
            // level they take away.
            float low = rumble2.LowPass(rumble.LowPass(w)) * 9f * Decay(t, 0.8f);

            // The sub slides from 75 Hz towards 30 Hz.
            subPhase += (30f + 45f * Decay(t, 0.25f)) * Dt;
            float sub = MathF.Sin((float)(subPhase * Math.Tau)) * Decay(t, 0.4f);

            float density = 0.006f * Decay(t - 0.08f, 0.35f);
            if (t > 0.06f && noise.Unit() < density) crackle = noise.Range(-1f, 1f);
            float sparks = crackleTone.Process(crackle, SvfMode.BandPass);
            // Falls to half in about 4 samples, so each crackle is nearly an impulse, and the
            // filter's ringing gives it its tone.
            crackle *= 0.85f;

            // The sparks stay outside the attack ramp, since they only begin after 0.06 s.
            buffer[i] = attack * (0.5f * crack + 1.3f * body + low + 0.9f * sub) + 0.6f * sparks;
        }
        FadeOut(buffer, 0.3f);
        return Saturate(buffer, 2.0f, 0.9f);
    }

    /// <summary>A rocket leaving its rail: ignition pop, then a rising whoosh over a motor rumble.</summary>
    public static float[] RocketLaunch()
    {
        int n = Frames(1.4f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0x50CE7);
        var whoosh = new Svf(500f, 2f);
        var rumble = new OnePole(220f);
        var buzzTone = new Svf(600f, 1f);
        var motor = new Phasor(0f);

        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float w = noise.Next();

            float pop = w * Decay(t, 0.015f) + 0.8f * Sine(90f * t) * Decay(t, 0.04f);

            if ((i & 15) == 0)
            {
                float rise = MathF.Min(1f, t / 0.55f);
                // Squaring the rise makes the sweep start slowly: 500 Hz at first, 1200 Hz
                // halfway, 3300 Hz at 0.55 s. After 0.7 s it sinks by 600 Hz per second as the
                // rocket moves off.
                whoosh.Set(500f + 2800f * rise * rise - 600f * MathF.Max(0f, t - 0.7f), 2f);
            }
            float body = whoosh.Process(w, SvfMode.BandPass) * Edges(t - 0.02f, 1.35f, 0.06f);

            float roar = rumble.LowPass(w) * 3f;

            // The motor climbs from 80 Hz to 150 Hz over 0.8 s and then holds.
            float hz = 80f + 70f * MathF.Min(1f, t / 0.8f);
            float p = motor.Step(hz, out float dt);
            float buzz = buzzTone.Process(Saw(p, dt), SvfMode.LowPass);

            // Fades in over 50 ms beneath the pop, stays full until 0.8 s, then dies away.
            float sustain = MathF.Min(1f, t / 0.05f) * (t < 0.8f ? 1f : Decay(t - 0.8f, 0.25f));
            buffer[i] = 0.7f * pop + sustain * (1.6f * body + roar + 0.25f * buzz);
        }
        // Take the fizz off the top so it reads as thrust rather than hiss.
        var dull = new Svf(6500f, 0.7f);
        for (int i = 0; i < n; i++) buffer[i] = dull.Process(buffer[i], SvfMode.LowPass);
        FadeOut(buffer, 0.2f);
        return Saturate(buffer, 1.5f, 0.8f);
    }

    /// <summary>The classic two-note coin chime.</summary>
    public static float[] CoinPickup()
    {
        int n = Frames(0.45f);
        var buffer = new float[n];
        var a = new Phasor(0f);
        var b = new Phasor(0f);
        float first = Midi(Note("B5")), second = Midi(Note("E6"));
        const float split = 0.07f;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            bool high = t >= split;
            float hz = high ? second : first;
            // The first note holds its level up to the split; the second restarts from zero with a
            // 2 ms ramp and then decays.
            float env = high ? Decay(t - split, 0.11f) * MathF.Min(1f, (t - split) / 0.002f) : MathF.Min(1f, t / 0.002f);
            // One phasor plays both notes, so the wave carries on from its current phase when the
            // pitch changes.
            float p = a.Step(hz, out float dt);
            float sparkle = Sine(b.Step(hz * 2f, out _));
            buffer[i] = env * (0.6f * Square(p, dt, 0.5f) + 0.25f * sparkle);
        }
        var soften = new Svf(6000f, 0.7f);
        for (int i = 0; i < n; i++) buffer[i] = soften.Process(buffer[i], SvfMode.LowPass);
        FadeOut(buffer, 0.03f);
        return Normalize(buffer, 0.7f);
    }

    /// <summary>A warm rising major arpeggio with a bell on top: something good happened.</summary>
    public static float[] HealthPickup()
    {
        int n = Frames(0.9f);
        var buffer = new float[n];
        int[] notes = [Note("C5"), Note("E5"), Note("G5"), Note("C6")];
        const float step = 0.065f;
        // Notes start 65 ms apart and ring on to the end of the buffer, so they pile up into a
        // chord. The last has nearly twice the tail.
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = Midi(notes[k]);
            float start = k * step;
            var ph = new Phasor(0f);
            float tail = k == notes.Length - 1 ? 0.3f : 0.16f;
            for (int i = Frames(start); i < n; i++)
            {
                float t = i * Dt - start;
                float env = MathF.Min(1f, t / 0.004f) * Decay(t, tail);
                float p = ph.Step(hz, out _);
                // Sine repeats every whole cycle, so doubling or tripling the wrapped phase gives
                // clean harmonics without extra oscillators.
                buffer[i] += env * (0.55f * Triangle(p) + 0.3f * Sine(p * 2f) + 0.1f * Sine(p * 3f));
            }
        }
        FadeOut(buffer, 0.05f);
        return Normalize(buffer, 0.7f);
    }

    /// <summary>Ka-chunk of a weapon being loaded, then a short power-up rise.</summary>
    public static float[] WeaponPickup()
    {
        int n = Frames(0.55f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0x6A11);
        var click = new Svf(2600f, 2f);
        var sweepTone = new Svf(1500f, 1.5f);
        var osc = new Phasor(0f);
        float[] clicks = [0f, 0.085f];
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float c = 0f;
            foreach (float at in clicks) c += Decay(t - at, 0.007f);
            // The filtered noise makes both clicks; the 120 Hz thump is timed to the second only,
            // which makes it the heavier "chunk".
            float mech = click.Process(w * c, SvfMode.BandPass) * 2.5f
                + 0.8f * Sine(120f * (t - clicks[1])) * Decay(t - clicks[1], 0.03f);

            float rise = 0f;
            const float riseStart = 0.13f;
            if (t >= riseStart)
            {
                float u = t - riseStart;
                // Two octaves in 0.22 s: 220 Hz at the start, 440 Hz halfway, 880 Hz at the end,
                // then steady. A power gives even musical steps.
                float hz = 220f * MathF.Pow(4f, MathF.Min(1f, u / 0.22f));
                float p = osc.Step(hz, out float dt);
                // The cutoff follows at three times the pitch, so the tone keeps its colour while
                // it rises.
                if ((i & 15) == 0) sweepTone.Set(hz * 3f, 1.5f);
                rise = sweepTone.Process(Saw(p, dt), SvfMode.LowPass) * MathF.Min(1f, u / 0.01f) * Decay(u, 0.16f);
            }
            buffer[i] = mech + 0.7f * rise;
        }
        FadeOut(buffer, 0.05f);
        return Saturate(buffer, 1.3f, 0.75f);
    }

    /// <summary>A short dry tick for buttons.</summary>
    public static float[] Click()
    {
        int n = Frames(0.05f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0xC11C);
        var body = new Svf(3000f, 1.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // A 1800 Hz ping with an even shorter noise tick at its front; both are gone well
            // within the 50 ms.
            buffer[i] = 0.8f * Sine(1800f * t) * Decay(t, 0.008f)
                + body.Process(noise.Next(), SvfMode.BandPass) * Decay(t, 0.002f);
        }
        FadeOut(buffer, 0.01f);
        return Normalize(buffer, 0.6f);
    }

    /// <summary>The menu's swoosh as panels fly in: band-passed air sweeping up and back.</summary>
    public static float[] Swoosh()
    {
        int n = Frames(0.32f);
        var buffer = new float[n];
        var noise = new WhiteNoise(0x5005);
        var air = new Svf(400f, 1.4f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float u = t / 0.32f;
            // Sweeps from 400 Hz to 3000 Hz at about 0.12 s and is back at 400 Hz by about 0.25 s,
            // before the sound ends.
            if ((i & 7) == 0) air.Set(400f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.3f)), 1.4f);
            // Since i < n keeps u below 1, the sine is not negative here; a negative base with the
            // power 1.5 would give NaN.
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
            buffer[i] = air.Process(noise.Next(), SvfMode.BandPass) * env;
        }
        return Normalize(buffer, 0.5f);
    }

    /// <summary>A weapon pressed with none left: two short, dull, falling buzzes.</summary>
    public static float[] WeaponEmpty()
    {
        int n = Frames(0.2f);
        var buffer = new float[n];
        var ph = new Phasor(0f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            bool second = t >= 0.1f;
            // Time restarts at 0.1 s, so one envelope formula shapes both buzzes, the first at 190
            // Hz and the second at 150 Hz.
            float local = second ? t - 0.1f : t;
            float env = MathF.Min(1f, local / 0.003f) * Decay(local, 0.035f);
            float p = ph.Step(second ? 150f : 190f, out float dt);
            buffer[i] = env * (0.55f * Square(p, dt, 0.4f) + 0.45f * Sine(p));
        }
        FadeOut(buffer, 0.01f);
        return Normalize(buffer, 0.5f);
    }

    /// <summary>Countdown beep; "go" is an octave up and held longer.</summary>
    public static float[] Beep(bool go)
    {
        float length = go ? 0.6f : 0.22f;
        float hz = go ? 1760f : 880f;
        float hold = go ? 0.15f : 0.12f;
        int n = Frames(length);
        var buffer = new float[n];
        var ph = new Phasor(0f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // A 3 ms ramp in, full level until hold, then a decay. For "go" that is 0.15 s of hold
            // and a longer tail.
            float env = MathF.Min(1f, t / 0.003f) * (t < hold ? 1f : Decay(t - hold, go ? 0.14f : 0.03f));
            float p = ph.Step(hz, out float dt);
            buffer[i] = env * (0.7f * Sine(p) + 0.18f * Square(p, dt, 0.5f));
        }
        FadeOut(buffer, 0.02f);
        return Normalize(buffer, go ? 0.65f : 0.6f);
    }

    /// <summary>Four falling brass notes, the last one wobbling: the run is over.</summary>
    public static float[] GameOver()
    {
        (string note, float start, float length)[] phrase =
        [
            ("G4", 0f, 0.34f), ("F#4", 0.38f, 0.34f), ("F4", 0.76f, 0.34f), ("E4", 1.14f, 1.25f),
        ];
        int n = Frames(2.6f);
        var buffer = new float[n];
        foreach (var (note, start, length) in phrase)
        {
            float hz = Midi(Note(note));
            var osc = new Phasor(0f);
            var osc2 = new Phasor(0.3f);
            var wah = new Svf(600f, 2f);
            // The final note is recognised by its length alone, so stretching another note past 1
            // s would make it wobble too.
            bool last = length > 1f;
            var env = new Envelope(length, 0.03f, 0.15f, 0.75f, 0.12f);
            int first = Frames(start);
            // Stops a note whose envelope would run past the buffer. Notes are added, so a tail
            // may overlap the next start.
            int end = Math.Min(n, first + env.Length);
            float vibrato = 1f;
            for (int i = first; i < end; i++)
            {
                float t = i * Dt - start;
                // Opening then closing the filter on every note is the muted-horn "wah".
                if ((i & 15) == 0)
                {
                    if (last) vibrato = 1f + 0.012f * MathF.Sin(MathF.Tau * 5f * t) * MathF.Min(1f, t / 0.3f);
                    // Short notes open and close once over their length. The last repeats at 2.5
                    // Hz, about three times, and the -PI / 2 shift starts it closed like the
                    // others. The cutoff runs from 350 Hz to 2050 Hz.
                    float open = last ? 0.5f + 0.5f * MathF.Sin(MathF.Tau * 2.5f * t - MathF.PI / 2f) : MathF.Sin(MathF.PI * MathF.Min(1f, t / length));
                    wah.Set(350f + 1700f * open, 2f);
                }
                float p = osc.Step(hz * vibrato, out float dt);
                float p2 = osc2.Step(hz * vibrato * 1.004f, out float dt2);
                float s = Saw(p, dt) + 0.7f * Saw(p2, dt2);
                buffer[i] += env.Next() * wah.Process(s, SvfMode.LowPass);
            }
        }
        FadeOut(buffer, 0.1f);
        return Saturate(buffer, 1.2f, 0.8f);
    }

    /// <summary>A brass "ta-ta-ta-taaa" into a big major chord with a glitter run: challenge done.</summary>
    public static float[] Fanfare()
    {
        (float start, float length, string[] chord)[] score =
        [
            (0f, 0.11f, ["G4"]), (0.13f, 0.11f, ["G4"]), (0.26f, 0.11f, ["G4"]),
            (0.39f, 0.42f, ["C5", "G4", "E4"]),
            (0.86f, 0.13f, ["A4", "F4", "C4"]), (1.02f, 0.13f, ["B4", "G4", "D4"]),
            (1.18f, 1.2f, ["C5", "G4", "E4", "C4"]),
        ];
        int n = Frames(2.9f);
        var buffer = new float[n];
        foreach (var (start, length, chord) in score)
        {
            // Each chord note has its own oscillators, filter and envelope, because their state
            // can't be shared between pitches.
            foreach (string note in chord)
            {
                float hz = Midi(Note(note));
                var osc = new Phasor(0f);
                var osc2 = new Phasor(0.5f);
                var brass = new Svf(800f, 1.1f);
                var env = new Envelope(length, 0.015f, 0.12f, 0.8f, 0.18f);
                int first = Frames(start);
                int end = Math.Min(n, first + env.Length);
                float vibrato = 1f;
                for (int i = first; i < end; i++)
                {
                    // Read once per sample and kept, because both the filter and the output use
                    // it; a second Next would run the envelope at double speed.
                    float level = env.Next();
                    if ((i & 15) == 0)
                    {
                        float t = i * Dt - start;
                        vibrato = 1f + 0.006f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.2f) / 0.3f);
                        // The brass "blat": the filter opens wide on the attack and settles with the level.
                        brass.Set(900f + 2600f * Decay(t, 0.09f) + 900f * level, 1.1f);
                    }
                    float p = osc.Step(hz * vibrato, out float dt);
                    float p2 = osc2.Step(hz * vibrato * 0.997f, out float dt2);
                    // Up to four notes sound together, so each is halved before it is added.
                    buffer[i] += level * brass.Process(Saw(p, dt) + Saw(p2, dt2), SvfMode.LowPass) * 0.5f;
                }
            }
        }

        int[] glitter = [Note("C6"), Note("E6"), Note("G6"), Note("C7"), Note("E7"), Note("G7")];
        for (int k = 0; k < glitter.Length; k++)
        {
            // The run begins just after the final chord at 1.18 s and adds a note every 60 ms, the
            // last at 1.55 s.
            float start = 1.25f + k * 0.06f;
            float hz = Midi(glitter[k]);
            for (int i = Frames(start); i < n; i++)
            {
                float t = i * Dt - start;
                // The pitch is constant, so hz * t serves as the phase and no running sum is
                // needed.
                buffer[i] += 0.12f * Sine(hz * t) * MathF.Min(1f, t / 0.003f) * Decay(t, 0.25f);
            }
        }
        FadeOut(buffer, 0.15f);
        return Saturate(buffer, 1.1f, 0.8f);
    }
}
