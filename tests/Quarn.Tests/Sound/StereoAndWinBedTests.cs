using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln.Audio;
using Project.Game.Stage;
using Project.Screen.Settings;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Quarn.Core.Sound;
using Quarn.Tests.Gameplay;
using Xunit;

namespace Quarn.Tests.Sound;

/// <summary>
/// What the sound device is handed in play and on the win screen: effects lean to the side of the screen they are
/// made on (never all the way), music stays in the middle, and the win screen has its quiet music bed from the end
/// of the fanfare until the player leaves.
/// </summary>
public class StereoAndWinBedTests : StageTest
{
    /// <summary>Stands in for the sound device: every voice it is handed, frame by frame, and what it was told to drop.</summary>
    private sealed class DeviceLog : IAudioBackend
    {
        public readonly List<(int frame, string clip, AudioSource source, AudioVoice voice)> mirrored = new();
        public readonly List<(int frame, AudioSource source)> released = new();
        public int frame;

        public void Mirror(AudioSource source, in AudioVoice voice) => mirrored.Add((frame, voice.Clip.name, source, voice));

        public void Release(AudioSource source) => released.Add((frame, source));

        public void Shutdown()
        {
        }

        /// <summary>The first voice of each start of <paramref name="clip"/> (a new source or a new generation).</summary>
        public List<AudioVoice> Starts(string clip)
        {
            var seen = new HashSet<(AudioSource, int)>();
            var starts = new List<AudioVoice>();
            foreach (var m in mirrored.Where(m => Named(m.clip, clip)))
            {
                if (seen.Add((m.source, m.voice.Generation)))
                {
                    starts.Add(m.voice);
                }
            }
            return starts;
        }

        public List<(int frame, AudioVoice voice)> Of(string clip) =>
            mirrored.Where(m => Named(m.clip, clip)).Select(m => (m.frame, m.voice)).ToList();

        /// <summary>Every voice of every music loop.</summary>
        public List<(int frame, AudioVoice voice)> Music() =>
            mirrored.Where(m => m.clip.EndsWith("Music", System.StringComparison.Ordinal)).Select(m => (m.frame, m.voice)).ToList();

        private static bool Named(string name, string clip) => name == clip || name.EndsWith("/" + clip, System.StringComparison.Ordinal);
    }

    private DeviceLog Listen()
    {
        var log = new DeviceLog();
        Host.Engine.GetModule<AudioModule>().Backend = log;
        Host.AfterFrame += () => log.frame++;
        return log;
    }

    private (Vector3 min, Vector3 max) Board()
    {
        Assert.True(BoardBounds.TryGet(Stage.sceneObject, out var min, out var max));
        return (min, max);
    }

    [Theory]
    // Across the board, from outside its left edge to outside its right one: window, where on the board -> the pan's
    // range. A wide window shows the board in its middle: its walls lean as far as on a tall one.
    [InlineData(540, 960, -0.5f, -0.6f, -0.6f)]
    [InlineData(540, 960, 0.02f, -0.6f, -0.3f)]
    [InlineData(540, 960, 0.5f, -0.08f, 0.08f)]
    [InlineData(540, 960, 0.98f, 0.3f, 0.6f)]
    [InlineData(540, 960, 1.5f, 0.6f, 0.6f)]
    [InlineData(1920, 1080, 0.02f, -0.6f, -0.3f)]
    [InlineData(1920, 1080, 0.98f, 0.3f, 0.6f)]
    [InlineData(1920, 1080, -3f, -0.6f, -0.6f)]
    [InlineData(360, 360, 0.02f, -0.6f, -0.3f)]
    [InlineData(1080, 2400, 0.98f, 0.3f, 0.6f)]
    public void AnEffectLeansToItsSideOfTheBoardFromItsFirstSampleAndNeverFurtherThanSixTenths(int width, int height, float across, float lowest, float highest)
    {
        Host.SetScreenSize(width, height);
        Play(1);
        var (min, max) = Board();
        var log = Listen();
        var at = new Vector3(min.X + (max.X - min.X) * across, max.Y, (min.Z + max.Z) * 0.5f);
        Assert.NotEqual(-1, SoundManager.PlayLocalSound("Hit", at));
        // The device hears of the start at once: already then it has its place.
        var first = Assert.Single(log.Starts("Hit"));
        Assert.InRange(first.Pan, lowest - 1e-4f, highest + 1e-4f);
        Step(3);
        Assert.All(log.Of("Hit"), m => Assert.Equal(first.Pan, m.voice.Pan));
        // The same sound without a place is in the middle.
        SoundManager.PlayLocalSound("Hit");
        Assert.Equal(0f, log.Starts("Hit")[^1].Pan);
    }

