using System.Threading;
using Kiln.Audio;

namespace Kiln.Raylib.Audio;

/// <summary>
/// Connects an engine's audio to the sound device. Call <see cref="Install"/> once the engine exists (a window is not
/// needed) and <see cref="Shutdown"/> before the program ends. Without a sound device the game runs silently: the
/// sources keep their clocks all the same.
/// </summary>
public static class RaylibAudio
{
    /// <summary>Shutdown waits this long at most for the device to close; a device that hangs is left to the process's end.</summary>
    public const double CloseTimeoutSeconds = 1.0;

    private static bool opened;
    private static volatile bool lost;

    /// <summary>True when a real device is playing (not lost).</summary>
    public static bool DeviceReady => opened && !lost && Raylib_cs.Raylib.IsAudioDeviceReady();

    /// <summary>True once the device stopped answering this run.</summary>
    public static bool Lost => lost;

    /// <summary>What the window says when the sound device went away.</summary>
    public const string LostText = "Sound device lost: playing on without sound";

    /// <summary>
    /// The device stopped: from now on nothing here calls it (a call could wait on its stuck mixer for ever), the
    /// game plays on silently, and the player is told once.
    /// </summary>
    internal static void DeviceLost(string why)
    {
        if (lost || !opened)
        {
            return;
        }
        lost = true;
        Log.Warning($"The sound device stopped ({why}); the game plays on without sound");
        Notices.Post(Notices.SoundKey, LostText);
    }

    public static void Install(Engine engine)
    {
        if (!opened)
        {
            NativeLogs.RouteRaylib();
            NativeLogs.RouteAlsa();
            Raylib_cs.Raylib.InitAudioDevice();
            opened = true;
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Message("No sound device: the game plays silently");
            }
            else
            {
                AudioDeviceWatch.Attach();
            }
        }
        engine.GetModule<AudioModule>().Backend = new RaylibAudioBackend();
        engine.GetModule<AudioDeviceWatch>();
    }

    /// <summary>Whether the device is sounding <paramref name="source"/> (null without a device or a sound for it); for checks
    /// that the device follows the engine's clock.</summary>
    public static bool? IsPlayingOnDevice(AudioSource source) =>
        Engine.CurrentOrNull?.FindModule<AudioModule>()?.Backend is RaylibAudioBackend b ? b.IsPlayingOnDevice(source) : null;

    /// <summary>
    /// Lets the device go. It is closed on a thread of its own and waited for <see cref="CloseTimeoutSeconds"/> at
    /// most: a device whose server died can hang in its close for ever, and the game must still end. A device already
    /// known to be lost is not touched at all. True when the device closed (or there was none to close).
    /// </summary>
    public static bool Shutdown()
    {
        var engine = Engine.CurrentOrNull;
        var module = engine?.FindModule<AudioModule>();
        if (module?.Backend is RaylibAudioBackend backend)
        {
            backend.Shutdown();
            module.Backend = null;
        }
        if (!opened)
        {
            return true;
        }
        opened = false;
        if (lost || !Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            return !lost;
        }
        var close = new Thread(static () => Raylib_cs.Raylib.CloseAudioDevice()) { IsBackground = true, Name = "sound device close" };
        close.Start();
        if (close.Join(System.TimeSpan.FromSeconds(CloseTimeoutSeconds)))
        {
            return true;
        }
        Log.Warning($"The sound device did not close within {CloseTimeoutSeconds:0.#} s; the game ends without waiting for it");
        return false;
    }
}
