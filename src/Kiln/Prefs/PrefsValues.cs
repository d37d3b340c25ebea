/*
 * Holds preferences as one map per value kind; nothing here stops a key being in several maps, so
 * PrefsStore's setters call Remove before storing.
 */
using System;
using System.Collections.Generic;

namespace Kiln.Prefs;

/// <summary>The three typed maps of one preferences file.</summary>
internal sealed class PrefsValues
{
    public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public void Clear()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
    }

    /// <summary>
    /// The non-short-circuit | runs all three removals; || would stop at the first map that held
    /// the key.
    /// </summary>
    public bool Remove(string key) => Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);

    /// <summary>
    /// Copies the entries, so PrefsStore can clear and refill its scratch afterwards; passing this
    /// same instance would empty it.
    /// </summary>
    public void CopyFrom(PrefsValues other)
    {
        Clear();
        foreach (var (k, v) in other.Ints)
        {
            Ints[k] = v;
        }
        foreach (var (k, v) in other.Floats)
        {
            Floats[k] = v;
        }
        foreach (var (k, v) in other.Strings)
        {
            Strings[k] = v;
        }
    }
}
