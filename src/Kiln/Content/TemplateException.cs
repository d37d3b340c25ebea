using System;

namespace Kiln;

/// <summary>Authored content that cannot be read: names the file, the JSON path and what was expected.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string jsonPath, string expectation)
        : base(OneLine($"{file}: {jsonPath}: {expectation}"))
    {
        File = file;
        JsonPath = jsonPath;
        Expectation = expectation;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Expectation { get; }

    /// <summary>
    /// A content error is one line of the log and of stderr, whatever the damaged file holds: the JSON parser quotes
    /// the text it stopped at, and a damaged literal can run on over the next lines of the file. Line breaks and
    /// other control characters are written as escapes, and a quote longer than a line is cut.
    /// </summary>
    public static string OneLine(string text)
    {
        const int MaxLength = 300;
        var line = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength + 1));
        foreach (char c in text)
        {
            if (line.Length >= MaxLength)
            {
                line.Append('…');
                break;
            }
            switch (c)
            {
                case '\n':
                    line.Append("\\n");
                    break;
                case '\r':
                    line.Append("\\r");
                    break;
                case '\t':
                    line.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        line.Append($"\\u{(int)c:x4}");
                    }
                    else
                    {
                        line.Append(c);
                    }
                    break;
            }
        }
        return line.ToString();
    }
}
