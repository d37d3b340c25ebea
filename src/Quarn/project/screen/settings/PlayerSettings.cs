using System;
using Kiln.Prefs;

namespace Project.Screen.Settings;

/// <summary>How much the camera shakes on a loss or a throw-out.</summary>
public enum ShakeLevel
{
    Full = 0,
    Reduced = 1,
    Off = 2,
}

/// <summary>
/// The player's options beyond the two sound switches, each kept in the preference store under its own key and
/// read afresh on every use: volumes, camera shake, text size, aim sensitivity by key and by pad, the key bindings,
/// the window mode and whether the first-stage hint was seen. A stored value out of range reads as the default.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "setting-music-volume";
    public const string EffectsVolumeKey = "setting-effects-volume";
    public const string CameraShakeKey = "setting-camera-shake";
    public const string TextSizeKey = "setting-text-size";
    public const string KeySensitivityKey = "setting-key-sensitivity";
    public const string PadSensitivityKey = "setting-pad-sensitivity";
    public const string KeyBindingsKey = "setting-keys";
    public const string FullScreenKey = "setting-full-screen";
    public const string HintSeenKey = "setting-hint-seen";

    /// <summary>The text sizes offered, in percent.</summary>
    public static ReadOnlySpan<int> TextSizes => [100, 125, 150];

    /// <summary>The aim sensitivities offered, in percent.</summary>
    public static ReadOnlySpan<int> Sensitivities => [50, 75, 100, 125, 150, 200];

    /// <summary>Music volume, 0 to 100 percent (the Music switch still silences it).</summary>
    public static int MusicVolume
    {
        get => Percent(MusicVolumeKey, 100, 0, 100);
        set => PreferenceStore.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100));
    }

    /// <summary>Sound-effect volume, 0 to 100 percent (the Sound effects switch still silences them).</summary>
    public static int EffectsVolume
    {
        get => Percent(EffectsVolumeKey, 100, 0, 100);
        set => PreferenceStore.SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100));
    }

    public static ShakeLevel CameraShake
    {
        get
        {
            int v = PreferenceStore.GetInt(CameraShakeKey, 0);
            return v is >= 0 and <= 2 ? (ShakeLevel)v : ShakeLevel.Full;
        }
        set => PreferenceStore.SetInt(CameraShakeKey, (int)value);
    }

    /// <summary>The strength a shake is played at: 1 full, 0.35 reduced (inside the usual ceiling), 0 off.</summary>
    public static float ShakeScale => CameraShake switch
    {
        ShakeLevel.Reduced => 0.35f,
        ShakeLevel.Off => 0f,
        _ => 1f,
    };

    /// <summary>UI text size in percent: 100, 125 or 150.</summary>
    public static int TextSize
    {
        get
        {
            int v = PreferenceStore.GetInt(TextSizeKey, 100);
            return TextSizes.IndexOf(v) >= 0 ? v : 100;
        }
        set => PreferenceStore.SetInt(TextSizeKey, TextSizes.IndexOf(value) >= 0 ? value : 100);
    }

    /// <summary>How fast keys turn the aim and change the pull, in percent.</summary>
    public static int KeySensitivity
    {
        get => Percent(KeySensitivityKey, 100, 25, 400);
        set => PreferenceStore.SetInt(KeySensitivityKey, Math.Clamp(value, 25, 400));
    }

    /// <summary>How far the stick must tilt for a full pull, in percent (200: half way is full).</summary>
    public static int PadSensitivity
    {
        get => Percent(PadSensitivityKey, 100, 25, 400);
        set => PreferenceStore.SetInt(PadSensitivityKey, Math.Clamp(value, 25, 400));
    }

    public static bool FullScreen
    {
        get => PreferenceStore.GetInt(FullScreenKey, 0) == 1;
        set => PreferenceStore.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The first stage's how-to-play hint was shown (Settings can show it again).</summary>
    public static bool HintSeen
    {
        get => PreferenceStore.GetInt(HintSeenKey, 0) == 1;
        set => PreferenceStore.SetInt(HintSeenKey, value ? 1 : 0);
    }

    /// <summary>The key bindings the player chose, as <see cref="Kiln.Input.ActionBindings.Format"/> writes them.</summary>
    public static string KeyBindings
    {
        get => PreferenceStore.GetString(KeyBindingsKey, "");
        set => PreferenceStore.SetString(KeyBindingsKey, value ?? "");
    }

    /// <summary>What the settings change outside the game's own reads: key bindings, text size, window mode.</summary>
    public static void ApplyAtStart()
    {
        var bindings = Kiln.Input.InputActions.Bindings;
        if (!bindings.TryParse(KeyBindings))
        {
            Kiln.Log.Warning("The stored key bindings could not be read: the default keys apply");
        }
        Kiln.UI.UiText.Scale = TextSize / 100f;
        if (FullScreen && !Kiln.Screen.FullScreen)
        {
            Kiln.Screen.FullScreen = true;
        }
    }

    private static int Percent(string key, int def, int min, int max)
    {
        int v = PreferenceStore.GetInt(key, def);
        return v >= min && v <= max ? v : def;
    }
}
