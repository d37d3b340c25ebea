/*
 * Synthesises the samples of the game's sound clips and lists each with the peak level and loop
 * flag the writer needs. Program walks All in order, calls Build once per recipe, then removes the
 * offset, fades the ends of clips that don't loop and scales to Peak. Recipes layer tones and
 * noise from Osc, shaped by Env curves and Filter passes, into one Signal. Multiply, Mix and the
 * filters change their Signal in place and return it, so the order in a chain matters. One-shot
 * clips use Mix, which drops what runs past the end; music uses MixWrap and finishes with
 * Loops.Steady.
 */
using System;
using System.Collections.Generic;

namespace SoundSynth;

/// <summary>One recipe per clip the game plays. Each returns raw float samples; the writer finishes them (DC, edges, level).</summary>
internal static class Recipes
{
    /// <param name="Loop">A music loop: its ends are left as they are (no fades), since the end runs on into the start.</param>
    public sealed record Recipe(string Name, string Description, float Peak, Func<Signal> Build, bool Loop = false);

    /// <summary>
    /// Name becomes the file name and also picks the length limit in Program: loops must stay under
    /// 12 s, "Win" and "Fail" under 3 s, the rest under 1.5 s. Renaming Win (1.8 s) would therefore
    /// make its check fail. Peak has to stay below about 0.89, since the writer wants the peak
    /// under -1 dB.
    /// </summary>
    public static IReadOnlyList<Recipe> All { get; } = new Recipe[]
    {
        new("Shot", "a soft launch 'fwip': a triangle tone gliding 900 to 220 Hz over a breathy noise puff, all under 4 kHz, 0.32 s", 0.70f, Shot),
        new("Explode", "a round low boom: a 95 to 38 Hz thump under low-passed noise whose filter closes from 2.4 kHz, 1.1 s", 0.75f, Explode),
        new("Respawn", "a bright rising sparkle: four quick triangle notes C5-E5-G5-C6 with a light vibrato, 0.62 s", 0.60f, Respawn),
        new("Hit", "a short wooden knock: a 240 to 120 Hz sine thud with a band-passed tick on top, 0.2 s", 0.72f, Hit),
        new("Life", "a two-note bell chime, A5 then E6, sine with a soft octave partial and a ringing tail, 0.62 s", 0.60f, Life),
        new("Wing", "a feathery flutter: band-passed noise beating at 22 Hz while its band sweeps up from 600 Hz to 2.2 kHz, 0.55 s", 0.55f, Wing),
        new("Warp", "a wobbling 'vworp': a sine rising 180 to 900 Hz with a 9 Hz vibrato and a fifth above it, 0.8 s", 0.45f, Warp),
        new("Win", "a little fanfare: C5-E5-G5 steps into a held C major chord of mellow low-passed squares, 1.8 s", 0.62f, Win),
        new("Fail", "a gentle sad fall: G4-F#4-F4 saw notes through a warm filter, the last one sliding down to D4, 1.9 s", 0.60f, Fail),
        new("Knockout", "a knock-out 'pop-bonk': a bright band-passed pop, a sine bonk dropping 620 to 90 Hz and a falling two-note sparkle, 0.55 s", 0.72f, Knockout),
        new("Bounce", "a rubbery wall 'thup': a 210 to 120 Hz sine with a soft felt tick, 0.18 s", 0.70f, Bounce),
        new("Tap", "a button tap: a short rounded 1.1 kHz blip with an octave partial, 0.07 s", 0.70f, Tap),
        new("Tick", "an aim-stretch tick: a tiny 1.5 kHz triangle click, 0.06 s", 0.80f, Tick),
        new("TitleMusic", "the title loop: 100 bpm, C-Am-F-G pads of soft triangles under a plucked bell arpeggio, four bars, seamless, 9.6 s", 0.55f, TitleMusic, Loop: true),
        new("WinMusic", "the win screen's bed: 80 bpm, Cmaj7-Am7-Fmaj7-G6 of slow, dark triangle pads over a round bass with one soft bell a beat, two beats a chord, seamless, 6 s", 0.5f, WinMusic, Loop: true),
        new("PlayMusic", "the play loop: 116 bpm, Am-F-C-G with a plucked bass, a soft thump on one and three, a shaker and a muted square arpeggio, four bars, seamless", 0.55f, PlayMusic, Loop: true),
    };

