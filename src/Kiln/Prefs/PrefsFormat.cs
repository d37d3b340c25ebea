using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace Kiln.Prefs;

/// <summary>
/// The text of prefs.json: a JSON object with "version", "ints", "floats", "strings" and, last, "check": a hash of
/// every byte before it, so a flipped bit anywhere (a digit of the stage number too) shows as damage instead of
/// loading as a different, valid-looking record. A file without "check" (written by hand) is read as it is.
/// A value of the wrong type, a number that is not finite or text that is not well-formed is dropped by key;
/// anything else that is wrong makes the whole file unreadable.
/// </summary>
internal static class PrefsFormat
{
    private const string CheckName = "check";
    private static readonly byte[] CheckProperty = Encoding.UTF8.GetBytes("\"" + CheckName + "\"");
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // One buffer and writer for every save: a save writes a few hundred bytes, and a writer over a stream of its
    // own would take a fresh buffer of kilobytes each time.
    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    public static byte[] Serialize(PrefsValues values)
    {
        var output = buffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        w.Reset(output);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var (k, v) in values.Ints)
        {
            w.WriteNumber(k, v);
        }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in values.Floats)
        {
            if (float.IsFinite(v))
            {
                w.WriteNumber(k, v);
            }
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in values.Strings)
        {
            w.WriteString(k, v);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        var body = output.WrittenSpan;
        int end = body.LastIndexOf((byte)'}');
        while (end > 0 && body[end - 1] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            end--;
        }
        var head = new byte[end + 4];
        body[..end].CopyTo(head);
        ",\n  "u8.CopyTo(head.AsSpan(end));
        var tail = Encoding.UTF8.GetBytes($"\"{CheckName}\": \"{Hash(head)}\"\n}}\n");
        var result = new byte[head.Length + tail.Length];
        head.CopyTo(result, 0);
        tail.CopyTo(result, head.Length);
        return result;
    }

    /// <summary>Fills <paramref name="into"/>; null when the file is usable (see <paramref name="dropped"/> for keys left out), else why not.</summary>
    public static string? Parse(byte[] bytes, PrefsValues into, List<string> dropped) => Parse(bytes, into, dropped, out _);

    /// <summary>
    /// As <see cref="Parse(byte[], PrefsValues, List{string})"/>, but a file whose only fault is a check that does not
    /// match keeps what it holds in <paramref name="into"/>, with <paramref name="checkFailed"/> set: the caller
    /// decides whether that is worth more than the backup. A UTF-8 byte order mark (an editor's) is not damage.
    /// </summary>
    public static string? Parse(byte[] bytes, PrefsValues into, List<string> dropped, out bool checkFailed)
    {
        into.Clear();
        dropped.Clear();
        checkFailed = false;
        if (bytes.AsSpan().StartsWith(ByteOrderMark))
        {
            bytes = bytes[ByteOrderMark.Length..];
        }
        if (bytes.Length == 0)
        {
            return "it is empty";
        }
        try
        {
            string? problem = ParseValues(bytes, into, dropped, out checkFailed);
            if (problem != null && !checkFailed)
            {
                into.Clear();
                dropped.Clear();
            }
            return problem;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            into.Clear();
            dropped.Clear();
            return LogText.Escape(e.Message);
        }
    }

    private static string? ParseValues(byte[] bytes, PrefsValues into, List<string> dropped, out bool checkFailed)
    {
        checkFailed = false;
        // A trailing comma is allowed: deleting the "check" line by hand leaves one.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "it is not a JSON object";
        }
        string? check = null;
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    continue;
                case CheckName:
                    if (section.Value.ValueKind != JsonValueKind.String)
                    {
                        return "its check is not text";
                    }
                    check = section.Value.GetString();
                    continue;
                case "ints":
                case "floats":
                case "strings":
                    break;
                default:
                    return $"unknown section \"{LogText.Escape(section.Name, 40)}\"";
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                return $"section \"{section.Name}\" is not an object";
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    // Half a surrogate pair, escaped: the name cannot even be spelled out.
                    dropped.Add("(a name that is not text)");
                    continue;
                }
                if (!IsWellFormed(name) || !TryAdd(section.Name, name, p.Value, into))
                {
                    dropped.Add(name);
                }
            }
        }
        if (check != null && !CheckMatches(bytes, check))
        {
            checkFailed = true;
            return "its check does not match its content";
        }
        return null;
    }

    private static bool TryAdd(string section, string name, JsonElement v, PrefsValues into)
    {
        switch (section)
        {
            case "ints":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    into.Ints[name] = i;
                    return true;
                }
                return false;
            case "floats":
                // Out-of-range numbers parse as infinity, which JSON cannot hold and the next save would choke on.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    into.Floats[name] = f;
                    return true;
                }
                return false;
            default:
                if (v.ValueKind != JsonValueKind.String)
                {
                    return false;
                }
                try
                {
                    if (v.GetString() is { } s && IsWellFormed(s))
                    {
                        into.Strings[name] = s;
                        return true;
                    }
                }
                catch (InvalidOperationException)
                {
                    // Escaped half of a surrogate pair: not text any writer will take back.
                }
                return false;
        }
    }

    /// <summary>The hash must match every byte before the last "check" member of the top object.</summary>
    private static bool CheckMatches(byte[] bytes, string check)
    {
        var reader = new Utf8JsonReader(bytes);
        long at = -1;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals(CheckName))
            {
                at = reader.TokenStartIndex;
            }
        }
        if (at < 0 || !bytes.AsSpan((int)at).StartsWith(CheckProperty))
        {
            return false;
        }
        return string.Equals(Hash(bytes.AsSpan(0, (int)at)), check, StringComparison.Ordinal);
    }

    private static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(Sha256.HashData(bytes), 0, 8);

    /// <summary>False for text with half a surrogate pair: JSON writers refuse it, so a save of it would fail.</summary>
    public static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
