/*
 * Wraps PreferenceStore so that a read also fixes the value: each getter returns the stored value
 * if the key exists, else writes the default under the key and returns it. After the first read of
 * a key, a different default passed later has no effect until the key is deleted. Booleans have no
 * type of their own and go through the integer calls as 1 or 0.
 */
using Kiln.Prefs;

namespace Project;

/// <summary>Typed preferences; reading a key that is not there stores the default under it first.</summary>
public static class PreferenceStoreUtil
{
    public static bool GetBool(string key, bool defaultValue)
    {
        if (PreferenceStore.HasKey(key))
        {
            // Only 1 counts as true, so a stored 0, 2 or -1 reads as false.
            return PreferenceStore.GetInt(key) == 1;
        }
        SetBool(key, defaultValue);
        return defaultValue;
    }

    public static int GetInt(string key, int defaultValue)
    {
        if (PreferenceStore.HasKey(key))
        {
            return PreferenceStore.GetInt(key, defaultValue);
        }
        PreferenceStore.SetInt(key, defaultValue);
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (PreferenceStore.HasKey(key))
        {
            return PreferenceStore.GetFloat(key, defaultValue);
        }
        PreferenceStore.SetFloat(key, defaultValue);
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue)
    {
        if (PreferenceStore.HasKey(key))
        {
            return PreferenceStore.GetString(key, defaultValue);
        }
        // A missing player record is stored as "" here, which PlayerRecordText.Read then reports
        // as no record and no problem.
        PreferenceStore.SetString(key, defaultValue);
        return defaultValue;
    }

    public static void SetBool(string key, bool val) => PreferenceStore.SetInt(key, val ? 1 : 0);

    public static void SetInt(string key, int val) => PreferenceStore.SetInt(key, val);

    public static void SetFloat(string key, float val) => PreferenceStore.SetFloat(key, val);

    public static void SetString(string key, string val) => PreferenceStore.SetString(key, val);

    public static bool HasKey(string key) => PreferenceStore.HasKey(key);

    public static void DeleteKey(string key) => PreferenceStore.DeleteKey(key);

    public static void DeleteAll() => PreferenceStore.DeleteAll();
}