    private static Signal Shot()
    {
        const float len = 0.32f;
        // Slide moves by equal ratios, not equal steps: halfway, at 0.11 s, the tone is at about
        // 445 Hz rather than 560. After 0.22 s it holds 220 Hz while the envelope dies away.
        var tone = Osc.Tone(len, Env.Slide(900f, 220f, 0.22f), Wave.Triangle).Multiply(Env.Pluck(0.004f, 0.07f));
        var puff = Filter.BandPass(Osc.Noise(len, 1), Env.Slide(2000f, 600f, 0.2f), 1.2f).Multiply(Env.Pluck(0.002f, 0.04f));
        // Mix returns the signal it adds to, so the low-pass runs over tone and puff together.
        return Filter.LowPass(new Signal(len).Mix(tone).Mix(puff, 0f, 0.8f), _ => 4000f);
    }

    private static Signal Explode()
    {
        const float len = 1.1f;
        var thump = Osc.Tone(len, Env.Slide(95f, 38f, 0.5f)).Multiply(Env.Pluck(0.006f, 0.22f));
        // The noise is filtered before it is enveloped, so the decay applies to the filter's
        // ringing too. The cutoff reaches 160 Hz at 0.9 s and stays there for the last 0.2 s.
        var rumble = Filter.LowPass(Osc.Noise(len, 2), Env.Slide(2400f, 160f, 0.9f), 0.9f).Multiply(Env.Pluck(0.004f, 0.28f));
        var s = new Signal(len).Mix(thump, 0f, 1f).Mix(rumble, 0f, 1.4f);
        // Saturation depends on level, so the mix gains above set the tone as well as the balance:
        // a sum of 1 stays 1, while a sum of 2 is pressed to about 1.15. Later normalizing can't
        // undo that.
        return Filter.Soft(s, 1.3f);
    }

