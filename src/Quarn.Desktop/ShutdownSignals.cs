using System;
using System.Runtime.InteropServices;
using System.Threading;
using Kiln;

namespace Quarn.Desktop;

/// <summary>
/// SIGTERM and SIGINT ask the game to stop: the frame loop ends as after its last frame, so the record is saved,
/// the statistics line is printed and the exit code is 0. A second signal ends the process at once, for a game
/// that does not get to the end of its frame.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration term;
    private readonly PosixSignalRegistration interrupt;
    private int received;

    private ShutdownSignals()
    {
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    public static ShutdownSignals Install() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }
        // Runs on a thread of its own: only flags are set here; the main thread stops at its next frame.
        context.Cancel = true;
        Application.Quit();
    }

    public void Dispose()
    {
        term.Dispose();
        interrupt.Dispose();
    }
}
