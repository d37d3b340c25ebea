namespace Kiln.Prefs;

/// <summary>The game's key-value preferences (int, float, string), kept by the running engine.</summary>
public static class PreferenceStore
{
    private static PrefsStore S => Engine.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>The text a key had in the backup file at load, while the key is untouched since (see <see cref="PrefsStore.TryGetBackupString"/>).</summary>
    public static bool TryGetBackupString(string key, out string value) => S.TryGetBackupString(key, out value);

    /// <summary>The loaded prefs.json held a damaged record: it must not replace the backup.</summary>
    public static void RejectLoadedFile() => S.RejectLoadedFile();

    /// <summary>The text a key had in a loaded prefs.json that failed its check (see <see cref="PrefsStore.TryGetFailedCheckString"/>).</summary>
    public static bool TryGetFailedCheckString(string key, out string value) => S.TryGetFailedCheckString(key, out value);

    /// <summary>Writes to disk now instead of at the end of the frame.</summary>
    public static void Save() => S.Flush();
}
