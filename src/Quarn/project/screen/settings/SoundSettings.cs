using Kiln.Prefs;
using Quarn.Core.Sound;

namespace Project.Screen.Settings;

/// <summary>The music and sound-effect switches in the preference store, and how they reach the sound manager.</summary>
public static class SoundSettings
{
    public static bool backgroundMusicIsOn
    {
        get => PreferenceStore.GetInt("setting-bgm", 1) == 1;
        set => PreferenceStore.SetInt("setting-bgm", value ? 1 : 0);
    }

    public static bool soundEffectIsOn
    {
        get => PreferenceStore.GetInt("setting-sound-effect", 1) == 1;
        set => PreferenceStore.SetInt("setting-sound-effect", value ? 1 : 0);
    }

    /// <summary>The switches silence; switched on, the volume levels of the settings apply (100 % by default).</summary>
    public static void Update()
    {
        SoundManager.GlobalMusicVolume = backgroundMusicIsOn ? PlayerSettings.MusicVolume / 100f : 0f;
        SoundManager.GlobalSoundsVolume = soundEffectIsOn ? PlayerSettings.EffectsVolume / 100f : 0f;
    }
}
