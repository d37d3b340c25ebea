using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Kiln.Raylib.Audio;

/// <summary>
/// Notices a sound device that stopped: the device's mixer calls <see cref="Beat"/> every few milliseconds while it
/// runs, and the main thread checks at the end of every frame that the count moved within the last second. A sound
/// server that went away (killed, crashed) or hangs stops the beats; the game then stops talking to the device at
/// all (a call could wait on the stuck mixer) and plays on silently, and shutdown does not wait for it. A main
/// thread that itself stood still for a while (a slow frame, the process stopped and continued) judges nothing
/// on that frame.
/// </summary>
internal sealed class AudioDeviceWatch : EngineModule
{
    /// <summary>Beats the device's mixer thread has given; written by that thread only.</summary>
    private static long beats;

    /// <summary>Without a beat for this long the device is taken as lost.</summary>
    public const double SilentSeconds = 1.0;

    /// <summary>Checks further apart than this say nothing about the device: the main thread was the one stopped.</summary>
    private const double MaxCheckGap = 0.5;

    private long lastBeats = -1;
    private long lastChange;
    private long lastCheck;

    public static long Beats => Interlocked.Read(ref beats);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Beat(void* buffer, uint frames) => Interlocked.Increment(ref beats);

    public static unsafe void Attach() => Raylib_cs.Raylib.AttachAudioMixedProcessor(&Beat);

    public override void OnEndOfFrame() => Check(WallClock.Timestamp);

    /// <summary>One check at real time <paramref name="now"/> (a timestamp); true while the device is alive.</summary>
    internal bool Check(long now) => Check(now, Beats);

    internal bool Check(long now, long count)
    {
        if (!RaylibAudio.DeviceReady)
        {
            return false;
        }
        bool stalledHere = lastCheck != 0 && WallClock.SecondsBetween(lastCheck, now) > MaxCheckGap;
        lastCheck = now;
        if (count != lastBeats || stalledHere)
        {
            lastBeats = count;
            lastChange = now;
            return true;
        }
        if (WallClock.SecondsBetween(lastChange, now) <= SilentSeconds)
        {
            return true;
        }
        RaylibAudio.DeviceLost($"no sound reached it for {SilentSeconds:0.#} s");
        return false;
    }
}
