namespace Kiln;

/// <summary>The engine clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public static class Time
{
    private static Clock C => Engine.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => C.inFixedStep ? (float)C.fixedDeltaTime : (float)C.deltaTime;

    public static float UnscaledDeltaTime => (float)C.unscaledDeltaTime;

    /// <summary>Scaled seconds since start (at the start of this frame).</summary>
    public static float SinceStart => (float)C.time;

    public static double SinceStartPrecise => C.time;

    public static float UnscaledSinceStart => (float)C.unscaledTime;

    public static float RealtimeSinceStartup => (float)C.realtime;

    public static double RealtimeSinceStartupPrecise => C.realtime;

    public static float TimeScale
    {
        get => (float)C.timeScale;
        set => C.timeScale = value < 0 || !float.IsFinite(value) ? 0 : value;
    }

    /// <summary>
    /// While true, game time stands still whatever <see cref="TimeScale"/> says: no scaled time, no fixed steps.
    /// Real and unscaled time go on, so menus keep animating. Kept apart from the time scale so that effects which
    /// play with the scale (slow motion, a freeze beat) cannot end a pause, nor a pause end them.
    /// </summary>
    public static bool Paused
    {
        get => C.paused;
        set => C.paused = value;
    }

    /// <summary>Frames run since start, paused ones included: a frame clock for the frame loop and the UI.</summary>
    public static int FrameCount => C.frameCount;

    /// <summary>
    /// Frames of game time since start: frames that began while <see cref="Paused"/> was false. What counts frames
    /// of play (a hit's freeze, a routine's wait for the next frame) counts these, so a pause uses none of them up.
    /// </summary>
    public static int GameFrameCount => C.gameFrameCount;

    public static float FixedDeltaTime => (float)C.fixedDeltaTime;

    /// <summary>True while the engine runs fixed steps (FixedUpdate and physics).</summary>
    public static bool InFixedStep => C.inFixedStep;
}

/// <summary>The engine's time state; advanced only by the frame loop.</summary>
public sealed class Clock
{
    public const double DefaultFixedDeltaTime = 1.0 / 60.0;
    public const int MaxFixedStepsPerFrame = 4;
    /// <summary>A frame never advances game time by more than this (a stall must not explode the physics).</summary>
    public const double MaxDeltaTime = 1.0 / 3.0;

    internal double deltaTime;
    internal double unscaledDeltaTime;
    internal double time;
    internal double unscaledTime;
    internal double realtime;
    internal double timeScale = 1.0;
    internal bool paused;
    internal int frameCount;
    internal int gameFrameCount;
    internal double fixedDeltaTime = DefaultFixedDeltaTime;
    internal double fixedAccumulator;
    internal bool inFixedStep;
    internal long realFrameIndex;

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(double realDelta)
    {
        if (!(realDelta >= 0))
        {
            realDelta = 0;
        }
        realtime += realDelta;
        double clamped = realDelta > MaxDeltaTime ? MaxDeltaTime : realDelta;
        unscaledDeltaTime = clamped;
        unscaledTime += clamped;
        deltaTime = paused ? 0 : clamped * timeScale;
        time += deltaTime;
        frameCount++;
        if (!paused)
        {
            gameFrameCount++;
        }
        fixedAccumulator += deltaTime;
        int steps = 0;
        // A tiny tolerance keeps 1/60 s frames at exactly one step despite rounding.
        while (fixedAccumulator + 1e-9 >= fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator >= fixedDeltaTime)
        {
            fixedAccumulator = 0;
        }
        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }
        return steps;
    }
}
