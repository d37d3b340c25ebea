using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>
/// Makes text that came from a file safe to put in a log line: control characters and line breaks become
/// visible escapes (a key named "\nerror: ..." must not forge a line of its own) and long text is cut.
/// </summary>
public static class LogText
{
    public const int DefaultMaxLength = 120;

    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        if (text.Length <= maxLength && IsPlain(text))
        {
            return text;
        }
        var sb = new StringBuilder(System.Math.Min(text.Length, maxLength) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= maxLength)
            {
                sb.Append("...");
                break;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (NeedsEscape(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text)
        {
            if (NeedsEscape(c))
            {
                return false;
            }
        }
        return true;
    }

    // C0 and C1 controls, DEL, the Unicode line and paragraph separators, and halves of broken surrogate pairs
    // are escaped; a terminal or log viewer could otherwise act on them.
    private static bool NeedsEscape(char c) =>
        c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c);
}
