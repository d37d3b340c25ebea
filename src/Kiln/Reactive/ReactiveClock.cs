using R3;

namespace Kiln;

/// <summary>
/// Advances the engine's R3 clocks in the frame (after Update, with the timed routines) and installs them as R3's
/// defaults together with an unhandled-exception handler that writes to the log. Each new engine installs them
/// (<see cref="Install"/>) before anything of the game runs, because R3 subscriptions capture the handler when they
/// are made. The clocks' timers and items belong to the engine (they start empty with it); shutting down disposes
/// them, so nothing of a gone engine fires.
/// </summary>
public sealed class ReactiveClock : EngineModule
{
    public override void OnAfterUpdate()
    {
        EngineTimeProvider.Scaled.Advance();
        EngineTimeProvider.Realtime.Advance();
        EngineFrameProvider.Update.Advance();
    }

    public override void OnShutdown() => ClearAll();

    /// <summary>Makes sure the current engine runs the clocks (they are added on first use).</summary>
    internal static void EnsureRunning() => Engine.CurrentOrNull?.GetModule<ReactiveClock>();

    /// <summary>Puts the engine clocks and the log handler in place as R3's process-wide defaults.</summary>
    public static void InstallDefaults()
    {
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Exception(e, "Unhandled error in a subscriber"));
        ObservableSystem.DefaultTimeProvider = EngineTimeProvider.Scaled;
        ObservableSystem.DefaultFrameProvider = EngineFrameProvider.Update;
    }

    private static void ClearAll()
    {
        EngineTimeProvider.Scaled.Clear();
        EngineTimeProvider.Realtime.Clear();
        EngineFrameProvider.Update.Clear();
    }

    /// <summary>Called by a new engine: R3's defaults point at the engine clocks.</summary>
    internal static void Install() => InstallDefaults();
}