    private static Signal Respawn()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var s = new Signal(0.62f);
        for (int n = 0; n < notes.Length; n++)
        {
            float f = notes[n];
            // Notes start 0.075 s apart, so the short ones overlap. The last starts at 0.225 s and
            // ends at 0.605 s, just inside the 0.62 s buffer; a longer one would be cut by Mix.
            float length = n == notes.Length - 1 ? 0.38f : 0.16f;
            var note = Osc.Tone(length, t => f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 6f * t)), Wave.Triangle)
                .Multiply(Env.Adsr(0.006f, 0.05f, 0.6f, length * 0.6f, length));
            s.Mix(note, n * 0.075f, 0.8f);
        }
        return Filter.LowPass(s, _ => 6000f);
    }

    private static Signal Hit()
    {
        const float len = 0.2f;
        var thud = Osc.Tone(len, Env.Slide(240f, 120f, 0.08f)).Multiply(Env.Pluck(0.002f, 0.045f));
        var tick = Filter.BandPass(Osc.Noise(len, 4), _ => 1800f, 2f).Multiply(Env.Pluck(0.001f, 0.012f));
        return new Signal(len).Mix(thud).Mix(tick, 0f, 1.5f);
    }

    private static Signal Life()
    {
        var s = new Signal(0.62f);
        s.Mix(Bell(880f, 0.2f), 0f, 0.8f);
        // Starts while the first bell still rings and ends at 0.6 s, within the 0.62 s buffer.
        s.Mix(Bell(1318.5f, 0.5f), 0.1f, 0.9f);
        return s;
    }

    /// <summary>
    /// The decay scales with length: a 0.5 s bell has a time constant of 0.175 s and is down to
    /// about 6 % at its end.
    /// </summary>
    private static Signal Bell(float f, float length)
    {
        var body = Osc.Tone(length, f);
        // At 2.01 times the pitch, the partial drifts in phase against the body instead of locking
        // to it: for 880 Hz it lies 8.8 Hz above the true octave.
        var partial = Osc.Tone(length, f * 2.01f);
        var s = new Signal(length).Mix(body).Mix(partial, 0f, 0.25f);
        return s.Multiply(Env.Pluck(0.003f, length * 0.35f));
    }

    private static Signal Wing()
    {
        const float len = 0.55f;
        var air = Filter.LowPass(Filter.BandPass(Osc.Noise(len, 6), Env.Slide(600f, 2200f, len), 2.2f), _ => 3500f);
        // The flutter factor swings between 0.1 and 1, so it never reaches zero or flips the sign.
        // Adsr returns a function, which is called here with the same t.
        return air.Multiply(t => (0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 22f * t)) * Env.Adsr(0.05f, 0.1f, 0.8f, 0.2f, len)(t));
    }

    private static Signal Warp()
    {
        const float len = 0.8f;
        Func<float, float> pitch = t => Env.Slide(180f, 900f, 0.65f)(t) * (1f + 0.05f * MathF.Sin(2f * MathF.PI * 9f * t));
        var low = Osc.Tone(len, pitch);
        // Built on pitch itself, so the upper voice follows both glide and vibrato and stays a
        // fifth above.
        var fifth = Osc.Tone(len, t => pitch(t) * 1.5f, Wave.Triangle);
        var s = new Signal(len).Mix(low).Mix(fifth, 0f, 0.3f);
        return s.Multiply(Env.Adsr(0.03f, 0.1f, 0.8f, 0.3f, len));
    }

    private static Signal Win()
    {
        var s = new Signal(1.8f);
        float[] steps = { 523.25f, 659.25f, 783.99f };
        for (int i = 0; i < steps.Length; i++)
        {
            s.Mix(Note(steps[i], 0.16f, Wave.Square), i * 0.13f, 0.7f);
        }
        foreach (float f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            // The chord enters at 0.4 s, as the last step fades out at 0.42 s, and its 1.4 s end
            // exactly with the buffer.
            s.Mix(Note(f, 1.4f, Wave.Square), 0.4f, 0.4f);
        }
        // The cutoff stays at 3500 Hz through the steps, then falls in a straight line to 2000 Hz
        // at 1.8 s; at 1.1 s it is 2750 Hz.
        return Filter.LowPass(s, t => t < 0.4f ? 3500f : 3500f - 1500f * Math.Min(1f, (t - 0.4f) / 1.4f), 0.8f);
    }

    private static Signal Fail()
    {
        var s = new Signal(1.9f);
        float[] notes = { 392f, 369.99f, 349.23f };
        for (int i = 0; i < notes.Length; i++)
        {
            s.Mix(Note(notes[i], 0.34f, Wave.Saw), i * 0.32f, 0.7f);
        }
        // Slide would start moving at once; this curve holds 329.63 Hz for 0.2 s, then glides to
        // 293.66 Hz by 0.8 s.
        var last = Osc.Tone(0.95f, t => 329.63f * MathF.Pow(293.66f / 329.63f, Math.Clamp((t - 0.2f) / 0.6f, 0f, 1f)), Wave.Saw)
            .Multiply(Env.Adsr(0.02f, 0.15f, 0.7f, 0.5f, 0.95f));
        // Runs to 1.91 s, so Mix drops the last 0.01 s, where the release is already almost
        // silent.
        s.Mix(last, 0.96f, 0.7f);
        return Filter.LowPass(s, _ => 1400f, 0.8f);
    }

    /// <summary>
    /// The release is capped at half the length to leave room for the 0.07 s of attack and decay. A
    /// 0.16 s note releases from 0.08 s; below 0.14 s the release would begin before the decay
    /// ended and the level would jump.
    /// </summary>
    private static Signal Note(float f, float length, Wave wave) =>
        Osc.Tone(length, f, wave).Multiply(Env.Adsr(0.01f, 0.06f, 0.7f, Math.Min(0.12f, length * 0.5f), length));

    private static Signal Knockout()
    {
        const float len = 0.55f;
        var pop = Filter.BandPass(Osc.Noise(len, 9), _ => 2600f, 1.6f).Multiply(Env.Pluck(0.001f, 0.018f));
        var bonk = Osc.Tone(len, Env.Slide(620f, 90f, 0.22f)).Multiply(Env.Pluck(0.002f, 0.09f));
        var body = Osc.Tone(len, Env.Slide(310f, 70f, 0.3f), Wave.Triangle).Multiply(Env.Pluck(0.003f, 0.07f));
        var s = new Signal(len).Mix(pop, 0f, 1.2f).Mix(bonk, 0f, 1f).Mix(body, 0f, 0.5f);
        s.Mix(Bell(1567.98f, 0.16f), 0.12f, 0.35f);
        s.Mix(Bell(1174.66f, 0.26f), 0.2f, 0.35f);
        return Filter.LowPass(s, _ => 4500f);
    }

    private static Signal Bounce()
    {
        const float len = 0.18f;
        var thup = Osc.Tone(len, Env.Slide(210f, 120f, 0.06f)).Multiply(Env.Pluck(0.002f, 0.035f));
        var felt = Filter.BandPass(Osc.Noise(len, 11), _ => 900f, 1.2f).Multiply(Env.Pluck(0.001f, 0.008f));
        return new Signal(len).Mix(thup).Mix(felt, 0f, 0.8f);
    }

    private static Signal Tap()
    {
        const float len = 0.07f;
        var blip = Osc.Tone(len, Env.Slide(1250f, 1050f, 0.03f)).Multiply(Env.Pluck(0.001f, 0.014f));
        // Fades more than twice as fast as the blip, so it colours only the onset.
        var octave = Osc.Tone(len, 2200f).Multiply(Env.Pluck(0.001f, 0.006f));
        return new Signal(len).Mix(blip).Mix(octave, 0f, 0.25f);
    }

    private static Signal Tick()
    {
        const float len = 0.06f;
        // The attack is shorter than the writer's 3 ms fade-in, so that fade shapes the onset too;
        // normalizing afterwards restores the peak.
        var click = Osc.Tone(len, 1500f, Wave.Triangle).Multiply(Env.Pluck(0.0008f, 0.006f));
        return Filter.LowPass(click, _ => 3500f);
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 60 gives about 261.6 Hz. The float divisor
    /// keeps the semitones between octaves.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Four bars at 100 bpm over C, Am, F and G: pads, and a bell arpeggio in eighths.</summary>
    private static Signal TitleMusic()
    {
        const float beat = 0.6f;
        var loop = new Signal(16 * beat);
        // One row per bar, matched by the rows of arps. The first note must be the root, because
        // the bass takes it an octave down.
        int[][] chords = { new[] { 48, 52, 55 }, new[] { 45, 48, 52 }, new[] { 41, 45, 48 }, new[] { 43, 47, 50 } };
        int[][] arps = { new[] { 72, 76, 79, 84, 79, 76, 74, 76 }, new[] { 69, 72, 76, 81, 76, 72, 71, 72 },
                         new[] { 65, 69, 72, 77, 72, 69, 67, 69 }, new[] { 67, 71, 74, 79, 74, 71, 74, 79 } };
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * 4 * beat;
            foreach (int n in chords[bar])
            {
                // Each pad outlasts its bar by 0.6 s and fades under the next one's attack; the
                // last bar's tail wraps to the start.
                var pad = Osc.Tone(4 * beat + 0.6f, Midi(n), Wave.Triangle).Multiply(Env.Adsr(0.35f, 0.4f, 0.75f, 0.9f, 4 * beat + 0.6f));
                loop.MixWrap(pad, at, 0.28f);
            }
            var bass = Osc.Tone(4 * beat, Midi(chords[bar][0] - 12)).Multiply(Env.Adsr(0.02f, 0.5f, 0.5f, 0.5f, 4 * beat));
            loop.MixWrap(bass, at, 0.35f);
            for (int i = 0; i < 8; i++)
            {
                loop.MixWrap(Bell(Midi(arps[bar][i]), 0.5f), at + i * beat * 0.5f, 0.16f);
            }
        }
        // Has to come after all the mixing, so that the filter hears the wrapped tails. Steady
        // ignores what the lambda returns and relies on the filter working in place.
        Loops.Steady(loop, s => Filter.LowPass(s, _ => 2800f, 0.7f));
        return loop;
    }

    /// <summary>
    /// Two bars at 80 bpm, one chord every two beats, to lie quietly under the win screen after its fanfare (which
    /// ends on C major): slow pads with long swells, a round bass and a sparse bell, nothing that pulls the ear.
    /// </summary>
    private static Signal WinMusic()
    {
        const float beat = 0.75f;
        var loop = new Signal(8 * beat);
        int[][] chords = { new[] { 48, 52, 55, 59 }, new[] { 45, 48, 52, 55 }, new[] { 41, 45, 48, 52 }, new[] { 43, 47, 50, 52 } };
        int[][] bells = { new[] { 76, 79 }, new[] { 72, 76 }, new[] { 69, 72 }, new[] { 71, 74 } };
        for (int c = 0; c < 4; c++)
        {
            float at = c * 2 * beat;
            // A chord lasts 1.5 s but its pads 2.7 s: the release starts 0.1 s after the next
            // chord enters, so the two cross over.
            float len = 2 * beat + 1.2f;
            foreach (int n in chords[c])
            {
                var pad = Osc.Tone(len, Midi(n), Wave.Triangle).Multiply(Env.Adsr(0.45f, 0.5f, 0.7f, 1.1f, len));
                loop.MixWrap(pad, at, 0.24f);
            }
            var bass = Osc.Tone(2 * beat + 0.4f, Midi(chords[c][0] - 12)).Multiply(Env.Adsr(0.04f, 0.6f, 0.55f, 0.5f, 2 * beat + 0.4f));
            loop.MixWrap(bass, at, 0.32f);
            for (int b = 0; b < 2; b++)
            {
                loop.MixWrap(Bell(Midi(bells[c][b]), 0.9f), at + b * beat, 0.12f);
            }
        }
        Loops.Steady(loop, s => Filter.LowPass(s, _ => 1600f, 0.7f));
        return loop;
    }

    /// <summary>Four bars at 116 bpm over Am, F, C and G: plucked bass on the beats, thump, shaker, square arpeggio.</summary>
    private static Signal PlayMusic()
    {
        const float beat = 60f / 116f;
        var loop = new Signal(16 * beat);
        // Kept apart from chords, whose lowest note isn't always the root: the third bar's chord
        // starts on 67 over a root of 48.
        int[] roots = { 45, 41, 48, 43 };
        int[][] chords = { new[] { 69, 72, 76 }, new[] { 65, 69, 72 }, new[] { 67, 72, 76 }, new[] { 67, 71, 74 } };
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = at + b * beat;
                // The fourth beat moves up a fifth (7 semitones): the first bar plays 33, 33, 33,
                // 40.
                int root = roots[bar] - 12 + (b == 3 ? 7 : 0);
                var bass = Filter.LowPass(Osc.Tone(beat, Midi(root), Wave.Saw), _ => 700f)
                    .Multiply(Env.Adsr(0.005f, 0.12f, 0.45f, 0.12f, beat));
                loop.MixWrap(bass, t, 0.5f);
                if (b % 2 == 0)
                {
                    var thump = Osc.Tone(0.18f, Env.Slide(130f, 48f, 0.12f)).Multiply(Env.Pluck(0.002f, 0.05f));
                    loop.MixWrap(thump, t, 0.8f);
                }
                // The seed runs from 20 to 35, giving each shaker hit its own noise yet the same
                // file on every run.
                var shaker = Filter.BandPass(Osc.Noise(0.06f, 20 + bar * 4 + b), _ => 3200f, 1.5f).Multiply(Env.Pluck(0.003f, 0.015f));
                loop.MixWrap(shaker, t + beat * 0.5f, 0.25f);
            }
            for (int i = 0; i < 16; i++)
            {
                // Three chord notes cycle over 16 sixteenths, restarting each bar, and the last
                // two of every eight go up an octave: the first bar opens 69, 72, 76, 69, 72, 76,
                // 81, 84.
                int n = chords[bar][i % 3] + (i % 8 >= 6 ? 12 : 0);
                var note = Filter.LowPass(Osc.Tone(beat * 0.3f, Midi(n), Wave.Square), _ => 1800f)
                    .Multiply(Env.Adsr(0.004f, 0.05f, 0.4f, 0.06f, beat * 0.3f));
                // Sixteenths that fall on a beat are louder, which marks the pulse.
                loop.MixWrap(note, at + i * beat * 0.25f, i % 4 == 0 ? 0.14f : 0.09f);
            }
        }
        Loops.Steady(loop, s => Filter.LowPass(s, _ => 3600f, 0.7f));
        return loop;
    }
}
