using System;
using System.IO;
using Kiln;
using Kiln.Services;

namespace Quarn.Tests;

/// <summary>
/// A headless game over the real content (copied next to the tests) with a throw-away data folder and the
/// analytics reports kept in memory. Frames are 1/60 s of game time.
/// </summary>
public class GameTest : IDisposable
{
    public GameTest()
        : this(DataDirectory.DefaultContentRoot())
    {
    }

    /// <summary>A game over another content folder (a <see cref="ContentCopy"/> a test changed).</summary>
    protected GameTest(string contentRoot)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quarn-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(TestGame.Options(contentRoot, DataDir));
        Analytics.SetSink(Reports);
    }

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public Analytics.MemorySink Reports { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public virtual void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
