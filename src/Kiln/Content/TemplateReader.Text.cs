using System;
using System.Linq;
using System.Text.Json;

namespace Kiln;

// Reading the file itself: parsing with the reader's options, naming the field a parse error stands in, and the
// texts read straight from the file's bytes; the errors that name the file, the path and what was expected.
internal sealed partial class TemplateReader
{
    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, DocOptions);
        }
        catch (JsonException e)
        {
            string where = $"line {(e.LineNumber ?? 0) + 1}";
            if (FieldBefore(text, e.LineNumber, e.BytePositionInLine) is { } field)
            {
                where += $", field \"{field}\"";
            }
            throw new TemplateException(file, where, $"malformed JSON ({e.Message})");
        }
    }

    /// <summary>
    /// The last key written before the place the parser stopped at (a number written "2x" stops it inside the value
    /// of its field), so that the error names the field to fix; null when there is none or it is not plain text.
    /// </summary>
    internal static string? FieldBefore(string text, long? line, long? bytePosition)
    {
        int at = 0;
        for (long l = line ?? 0; l > 0 && at < text.Length; l--)
        {
            int next = text.IndexOf('\n', at);
            if (next < 0)
            {
                return null;
            }
            at = next + 1;
        }
        // The position counts bytes; for the plain text of field names and numbers a byte is a character.
        at = (int)Math.Min(text.Length, at + (bytePosition ?? 0));
        for (int colon = text.LastIndexOf(':', Math.Max(0, at - 1)); colon > 0; colon = text.LastIndexOf(':', colon - 1))
        {
            int close = colon - 1;
            while (close >= 0 && char.IsWhiteSpace(text[close]))
            {
                close--;
            }
            if (close <= 0 || text[close] != '"')
            {
                continue;
            }
            int open = text.LastIndexOf('"', close - 1);
            if (open < 0 || close - open - 1 is < 1 or > ShortText)
            {
                return null;
            }
            var name = text.AsSpan(open + 1, close - open - 1);
            foreach (char c in name)
            {
                if (char.IsControl(c) || c == '\\')
                {
                    return null;
                }
            }
            return name.ToString();
        }
        return null;
    }

    private string ExpectText(JsonElement v, TemplatePath at) =>
        v.ValueKind == JsonValueKind.String ? Text(v) : throw Fail(at, "expected a string", v);

    /// <summary>
    /// A string value: a short one is this engine's one copy of that text (<see cref="Resources.Intern"/>), a long
    /// one (a paragraph of a screen) a string of its own.
    /// </summary>
    private static string Text(JsonElement v)
    {
        Span<char> buffer = stackalloc char[ShortText];
        return TryChars(v, buffer, out int length) ? Resources.Intern(buffer[..length]) : v.GetString()!;
    }

    /// <summary>
    /// The characters of the string value <paramref name="v"/> in <paramref name="buffer"/>, read straight from the
    /// file's bytes; false for a text too long for it or written with escapes, which the caller reads as a string.
    /// </summary>
    private static bool TryChars(JsonElement v, Span<char> buffer, out int length)
    {
        length = 0;
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length - 2 > buffer.Length)
        {
            return false;
        }
        raw = raw[1..^1];
        if (raw.Contains((byte)'\\'))
        {
            return false;
        }
        return System.Text.Unicode.Utf8.ToUtf16(raw, buffer, out _, out length) == System.Buffers.OperationStatus.Done;
    }

    private TemplateException Fail(TemplatePath at, string expectation, JsonElement got)
    {
        string text = got.GetRawText();
        if (text.Length > 40)
        {
            text = text[..40] + "...";
        }
        return new TemplateException(FileName, at.ToString(), $"{expectation}, got {text}");
    }
}
