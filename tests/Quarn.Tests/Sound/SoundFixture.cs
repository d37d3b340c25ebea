/*
 * Sets up the small world the sound tests run in: a framework fixture without a canvas, three
 * generated clips and, by default, a catalogue. The clips differ in length so that a test can
 * choose a sound that ends within a few frames or one that outlasts the test. Tests add files
 * through WriteClip, WriteCatalogue or Fx, then move time on with Step or StepSeconds. Dispose
 * hands over to the framework fixture.
 */
using System;
using System.IO;
using Kiln.Audio;
using Quarn.Tests.Framework;

namespace Quarn.Tests.Sound;

/// <summary>A content folder with a few generated clips and, unless told otherwise, a catalogue under "Sounds/".</summary>
public sealed class SoundFixture : IDisposable
{
    public SoundFixture(bool withCatalogue = true)
    {
        Fx = new FrameworkFixture(withCanvas: false);
        WriteClip("Clips/Long", 5f);
        WriteClip("Clips/Other", 5f);
        WriteClip("Clips/Short", 0.2f);
        if (withCatalogue)
        {
            WriteCatalogue("Sounds/SoundLocalAssets", 0.8f);
        }
    }

    public FrameworkFixture Fx { get; }

    public void WriteClip(string path, float seconds)
    {
        int rate = 8000;
        // One channel, so the count is seconds times rate: 0.2 seconds give 1600 samples.
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            // A sine at about a quarter of the 16-bit range, so the cast to short cannot overflow;
            // 0.3 radians per sample at 8000 Hz is a tone of about 382 Hz.
            samples[i] = (short)(8000 * Math.Sin(i * 0.3));
        }
        var bytes = AudioClip.Create(Path.GetFileName(path), samples, 1, rate).ToWav();
        var file = Path.Combine(Fx.Content, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A catalogue with "Hit" (short, at <paramref name="hitVolume"/>), "Loop" (long, looping) and the music "Theme".</summary>
    public void WriteCatalogue(string path, float hitVolume) =>
        Fx.WriteContent(path + ".json", $$"""
            { "type": "SoundLocalAssets",
              "musicLocalFiles": [ { "audioName": "Theme", "audioClip": "Clips/Long", "volume": 0.5, "isLooping": true } ],
              "soundLocalFiles": [
                { "audioName": "Hit", "audioClip": "Clips/Short", "volume": {{hitVolume.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
                { "audioName": "Hit", "audioClip": "Clips/Long", "volume": 0.1 },
                { "audioName": "Loop", "audioClip": "Clips/Long", "isLooping": true },
                { "audioName": "Broken", "volume": 1 } ] }
            """);

    public void Step(int frames = 1) => Fx.Step(frames);

    public void StepSeconds(double seconds) => Fx.Host.StepSeconds(seconds);

    public void Dispose() => Fx.Dispose();
}
