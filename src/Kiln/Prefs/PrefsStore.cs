using System;
using System.Collections.Generic;
using System.IO;

namespace Kiln.Prefs;

/// <summary>
/// The key-value preference store behind <see cref="PreferenceStore"/>: one prefs.json in the data directory,
/// with the previous good copy as prefs.json.bak. Written at the end of a frame that changed it (and at quit):
/// a temp file made exclusively, flushed to disk, read back, renamed into place, and the folder flushed too.
/// The backup is only ever a copy that was read back whole, so a damaged or emptied prefs.json never replaces
/// it. Loading trusts nothing in the folder: a file that is too large, not a regular file, not readable or fails
/// its check is moved aside and the backup is used. Nothing is written before the store was loaded, and
/// a failed write is one error line: play goes on from memory and the files on disk stay as they were.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A prefs.json larger than this is damage (a few keys are a few hundred bytes): moved aside unread.</summary>
    public const long SizeCap = 4 * 1024 * 1024;

    private readonly PrefsValues values = new();
    private readonly PrefsValues scratch = new();
    private readonly List<string> dropped = new();
    private readonly string? directory;
    private PrefsValues? backup;
    private PrefsValues? failedCheck;
    private byte[]? mainOnDisk;
    private byte[]? backupOnDisk;
    private bool loaded;
    private string? lastWriteProblem;
    private string? lastBackupProblem;

    public PrefsStore(string? directory)
    {
        this.directory = string.IsNullOrEmpty(directory) ? null : directory;
    }

    public bool IsDirty { get; private set; }

    /// <summary>Reads the saved file but never writes (the data folder could not be written at start).</summary>
    public bool ReadOnly { get; init; }

    public int WriteCount { get; private set; }

    public string? FilePath => directory == null ? null : Path.Combine(directory, FileName);

    /// <summary>Called after every successful write to disk (durability tests watch it).</summary>
    public event Action? Flushed;

    // ------------------------------------------------------------ values

    public int GetInt(string key, int defaultValue = 0) => values.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.Ints.ContainsKey(key) || values.Floats.ContainsKey(key) || values.Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (!Storable(key))
        {
            return;
        }
        Remove(key);
        values.Ints[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a finite number; infinity and NaN cannot be saved, so they are refused with one error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!Storable(key))
        {
            return;
        }
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference \"{LogText.Escape(key)}\" not stored: {value} is not a finite number");
            return;
        }
        Remove(key);
        values.Floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        if (!Storable(key))
        {
            return;
        }
        value ??= "";
        if (!PrefsFormat.IsWellFormed(value))
        {
            Log.Error($"Preference \"{LogText.Escape(key)}\" not stored: the text holds half a surrogate pair");
            return;
        }
        Remove(key);
        values.Strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        backup = null;
        failedCheck = null;
        IsDirty = true;
    }

    /// <summary>
    /// The text <paramref name="key"/> had in prefs.json.bak when the store was loaded, as long as the key has
    /// not been set or deleted since: the game uses it when the record it needs is missing or damaged in prefs.json.
    /// </summary>
    public bool TryGetBackupString(string key, out string value)
    {
        value = "";
        return backup != null && backup.Strings.TryGetValue(key, out value!);
    }

    /// <summary>
    /// The game found the loaded prefs.json unusable (a record it needs is missing or damaged there): that file
    /// must not become the backup; the backup stays until a write of this store has been read back.
    /// </summary>
    public void RejectLoadedFile() => mainOnDisk = null;

    private static bool Storable(string? key)
    {
        if (key != null && PrefsFormat.IsWellFormed(key))
        {
            return true;
        }
        Log.Error($"Preference key \"{LogText.Escape(key)}\" not stored: it is not well-formed text");
        return false;
    }

    private bool Remove(string key)
    {
        backup?.Remove(key);
        failedCheck?.Remove(key);
        return values.Remove(key);
    }

    // ------------------------------------------------------------ disk

    /// <summary>
    /// Reads prefs.json, else prefs.json.bak; a damaged file is moved aside with one warning. A file that parses but
    /// fails its check (a digit damaged, an edit by hand that left the check) is still read: its values are the
    /// store's, it is moved aside, never becomes the backup, and <see cref="LoadedFileFailedCheck"/> tells the game
    /// to weigh what it needs of it against the backup.
    /// </summary>
    public void Load()
    {
        loaded = true;
        IsDirty = false;
        values.Clear();
        backup = null;
        mainOnDisk = null;
        backupOnDisk = null;
        failedCheck = null;
        RestoredFromBackup = false;
        if (directory == null)
        {
            return;
        }
        var main = Path.Combine(directory, FileName);
        var bak = main + ".bak";

        var bakOutcome = ReadFile(bak, out var bakBytes, out var bakProblem, out bool bakCheckFailed);
        string? bakDropped = null;
        if (bakOutcome == FileReadOutcome.Read)
        {
            backup = new PrefsValues();
            backup.CopyFrom(scratch);
            backupOnDisk = dropped.Count == 0 && !bakCheckFailed ? bakBytes : null;
            bakDropped = DroppedNames();
        }

        var mainOutcome = ReadFile(main, out var mainBytes, out var mainProblem, out bool mainCheckFailed);
        if (mainOutcome == FileReadOutcome.Read)
        {
            values.CopyFrom(scratch);
            // A file that lost keys on the way in, or failed its check, is not a copy worth keeping as the backup.
            mainOnDisk = dropped.Count == 0 && !mainCheckFailed ? mainBytes : null;
            string? names = DroppedNames();
            if (mainCheckFailed)
            {
                // Its values may be the newer ones or damaged ones: the backup's stand (when there is one) and the
                // game weighs what it needs of this file against them (TryGetFailedCheckString).
                failedCheck = new PrefsValues();
                failedCheck.CopyFrom(scratch);
                values.CopyFrom(backup ?? scratch);
                // Put a whole file back in place at the next flush.
                IsDirty = true;
                string moved = ReadOnly ? "" : MoveAside(main);
                string without = names != null ? $", without {names}" : "";
                string beside = backup != null ? $"; the backup {bak} stands, and the game keeps the better of the two records" : "";
                Log.Warning($"Preferences {main} fail their check ({mainProblem}: damaged, or edited by hand with the check left in){moved}; read what it holds{without}{beside}");
            }
            else if (names != null)
            {
                Log.Warning($"Preferences {main}: dropped {names} (not a value of its kind, or not a finite number)");
            }
        }
        else
        {
            string restored = backup != null ? $"restored from {bak}" : "starting with empty preferences";
            if (mainOutcome == FileReadOutcome.Damaged)
            {
                string moved = ReadOnly ? "" : MoveAside(main);
                Log.Warning($"Preferences {main} are unreadable ({mainProblem}){moved}; {restored}");
            }
            else if (backup != null)
            {
                Log.Warning($"Preferences {main} are missing; {restored}");
            }
            if (backup != null)
            {
                values.CopyFrom(backup);
                RestoredFromBackup = true;
                Notices.Post(Notices.BackupKey, RestoredText);
                // Put the recovered values back in place at the next flush.
                IsDirty = true;
                if (bakDropped != null)
                {
                    Log.Warning($"Preference backup {bak}: dropped {bakDropped} (not a value of its kind, or not a finite number)");
                }
            }
        }
        if (bakOutcome == FileReadOutcome.Damaged || bakCheckFailed)
        {
            string moved = ReadOnly ? "" : MoveAside(bak);
            string kept = bakCheckFailed ? "; what it holds is kept as the backup" : "";
            Log.Warning($"Preference backup {bak} is unreadable ({bakProblem}){moved}{kept}");
        }
    }

    /// <summary>What the window says when progress came back from the backup.</summary>
    public const string RestoredText = "Progress restored from a backup";

    /// <summary>True when the loaded prefs.json parsed but failed its check (see <see cref="TryGetFailedCheckString"/>).</summary>
    public bool LoadedFileFailedCheck => failedCheck != null;

    /// <summary>
    /// The text <paramref name="key"/> had in a prefs.json that parsed but failed its check, as long as the key has
    /// not been set or deleted since. The store's own values are the backup's then (the file's when there is no
    /// backup): the game compares and keeps the better record.
    /// </summary>
    public bool TryGetFailedCheckString(string key, out string value)
    {
        value = "";
        return failedCheck != null && failedCheck.Strings.TryGetValue(key, out value!);
    }

    /// <summary>True when prefs.json was missing or unreadable and the backup's values were taken.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>Reads and parses one file into <see cref="scratch"/>; the keys it had to drop are left in <see cref="dropped"/>.</summary>
    private FileReadOutcome ReadFile(string path, out byte[] bytes, out string? problem, out bool checkFailed)
    {
        scratch.Clear();
        dropped.Clear();
        checkFailed = false;
        var outcome = SafeFile.TryRead(path, SizeCap, out bytes, out problem);
        if (outcome != FileReadOutcome.Read)
        {
            problem = LogText.Escape(problem);
            return outcome;
        }
        problem = PrefsFormat.Parse(bytes, scratch, dropped, out checkFailed);
        return problem == null || checkFailed ? FileReadOutcome.Read : FileReadOutcome.Damaged;
    }

    /// <summary>The keys the last read dropped, quoted and escaped for a log line; null when none.</summary>
    private string? DroppedNames()
    {
        if (dropped.Count == 0)
        {
            return null;
        }
        var names = new List<string>(dropped.Count);
        foreach (var k in dropped)
        {
            names.Add($"\"{LogText.Escape(k, 40)}\"");
        }
        return string.Join(", ", names);
    }

    private static string MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{WallClock.UtcNow:yyyyMMddTHHmmssfff}";
        return SafeFile.TryMoveAside(path, aside, out var problem)
            ? $"; moved aside to {aside}"
            : $" and could not be moved aside ({LogText.Escape(problem)})";
    }

    public void FlushIfDirty()
    {
        if (IsDirty)
        {
            Flush();
        }
    }

    /// <summary>
    /// Writes the store now: the last read-back copy becomes prefs.json.bak, then the new one prefs.json. A write that
    /// fails (a full disk, a file system gone read-only) is said once in the log and shown until a later save, which
    /// tries again, goes through. A data folder deleted while the game runs is made again (one warning) and its lock
    /// taken again; if another game holds that lock by then, this one stops saving and says so.
    /// </summary>
    public void Flush()
    {
        if (!loaded || directory == null || ReadOnly || LockLost)
        {
            IsDirty = false;
            return;
        }
        var main = Path.Combine(directory, FileName);
        IsDirty = false;
        try
        {
            var bytes = PrefsFormat.Serialize(values);
            // Already on disk as read back (the flush at quit, mostly): nothing to write.
            if (mainOnDisk == null || !bytes.AsSpan().SequenceEqual(mainOnDisk))
            {
                if (!EnsureFolderAndLock())
                {
                    return;
                }
                Write(main, bytes);
            }
        }
        catch (Exception e)
        {
            // Keep playing from memory and try again at the next save; say so once, not every frame. The files on
            // disk are left as they were.
            if (lastWriteProblem != e.Message)
            {
                lastWriteProblem = e.Message;
                Log.Error($"Cannot save preferences to {main}: {LogText.Escape(e.Message)}; progress is kept in memory and saved again at the next change");
            }
            Notices.Post(Notices.SaveKey, $"Progress could not be saved: {Reason(e)} (will retry)");
            return;
        }
        Notices.Clear(Notices.SaveKey);
        Flushed?.Invoke();
    }

    /// <summary>The lock this game holds on the data folder, checked before every write; none in tests and tools.</summary>
    public DataFolderLock? FolderLock { get; init; }

    /// <summary>The data folder was deleted under the game and is there again (made by this save, or by another write).</summary>
    public event Action? FolderMadeAgain;

    /// <summary>True once another game took the data folder: nothing more is written this run.</summary>
    public bool LockLost { get; private set; }

    /// <summary>What the window says when another game took the data folder.</summary>
    public const string LockLostText = "Another game is using this data folder";

    private bool EnsureFolderAndLock()
    {
        bool made = false;
        if (!Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory!);
            made = true;
        }
        int takenAgain = FolderLock?.TakenAgain ?? 0;
        if (FolderLock == null || FolderLock.Confirm(quiet: true))
        {
            bool locked = FolderLock != null && FolderLock.TakenAgain != takenAgain;
            if (made || locked)
            {
                // The files that were open in the old folder (the log) went with it: they are opened again first, so
                // that this line lands in the new one.
                FolderMadeAgain?.Invoke();
                Log.Warning(made
                    ? $"The data folder {directory} was deleted while the game ran; made it again{(FolderLock != null ? " and locked it again" : "")}"
                    : $"The lock file {FolderLock!.Path} was deleted while the game ran; locked it again");
            }
            return true;
        }
        LockLost = true;
        Log.Warning($"Cannot save preferences to {directory}: {FolderLock.Problem}; progress is kept in memory only");
        Notices.Post(Notices.LockKey, FolderLock.TakenByAnother ? LockLostText : "Progress not saved: the data folder cannot be locked");
        return false;
    }

    /// <summary>A few words for the player on why a save failed.</summary>
    private static string Reason(Exception e)
    {
        const int ENOSPC = 28;
        const int EROFS = 30;
        const int EDQUOT = 122;
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code is ENOSPC or EDQUOT || e.Message.Contains("No space left", StringComparison.Ordinal)))
        {
            return "disk full";
        }
        if (code == EROFS || e.Message.Contains("Read-only file system", StringComparison.Ordinal) || e is UnauthorizedAccessException)
        {
            return "the data folder is read-only";
        }
        return "the disk refused it";
    }

    private void Write(string main, byte[] bytes)
    {
        Directory.CreateDirectory(directory!);
        if (PrefsFormat.Parse(bytes, scratch, dropped) is { } problem)
        {
            throw new InvalidDataException($"the new file would not read back ({problem})");
        }
        RotateBackup(main + ".bak");
        SafeFile.Replace(main, bytes);
        SafeFile.SyncDirectory(directory!);
        mainOnDisk = bytes;
        WriteCount++;
        lastWriteProblem = null;
    }

    /// <summary>
    /// The copy prefs.json holds now (read back when it was written or loaded) becomes the backup. A backup that
    /// cannot be written does not stop the save itself: the new prefs.json matters more.
    /// </summary>
    private void RotateBackup(string bak)
    {
        if (mainOnDisk == null || (backupOnDisk != null && mainOnDisk.AsSpan().SequenceEqual(backupOnDisk)))
        {
            return;
        }
        try
        {
            SafeFile.Replace(bak, mainOnDisk);
            backupOnDisk = mainOnDisk;
            lastBackupProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (lastBackupProblem != e.Message)
            {
                lastBackupProblem = e.Message;
                Log.Error($"Cannot save the preference backup {bak}: {LogText.Escape(e.Message)}");
            }
        }
    }

    internal byte[] Serialize() => PrefsFormat.Serialize(values);
}
