using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// Runs the engine without a window: frames of exactly 1/60 s of game time, injected pointer input and a captured log.
/// Every game test drives the real content through it; nothing sleeps.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(string contentRoot, string? dataDir = null, int width = 540, int height = 960, int seed = 12345, bool logToStderr = false)
        : this(new EngineOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = dataDir,
            LogToStderr = logToStderr,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        })
    {
    }

    /// <summary>
    /// An engine from <paramref name="options"/> (always headless). With <paramref name="captureLog"/> every log line
    /// is also kept in <see cref="LogLines"/> for a test to read, every level included; a long run (the program's
    /// --headless) turns it off and keeps the level its caller chose.
    /// </summary>
    public HeadlessHost(EngineOptions options, bool captureLog = true)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Headless = true;
        Kiln.Log.Capture = captureLog ? LogLines : null;
        Kiln.Log.ToStderr = options.LogToStderr;
        if (captureLog)
        {
            Kiln.Log.MinimumLevel = LogLevel.Message;
        }
        Engine = new Engine(options);
        Pointer = new PointerInjector(this);
    }

    public Engine Engine { get; }

    public List<LogLine> LogLines { get; } = new();

    /// <summary>The captured log as text lines.</summary>
    public IEnumerable<string> Log => LogText();

    public PointerInjector Pointer { get; }

    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height, 1f);

    /// <summary>Called before every frame this host runs (a built-in player feeds its input here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Called after every frame this host runs.</summary>
    public Action? AfterFrame { get; set; }

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Engine.Frame(FrameSeconds);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Steps until <paramref name="maxFrames"/> ran, the game quit or the engine shut down; returns the frames run.</summary>
    public long Run(long maxFrames)
    {
        long frame = 0;
        while (frame < maxFrames && !Application.QuitRequested && !Engine.IsShutDown)
        {
            Step();
            frame++;
        }
        return frame;
    }

    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameSeconds);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public T? Find<T>() where T : class => Engine.FindObjectOfType<T>(false);

    public T[] FindAll<T>() where T : class => Engine.FindObjectsOfType<T>(false);

    public void PressKey(Input.Key key)
    {
        Engine.Input.FeedKey(key, true);
        Step();
        Engine.Input.FeedKey(key, false);
        Step();
    }

    public IEnumerable<LogLine> Errors()
    {
        foreach (var l in LogLines)
        {
            if (l.Level == LogLevel.Error)
            {
                yield return l;
            }
        }
    }

    private IEnumerable<string> LogText()
    {
        foreach (var l in LogLines)
        {
            yield return l.Text;
        }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        if (Kiln.Log.Capture == LogLines)
        {
            Kiln.Log.Capture = null;
        }
        Kiln.Log.ToStderr = true;
    }

    /// <summary>Injects the primary pointer; positions are pixels from the bottom-left.</summary>
    public sealed class PointerInjector
    {
        private readonly HeadlessHost host;

        internal PointerInjector(HeadlessHost host)
        {
            this.host = host;
        }

        public Vector2 Position => host.Engine.Input.PointerPosition;

        public bool IsDown => host.Engine.Input.PointerHeld;

        /// <summary>Presses at (x, y); the next frame sees the press.</summary>
        public void Press(float x, float y) => host.Engine.Input.FeedPointer(true, new Vector2(x, y));

        public void MoveTo(float x, float y) => host.Engine.Input.FeedPointer(host.Engine.Input.PointerHeld, new Vector2(x, y));

        public void Release() => host.Engine.Input.FeedPointer(false, host.Engine.Input.PointerPosition);

        public void Scroll(float delta) => host.Engine.Input.FeedScroll(delta);

        /// <summary>Press, drag in <paramref name="steps"/> frames, release: a whole gesture.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 10)
        {
            Press(from.X, from.Y);
            host.Step();
            for (int i = 1; i <= steps; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)steps);
                MoveTo(p.X, p.Y);
                host.Step();
            }
            Release();
            host.Step();
        }
    }
}
