using System.Runtime.CompilerServices;
using R3;

namespace Kiln;

/// <summary>
/// Advances the engine's R3 clocks in the frame (after Update, with the timed routines) and installs them as R3's
/// defaults together with an unhandled-exception handler that writes to the log. The defaults are set when Kiln loads,
/// before any subscription exists, because R3 subscriptions capture the handler when they are made.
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

#pragma warning disable CA2255 // Kiln is the engine: its defaults must be in place before any game code subscribes.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        InstallDefaults();
        // Timers and frame items of an engine that has been replaced never fire in the next one.
        Engine.StaticsReset += ClearAll;
    }
}
