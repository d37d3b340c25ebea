using System.Collections.Generic;
using Kiln;
using Kiln.Prefs;
using Quarn.Core;

namespace Project;

/// <summary>
/// Owns the live player record and loads, saves and deletes it under its key.
/// A record that is missing or unusable in prefs.json while prefs.json.bak holds one is taken from the backup;
/// a record with some unreadable keys keeps its good keys and takes the others from the backup, else their
/// defaults. Either way there is one warning, the damaged text is kept aside under "&lt;key&gt;.corrupt", the
/// repaired record is saved at once and the damaged file never becomes the backup. With nothing to fall back
/// on, play goes on from the defaults. Missing keys take their defaults; extra keys are ignored. A prefs.json that
/// failed its check is still read: the better record of it and of the backup is kept (the further stage, then the
/// more coins), and the window says which.
/// </summary>
public abstract class PlayerDataManager
{
    private readonly SimpleSubject onSave;
    private readonly List<string> badKeys = new();
    private readonly List<string> backupBadKeys = new();
    public PlayerTransaction data = new();

    protected PlayerDataManager()
    {
        onSave = new SimpleSubject();
        Load();
    }

    public SimpleSubject OnSave => onSave;

    public abstract string GetSaveKey();

    public void Load()
    {
        string key = GetSaveKey();
        // Only the copy loaded from disk has a backup: a key set or deleted in this run (a reset) has none.
        bool hasBackup = PreferenceStore.TryGetBackupString(key, out var backupText);
        string text = PreferenceStoreUtil.GetString(key, "");
        var record = PlayerRecordText.Read(text, badKeys, out var problem);
        PlayerTransaction? backup = null;
        if (hasBackup && (record == null || badKeys.Count > 0))
        {
            backup = PlayerRecordText.Read(backupText, backupBadKeys, out _);
        }
        if (PreferenceStore.TryGetFailedCheckString(key, out var checkedText) && BestOf(key, checkedText, hasBackup, backupText))
        {
            return;
        }
        if (record != null && badKeys.Count == 0)
        {
            data = record;
            onSave.OnNext();
            return;
        }
        string damage = record != null
            ? $"has unreadable {Quoted(badKeys)}"
            : problem != null ? $"is unreadable ({problem})" : "is missing";
        string kept = "";
        if (record != null || problem != null)
        {
            // Keep the damaged text for inspection.
            PreferenceStore.SetString(key + ".corrupt", text);
            kept = $"; kept it under \"{key}.corrupt\"";
        }
        if (record != null)
        {
            foreach (var name in badKeys)
            {
                if (backup != null && !backupBadKeys.Contains(name))
                {
                    PlayerRecordText.CopyKey(name, backup, record);
                }
            }
            bool one = badKeys.Count == 1;
            string repaired = backup != null ? (one ? "took it from the backup" : "took them from the backup") : (one ? "it starts from its default" : "they start from their defaults");
            Log.Warning($"Saved player data under \"{key}\" {damage}{kept}; {repaired}, the other keys are kept");
        }
        else if (backup != null)
        {
            record = backup;
            Notices.Post(Notices.BackupKey, PrefsStore.RestoredText);
            Log.Warning($"Saved player data under \"{key}\" {damage}{kept}; restored it from the backup");
        }
        else if (problem != null)
        {
            Log.Warning($"Saved player data under \"{key}\" {damage}{kept}; started from defaults");
        }
        if (record != null || problem != null)
        {
            // The file on disk holds a damaged record: it must not replace the backup.
            PreferenceStore.RejectLoadedFile();
        }
        data = record ?? new PlayerTransaction();
        Save();
        onSave.OnNext();
    }

    /// <summary>
    /// prefs.json failed its check: its record may be the newer one or a damaged one. The better of it and of the
    /// backup's is kept (the further stage, then the more coins); the store has said so in the log. False when
    /// neither holds a record, which leaves it to the usual repairs.
    /// </summary>
    private bool BestOf(string key, string fileText, bool hasBackup, string backupText)
    {
        var fromFile = PlayerRecordText.Read(fileText, badKeys, out _);
        var fromBackup = hasBackup ? PlayerRecordText.Read(backupText, backupBadKeys, out _) : null;
        if (fromFile == null && fromBackup == null)
        {
            return false;
        }
        if (fromFile != null && fromBackup != null)
        {
            // The game writes every key: one the damaged file lacks, or holds in a form that does not read, is damage
            // too (a flipped bit in its name), and the backup's value stands in for it.
            var damaged = PlayerRecordText.MissingKeys(fileText);
            damaged.AddRange(badKeys);
            foreach (var name in damaged)
            {
                if (!backupBadKeys.Contains(name))
                {
                    PlayerRecordText.CopyKey(name, fromBackup, fromFile);
                }
            }
        }
        bool useBackup = fromBackup != null && (fromFile == null || Better(fromBackup, fromFile));
        if (useBackup)
        {
            // What the damaged file held stays aside, as every damaged record does.
            PreferenceStore.SetString(key + ".corrupt", fileText);
        }
        data = useBackup ? fromBackup! : fromFile!;
        Notices.Post(Notices.BackupKey, useBackup ? PrefsStore.RestoredText : DamagedText);
        PreferenceStore.RejectLoadedFile();
        Save();
        onSave.OnNext();
        return true;
    }

    /// <summary>What the window says when a save that failed its check held the best record.</summary>
    public const string DamagedText = "Save file damaged: the best copy was kept";

    /// <summary>Further on: a higher stage, or the same stage with more coins.</summary>
    private static bool Better(PlayerTransaction a, PlayerTransaction b) =>
        a.currentStage > b.currentStage || (a.currentStage == b.currentStage && a.numberOfCoins > b.numberOfCoins);

    private static string Quoted(List<string> names)
    {
        var quoted = new List<string>(names.Count);
        foreach (var n in names)
        {
            quoted.Add($"\"{n}\"");
        }
        return string.Join(", ", quoted);
    }

    public void Save()
    {
        PreferenceStore.SetString(GetSaveKey(), JsonRecord.ToJson(data));
        onSave.OnNext();
    }

    public void Delete()
    {
        PreferenceStore.DeleteKey(GetSaveKey());
        Load();
    }
}
