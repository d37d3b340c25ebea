using System.Collections.Generic;

namespace Kiln;

/// <summary>One thing the player should know about the run itself (a save that failed, sound that went away).</summary>
public sealed record Notice(string Key, string Text);

/// <summary>
/// What went wrong with the machine under the game, told to the player: the saves, the data folder's lock, the
/// sound device. Whoever notices posts one notice by its key (posting the same key again only changes its text);
/// the game shows the notices and the player dismisses them. Each poster writes its own log line as before: a
/// notice is what the window says, not a second line. Main thread only; a worker thread that notices something
/// hands it to the main thread first.
/// </summary>
public static class Notices
{
    public const string BackupKey = "backup";
    public const string SaveKey = "save";
    public const string LockKey = "lock";
    public const string SoundKey = "sound";

    private static readonly EngineLocal<State> Slot = new(static () => new State());

    private sealed class State
    {
        public readonly List<Notice> items = new();
        public readonly List<string> dismissed = new();
        public int version;
    }

    /// <summary>The notices the player has not dismissed, oldest first.</summary>
    public static IReadOnlyList<Notice> Current => Slot.Value.items;

    /// <summary>Changes whenever a notice comes, changes or goes: a view redraws only then.</summary>
    public static int Version => Slot.Value.version;

    /// <summary>Shows <paramref name="text"/> under <paramref name="key"/>; the same text again under a key the player dismissed stays dismissed.</summary>
    public static void Post(string key, string text)
    {
        var s = Slot.Value;
        for (int i = 0; i < s.items.Count; i++)
        {
            if (s.items[i].Key == key)
            {
                if (s.items[i].Text != text)
                {
                    s.items[i] = new Notice(key, text);
                    s.version++;
                }
                return;
            }
        }
        if (s.dismissed.Contains(key + "\n" + text))
        {
            return;
        }
        s.items.Add(new Notice(key, text));
        s.version++;
    }

    /// <summary>The matter is settled (a save went through again): its notice goes without the player's tap.</summary>
    public static void Clear(string key)
    {
        var s = Slot.Value;
        if (s.items.RemoveAll(n => n.Key == key) > 0)
        {
            s.version++;
        }
    }

    /// <summary>The player closed the notice.</summary>
    public static void Dismiss(string key)
    {
        var s = Slot.Value;
        for (int i = 0; i < s.items.Count; i++)
        {
            if (s.items[i].Key == key)
            {
                s.dismissed.Add(key + "\n" + s.items[i].Text);
                s.items.RemoveAt(i);
                s.version++;
                return;
            }
        }
    }
}
