/*
 * Checks playback, clamped settings, WAV loading and positional mixing of audio sources against a
 * clock the tests move by hand. Tone builds a clip of known length and Source puts it on a new
 * object; a test then calls Play and advances time with Host.Step, 1/60 s a step, or with
 * Engine.Frame and a length of its own, before it reads the source's state. Where the device side
 * matters, a RecordingBackend goes into the AudioModule before Play and notes what the module
 * tells it. xUnit builds the class anew for each case, so no two cases share an engine.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TestEngine engine = new();

    private HeadlessHost Host => engine.Host;

    /// <summary>
    /// xUnit calls this after each case, a failed one too, so the engine is gone before the next
    /// case makes its own.
    /// </summary>
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds instead of truncating, so that a product just under a whole number loses no frame:
    /// 0.06 s at 22050 is 1323 frames. The sine runs over the interleaved samples, so left and
    /// right differ in a stereo clip and a loader that mixed them up would be noticed.
    /// </summary>
    private static AudioClip Tone(float seconds, int channels = 1, int rate = 22050)
    {
        int frames = (int)MathF.Round(seconds * rate);
        var s = new short[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (short)(MathF.Sin(i * 0.05f) * 8000);
        }
        return AudioClip.Create("Tone", s, channels, rate);
    }

    private AudioSource Source(AudioClip clip)
    {
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.clip = clip;
        return src;
    }

    /// <summary>
    /// Twelve steps are 0.2 s, in which pitch 2 plays the whole 0.4 s: after eleven the position is
    /// 22/60 = 0.367 s, and the twelfth reaches the end. If audio followed the scaled time, the
    /// 0.25 case would be only 0.1 s into the clip by then.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void ClipAtPitchTwoEndsAfterHalfItsLengthOfRealTimeWhateverTheTimeScale(float timeScale)
    {
        var src = Source(Tone(0.4f));
        src.pitch = 2f;
        Time.TimeScale = timeScale;
        src.Play();
        Host.Step(11);
        Assert.True(src.isPlaying);
        Assert.Equal(11 / 60f * 2f, src.time, 4);
        Host.Step(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PauseFreezesTheTimeAndUnPauseGoesOn()
    {
        var src = Source(Tone(1f));
        src.Play();
        Host.Step(30);
        src.Pause();
        Assert.False(src.isPlaying);
        float at = src.time;
        // Two seconds, twice the clip's length: a position that ran on during the pause could not
        // still equal the one noted before.
        Host.Step(120);
        Assert.Equal(at, src.time);
        src.UnPause();
        Host.Step(6);
        Assert.True(src.isPlaying);
        Assert.Equal(at + 0.1f, src.time, 4);
    }

    [Fact]
    public void PlayRestartsFromTheTopAndStopRewinds()
    {
        var src = Source(Tone(1f));
        src.Play();
        Host.Step(30);
        // The source is 0.5 s in when Play is called again. It must start over, so six steps later
        // the position is 0.1 s and not 0.6 s.
        src.Play();
        Assert.Equal(0f, src.time);
        Host.Step(6);
        Assert.Equal(0.1f, src.time, 4);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void LoopingClipWrapsAndKeepsPlaying()
    {
        var src = Source(Tone(0.25f));
        src.loop = true;
        src.Play();
        // 21 steps are 0.35 s; less one pass of 0.25 s, that leaves the position at 0.1 s.
        Host.Step(21);
        Assert.True(src.isPlaying);
        Assert.Equal(0.1f, src.time, 3);
    }

    [Fact]
    public void PlayOnAwakeStartsAnInstantiatedSource()
    {
        var template = new SceneObject("Tpl");
        var src = template.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Tone(0.5f);
        src.volume = 0.5f;
        src.playOnAwake = true;
        // An inactive template gives an inactive copy, so the source wakes only at SetActive(true)
        // below. Neither a step nor a call to Play comes before the check.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        var played = copy.GetComponent<AudioSource>()!;
        Assert.True(played.isPlaying);
        Assert.Equal(0.5f, played.volume);
    }

    [Fact]
    public void DestroyedOrDisabledSourceFallsSilent()
    {
        var src = Source(Tone(1f));
        src.Play();
        src.enabled = false;
        Assert.False(src.isPlaying);
        src.enabled = true;
        src.playOnAwake = false;
        src.Play();
        EngineObject.Destroy(src.sceneObject);
        // Destroy only marks the object; this step carries the destruction out. After it the
        // module must have dropped the source from its count too.
        Host.Step(1);
        Assert.False(src.isPlaying);
        Assert.Equal(0, Host.Engine.GetModule<AudioModule>().SourceCount);
    }

    [Theory]
    [InlineData("pitch", 7f, 3f)]
    [InlineData("pitch", -7f, -3f)]
    [InlineData("volume", 1.5f, 1f)]
    [InlineData("panStereo", -2f, -1f)]
    [InlineData("reverbZoneMix", 2f, 1.1f)]
    [InlineData("dopplerLevel", 9f, 5f)]
    [InlineData("spread", 400f, 360f)]
    [InlineData("maxDistance", 0f, 0.01f)]
    [InlineData("minDistance", -1f, 0f)]
    public void SettingsAreClampedToTheirRanges(string property, float value, float stored)
    {
        var src = new SceneObject("S").AddComponent<AudioSource>();
        // Looks the setting up by its name in the test data. The cast on reading back unboxes the
        // value, so this works only for properties whose type is exactly float.
        var p = typeof(AudioSource).GetProperty(property)!;
        p.SetValue(src, value);
        Assert.Equal(stored, (float)p.GetValue(src)!);
    }

    [Fact]
    public void PriorityIsClamped()
    {
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.priority = 300;
        Assert.Equal(256, src.priority);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void WavRoundTripsThroughTheResourceLoader(int channels)
    {
        var clip = Tone(0.5f, channels, 44100);
        var dir = Path.Combine(engine.Content, "Sounds");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Shot.wav"), clip.ToWav());
        // The path leaves out the extension, and the loaded clip is named after the file, not
        // "Tone" as the clip it was written from.
        var loaded = Resources.Load<AudioClip>("Sounds/Shot")!;
        Assert.Equal("Shot", loaded.name);
        Assert.Equal(channels, loaded.channels);
        Assert.Equal(44100, loaded.frequency);
        Assert.Equal(0.5f, loaded.length, 4);
        Assert.Equal(clip.Samples, loaded.Samples);
        Assert.Null(Resources.Load<AudioClip>("Sounds/Missing"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(41)]
    [InlineData(3000)]
    public void AWavWithAnotherChunkBeforeItsSamplesLoadsTheSameSamples(int extraChunkBytes)
    {
        // Files from other tools carry notes (LIST chunks) between the format and the samples; an odd-sized chunk
        // is padded, and a long one puts the samples past the first bytes the loader looks at.
        var clip = Tone(0.3f, 2, 22050);
        var wav = clip.ToWav();
        // The first 36 bytes are the 12-byte RIFF header and the 24-byte format chunk; the data
        // chunk starts right after, so this is where another chunk can be slipped in.
        var file = new List<byte>(wav[..36]);
        if (extraChunkBytes > 0)
        {
            file.AddRange("LIST"u8.ToArray());
            file.AddRange(BitConverter.GetBytes(extraChunkBytes));
            // The size field above holds the unpadded length, while the bytes are filled up to an
            // even count: 41 is announced and 42 are written.
            file.AddRange(new byte[extraChunkBytes + (extraChunkBytes & 1)]);
        }
        file.AddRange(wav[36..]);
        // Puts an empty text file in place first, so the Sounds folder exists when the raw bytes
        // overwrite it.
        engine.WriteContent("Sounds/Noted.wav", "");
        File.WriteAllBytes(Path.Combine(engine.Content, "Sounds", "Noted.wav"), file.ToArray());
        var loaded = Resources.Load<AudioClip>("Sounds/Noted")!;
        Assert.Equal(2, loaded.channels);
        Assert.Equal(clip.samples, loaded.samples);
        Assert.Equal(clip.Samples, loaded.Samples);
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void BadWavIsOneErrorAndNoClip()
    {
        var bytes = Tone(0.1f).ToWav();
        // Offset 34 is the low byte of the bits-per-sample field, turning 16 into 8 and leaving
        // the rest of the file as it was.
        bytes[34] = 8; // 8-bit samples are not supported
        engine.WriteContent("Sounds/Odd.wav", "");
        File.WriteAllBytes(Path.Combine(engine.Content, "Sounds", "Odd.wav"), bytes);
        Assert.Null(Resources.Load<AudioClip>("Sounds/Odd"));
        Assert.Contains(Host.Errors(), l => l.Text.Contains("Sounds/Odd.wav") && l.Text.Contains("16-bit"));
        // Called directly, the reader throws; through Resources.Load a bad file ends as a logged
        // error and a null clip instead.
        Assert.Throws<InvalidDataException>(() => AudioClip.ReadWav("x", new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void BackendSeesWhatTheClockSays()
    {
        var backend = new RecordingBackend();
        Host.Engine.GetModule<AudioModule>().Backend = backend;
        var clip = Tone(0.2f);
        var src = Source(clip);
        src.volume = 0.5f;
        src.Play();
        // The device hears of a start at once, at the top of the clip.
        var first = Assert.Single(backend.voices);
        Assert.True(first.Playing);
        Assert.Equal(0.5f, first.Volume);
        Assert.Equal(0f, first.Time);
        Host.Step(1);
        // The frame that was under way when the clip started is not its playing time.
        Assert.Equal(0f, backend.voices[^1].Time, 4);
        Host.Step(1);
        Assert.Equal(1 / 60f, backend.voices[^1].Time, 4);
        // Thirteen steps in all: the first added no playing time, the other twelve make up the
        // clip's 0.2 s, and the voice is released once.
        Host.Step(11);
        Assert.Equal(1, backend.released);
        // An ended source is mirrored no more, so five further steps must leave the list at this
        // length.
        int mirrored = backend.voices.Count;
        Host.Step(5);
        Assert.Equal(mirrored, backend.voices.Count);
    }

    /// <summary>
    /// The listener stays where it was created while the source moves along x. At 0.5 the gain is
    /// still 1, at 10 it is 0.1. The pan is 1 at both places, as it depends on the side and not on
    /// how far away the source is. Mute brings the gain to 0 whatever the position.
    /// </summary>
    [Fact]
    public void PositionalSourceIsQuieterFarAwayAndPannedToItsSide()
    {
        var ears = new SceneObject("Ears").AddComponent<AudioListener>();
        var src = Source(Tone(1f));
        src.spatialBlend = 1f;
        var module = Host.Engine.GetModule<AudioModule>();
        src.transform.position = new Vector3(0.5f, 0, 0);
        module.Heard(src, out float near, out float nearPan);
        src.transform.position = new Vector3(10f, 0, 0);
        module.Heard(src, out float far, out float farPan);
        Assert.Equal(1f, near, 4);
        Assert.Equal(0.1f, far, 4);
        Assert.Equal(1f, farPan, 4);
        Assert.True(ears.isActiveAndEnabled);
        src.mute = true;
        module.Heard(src, out float muted, out _);
        Assert.Equal(0f, muted);
        Assert.Equal(1f, nearPan, 4);
    }

    /// <summary>Starts its source from inside a frame, as game code does.</summary>
    private sealed class PlaysInUpdate : Behaviour
    {
        public AudioSource? source;

        public override void Update()
        {
            if (source != null)
            {
                source.Play();
                // Cleared so that Play runs once; a call in each frame would keep taking the clip
                // back to its start.
                source = null;
            }
        }
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 60)]
    public void AClipShorterThanAFrameStartedInAFrameIsStillPlayingAtTheNextFrameAndEndsAfterItsLength(double frame)
    {
        var backend = new RecordingBackend();
        Host.Engine.GetModule<AudioModule>().Backend = backend;
        var src = Source(Tone(0.06f));
        new SceneObject("Player").AddComponent<PlaysInUpdate>().source = src;
        Host.Engine.Frame(frame);
        Assert.True(src.isPlaying);
        Assert.NotEmpty(backend.voices);
        // The device started it during that frame: the next step of the clock (that whole frame) is not yet its own playing time.
        Host.Engine.Frame(frame);
        Assert.True(src.isPlaying);
        Assert.Equal(0, backend.released);
        double played = 0;
        int frames = 0;
        // The count of 100 ends the loop if the source never stops, so the test fails at the next
        // check instead of hanging.
        while (src.isPlaying && frames++ < 100)
        {
            Host.Engine.Frame(frame);
            played += frame;
        }
        Assert.False(src.isPlaying);
        // The end is noticed only at a frame's edge, so up to one frame may be added: 0.06 s takes
        // one frame of 0.1 s, or four of 1/60 s (0.067 s). The 1e-9 allows for rounding in the
        // sum.
        Assert.InRange(played, 0.06 - 1e-9, 0.06 + frame + 1e-9);
    }

    /// <summary>
    /// Keeps the voices of all sources in one list in order of arrival. The tests using it play a
    /// single source, so the last entry is that source's latest state.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<AudioVoice> voices = new();
        public int released;

        public void Mirror(AudioSource source, in AudioVoice voice) => voices.Add(voice);

        public void Release(AudioSource source) => released++;

        public void Shutdown()
        {
        }
    }
}