    [Fact]
    public void ABounceOffTheLeftWallIsHeardOnTheLeftWhileTheMusicStaysInTheMiddle()
    {
        Play(1);
        // Taking aim starts the play music; then a launch straight at the left wall.
        var (min, _) = Board();
        var body = Body.transform.position;
        var log = Listen();
        Launch(DragTowards(new Vector3(min.X - 5f, body.Y, body.Z), 240f));
        Assert.True(Host.StepUntil(() => log.Starts("Bounce").Count > 0, 240), "the body bounced");
        Step(30);
        var bounce = log.Starts("Bounce")[0];
        Assert.InRange(bounce.Pan, -SoundManager.MaxStereoPan, -0.3f);
        // The launch came from the middle of the board's foot: it is near the middle.
        Assert.InRange(Assert.Single(log.Starts("Shot")).Pan, -0.15f, 0.15f);
        var music = log.Music();
        Assert.NotEmpty(music);
        Assert.All(music, m => Assert.Equal(0f, m.voice.Pan));
        Assert.Contains(music, m => m.voice.Volume > 0f);
    }

    [Theory]
    [InlineData(0.25f, 0.9f)]
    [InlineData(1f, 1.15f)]
    [InlineData(2f, 1f)]
    public void AScaledBounceHasItsLoudnessAndPitchFromItsFirstSample(float scale, float pitch)
    {
        Play(1);
        var (min, max) = Board();
        var log = Listen();
        FeelSounds.Play("Bounce", scale, pitch, new Vector3(min.X, max.Y, min.Z));
        var first = Assert.Single(log.Starts("Bounce"));
        float expected = SoundManager.Catalogue!.SoundLocalFiles.First(f => f.audioName == "Bounce").volume * System.Math.Min(scale, 1f);
        Assert.Equal(expected, first.Volume, 4);
        Assert.Equal(pitch, first.Pitch, 4);
        Assert.True(first.Pan < -0.3f);
        Step(3);
        Assert.All(log.Of("Bounce"), m => Assert.Equal(expected, m.voice.Volume, 4));
    }

    /// <summary>Plays stage 1 to its win with the device listening; returns the win screen, in its first frame.</summary>
    private (WinScreenView win, DeviceLog log) Win()
    {
        Play(1);
        var log = Listen();
        var enemy = Host.Find<EnemyNormal>()!;
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() != null, 240), "the stage was won");
        return (Host.Find<WinScreenView>()!, log);
    }

    private static float CatalogueVolume(string music) =>
        SoundManager.Catalogue!.MusicLocalFiles.First(f => f.audioName == music).volume;

    [Fact]
    public void TheWinScreensBedTakesOverAsTheFanfareEndsAndFadesOutWhenThePlayerLeaves()
    {
        var (win, log) = Win();
        // The fanfare, then nothing of the bed for as long as it sounds.
        Assert.True(Host.StepUntil(() => log.Of("Win").Count > 0 && log.Of("WinMusic").Count > 0, 300), "the bed started");
        int fanfareLast = log.Of("Win").Max(m => m.frame);
        int bedFirst = log.Of("WinMusic").Min(m => m.frame);
        int fanfareFirst = log.Of("Win").Min(m => m.frame);
        Assert.InRange(fanfareLast - fanfareFirst, 100, 112);
        Assert.InRange(bedFirst - fanfareLast, 0, 2);
        // It rises quickly to its level, in the middle, and keeps on (through the turn of its loop) while the player stays.
        StepSeconds(0.6);
        float level = CatalogueVolume("WinMusic") * SoundManager.GlobalMusicVolume;
        Assert.Equal(level, log.Of("WinMusic")[^1].voice.Volume, 3);
        for (int i = 0; i < 8; i++)
        {
            StepSeconds(1.0);
            var last = log.Of("WinMusic")[^1];
            Assert.Equal(log.frame - 1, last.frame);
            Assert.True(last.voice.Playing);
            Assert.Equal(level, last.voice.Volume, 3);
            Assert.Equal(0f, last.voice.Pan);
        }
        Assert.True(win.backButton!.sceneObject.activeSelf);
        // The player leaves: the bed falls away within its fade, and the title's music takes over.
        win.backButton.Press();
        int left = log.frame;
        StepSeconds(0.4);
        float falling = log.Of("WinMusic")[^1].voice.Volume;
        Assert.InRange(falling, 0.01f, level * 0.9f);
        StepSeconds(1.0);
        Assert.DoesNotContain(log.Of("WinMusic"), m => m.frame > left + 60);
        Assert.NotNull(Host.Find<TitleScreenView>());
        Assert.Contains(log.Of("TitleMusic"), m => m.frame > left + 60 && m.voice.Volume > 0f);
        Assert.Empty(Errors());
    }

    [Fact]
    public void WithTheMusicSwitchOffTheBedIsSilentAndTurnedOnItIsHeard()
    {
        SoundSettings.backgroundMusicIsOn = false;
        SoundSettings.Update();
        var (_, log) = Win();
        StepSeconds(3.0);
        var bed = log.Of("WinMusic");
        Assert.NotEmpty(bed);
        Assert.All(bed, m => Assert.Equal(0f, m.voice.Volume));
        SoundSettings.backgroundMusicIsOn = true;
        SoundSettings.Update();
        Step(2);
        Assert.Equal(CatalogueVolume("WinMusic"), log.Of("WinMusic")[^1].voice.Volume, 3);
    }
}
