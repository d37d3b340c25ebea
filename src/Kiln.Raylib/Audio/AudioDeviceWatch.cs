using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Kiln.Raylib.Audio;

/// <summary>
/// Notices a sound device that stopped: the device's mixer calls <see cref="Beat"/> every few milliseconds while it
/// runs, and the main thread checks at the end of every frame that the count moved within the last second. A sound
/// server that went away (killed, crashed) or hangs stops the beats; the game then stops talking to the device at
/// all (a call could wait on the stuck mixer) and plays on silently, and shutdown does not wait for it. A device that
/// has just opened takes a while to start mixing (a sound server can take over a second to call the mixer for the
/// first time): until its first beat it is given <see cref="FirstBeatSeconds"/>, and only after that does a silence
/// of <see cref="SilentSeconds"/> count. A main thread that itself stood still for a while (a slow frame, the
/// process stopped and continued) judges nothing on that frame. A device taken as lost is not taken back.
/// </summary>
internal sealed class AudioDeviceWatch : EngineModule
{
    /// <summary>Beats the device's mixer thread has given; written by that thread only.</summary>
    private static long beats;

    /// <summary>Once the device has mixed, without a beat for this long it is taken as lost.</summary>
    public const double SilentSeconds = 1.0;

    /// <summary>A device that has not mixed yet is given this long for its first beat.</summary>
    public const double FirstBeatSeconds = 5.0;

    /// <summary>Checks further apart than this say nothing about the device: the main thread was the one stopped.</summary>
    private const double MaxCheckGap = 0.5;

    private long lastBeats = -1;
    private long lastChange;
    private long lastCheck;
    private bool beating;

    public static long Beats => Interlocked.Read(ref beats);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Beat(void* buffer, uint frames) => Interlocked.Increment(ref beats);

    public static unsafe void Attach() => Raylib_cs.Raylib.AttachAudioMixedProcessor(&Beat);

    public override void OnEndOfFrame()
    {
        if (RaylibAudio.DeviceReady && !Check(WallClock.Timestamp, Beats))
        {
            RaylibAudio.DeviceLost(beating
                ? $"no sound reached it for {SilentSeconds:0.#} s"
                : $"it did not start mixing within {FirstBeatSeconds:0.#} s");
        }
    }

    /// <summary>
    /// One check at real time <paramref name="now"/> (a timestamp) with <paramref name="count"/> beats given so far;
    /// true while the device counts as alive, false from the check that finds it lost.
    /// </summary>
    internal bool Check(long now, long count)
    {
        bool stalledHere = lastCheck != 0 && WallClock.SecondsBetween(lastCheck, now) > MaxCheckGap;
        lastCheck = now;
        if (lastBeats < 0)
        {
            // The first check: what the device gave before it (a device opened earlier in the run) is a start.
            beating = count > 0;
        }
        else if (count != lastBeats)
        {
            beating = true;
        }
        if (count != lastBeats || stalledHere)
        {
            lastBeats = count;
            lastChange = now;
            return true;
        }
        return WallClock.SecondsBetween(lastChange, now) <= (beating ? SilentSeconds : FirstBeatSeconds);
    }
}
