using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Kiln.Prefs;

/// <summary>
/// The key-value preference store behind <see cref="PreferenceStore"/>: one prefs.json in the data directory.
/// Written at the end of a frame that changed it (and at quit) through a temp file, flushed to disk and renamed
/// into place, with the previous file kept as prefs.json.bak. Nothing is written before the store was loaded.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? directory;
    private bool loaded;
    private string? lastWriteProblem;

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

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        Remove(key);
        ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        Remove(key);
        strings[key] = value ?? "";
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
        ints.Clear();
        floats.Clear();
        strings.Clear();
        IsDirty = true;
    }

    private bool Remove(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    // ------------------------------------------------------------ disk

    /// <summary>Reads prefs.json, else prefs.json.bak; an unreadable file is moved aside and the store starts empty.</summary>
    public void Load()
    {
        loaded = true;
        IsDirty = false;
        if (directory == null)
        {
            return;
        }
        var main = Path.Combine(directory, FileName);
        var bak = main + ".bak";
        if (TryRead(main, out var problem))
        {
            return;
        }
        if (problem != null)
        {
            if (!ReadOnly)
            {
                MoveAside(main, problem);
            }
        }
        if (TryRead(bak, out var bakProblem))
        {
            if (problem != null)
            {
                Log.Warning($"Preferences restored from {bak}");
            }
            // Put the recovered values back in place at the next flush.
            IsDirty = problem != null || !File.Exists(main);
            return;
        }
        if (bakProblem != null)
        {
            Log.Warning($"Preference backup {bak} is unreadable ({bakProblem}); starting with empty preferences");
        }
    }

    private bool TryRead(string path, out string? problem)
    {
        problem = null;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            Log.Warning($"Cannot read preferences {path}: {e.Message}");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("not a JSON object");
            }
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version":
                        break;
                    case "ints":
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            ints[p.Name] = p.Value.GetInt32();
                        }
                        break;
                    case "floats":
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            floats[p.Name] = p.Value.GetSingle();
                        }
                        break;
                    case "strings":
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            strings[p.Name] = p.Value.GetString() ?? "";
                        }
                        break;
                    default:
                        throw new FormatException($"unknown section \"{section.Name}\"");
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            problem = e.Message;
            return false;
        }
    }

    private static void MoveAside(string path, string problem)
    {
        if (!File.Exists(path))
        {
            return;
        }
        var aside = $"{path}.corrupt-{WallClock.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences {path} are unreadable ({problem}); moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences {path} are unreadable ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    public void FlushIfDirty()
    {
        if (IsDirty)
        {
            Flush();
        }
    }

    /// <summary>Writes the store now (temp file, fsync, atomic rename, previous file kept as .bak).</summary>
    public void Flush()
    {
        if (!loaded || directory == null || ReadOnly)
        {
            IsDirty = false;
            return;
        }
        var main = Path.Combine(directory, FileName);
        var tmp = main + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(main))
            {
                File.Replace(tmp, main, main + ".bak", ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, main, overwrite: true);
            }
            IsDirty = false;
            WriteCount++;
            lastWriteProblem = null;
            Flushed?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing from memory; say so once, not every frame.
            IsDirty = false;
            if (lastWriteProblem != e.Message)
            {
                lastWriteProblem = e.Message;
                Log.Error($"Cannot save preferences to {main}: {e.Message}; progress is kept in memory only");
            }
            try
            {
                File.Delete(tmp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in floats)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings)
            {
                w.WriteString(k, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
