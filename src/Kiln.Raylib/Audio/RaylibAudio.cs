using Kiln.Audio;

namespace Kiln.Raylib.Audio;

/// <summary>
/// Connects an engine's audio to the sound device. Call <see cref="Install"/> once the engine exists (a window is not
/// needed) and <see cref="Shutdown"/> before the program ends. Without a sound device the game runs silently: the
/// sources keep their clocks all the same.
/// </summary>
public static class RaylibAudio
{
    private static bool opened;

    /// <summary>True when a real device is playing.</summary>
    public static bool DeviceReady => opened && Raylib_cs.Raylib.IsAudioDeviceReady();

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
        }
        engine.GetModule<AudioModule>().Backend = new RaylibAudioBackend();
    }

    /// <summary>Whether the device is sounding <paramref name="source"/> (null without a device or a sound for it); for checks
    /// that the device follows the engine's clock.</summary>
    public static bool? IsPlayingOnDevice(AudioSource source) =>
        Engine.CurrentOrNull?.FindModule<AudioModule>()?.Backend is RaylibAudioBackend b ? b.IsPlayingOnDevice(source) : null;

    public static void Shutdown()
    {
        var engine = Engine.CurrentOrNull;
        var module = engine?.FindModule<AudioModule>();
        if (module?.Backend is RaylibAudioBackend backend)
        {
            backend.Shutdown();
            module.Backend = null;
        }
        if (opened)
        {
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.CloseAudioDevice();
            }
            opened = false;
        }
    }
}
