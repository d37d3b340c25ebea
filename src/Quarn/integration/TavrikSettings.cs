using System;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Project;

/// <summary>
/// The game's credentials for the attribution service. They are secrets, so they never live in the code:
/// QUARN_ATTRIBUTION_TOKEN (12 lowercase letters or digits) and QUARN_ATTRIBUTION_SECRET (five integers:
/// the secret identifier and its four parts, separated by commas), else "attribution.json" in the data
/// directory: { "token": "...", "secret": [id, part1, part2, part3, part4] }. Only masked forms are ever logged.
/// </summary>
public sealed class TavrikSettings
{
    public const string TokenVariable = "QUARN_ATTRIBUTION_TOKEN";
    public const string SecretVariable = "QUARN_ATTRIBUTION_SECRET";
    public const string FileName = "attribution.json";
    public const int TokenLength = 12;
    public const int SecretLength = 5;

    private TavrikSettings(string token, long[] secret)
    {
        Token = token;
        Secret = secret;
    }

    public string Token { get; }

    /// <summary>The secret identifier followed by the four parts.</summary>
    public long[] Secret { get; }

    /// <summary>Reads the settings; on failure returns null and says why in <paramref name="problem"/> (never quoting a value).</summary>
    public static TavrikSettings? Load(string? dataDirectory, Func<string, string?> environment, out string problem)
    {
        string? token = environment(TokenVariable);
        string? secretText = environment(SecretVariable);
        long[]? secret = null;
        if (!string.IsNullOrWhiteSpace(secretText))
        {
            secret = ParseSecret(secretText);
            if (secret == null)
            {
                problem = SecretVariable + " is not " + SecretLength + " integers separated by commas";
                return null;
            }
        }
        if (string.IsNullOrWhiteSpace(token) || secret == null)
        {
            var fromFile = ReadFile(dataDirectory, out var fileToken, out var fileSecret, out problem);
            if (!fromFile && problem.Length > 0)
            {
                return null;
            }
            token = string.IsNullOrWhiteSpace(token) ? fileToken : token;
            secret ??= fileSecret;
        }
        if (string.IsNullOrWhiteSpace(token) || secret == null)
        {
            problem = "no app token and app secret (set " + TokenVariable + " and " + SecretVariable + ", or put " + FileName + " in the data directory)";
            return null;
        }
        token = token.Trim();
        if (!IsToken(token))
        {
            problem = "the app token is not " + TokenLength + " lowercase letters or digits";
            return null;
        }
        problem = "";
        return new TavrikSettings(token, secret);
    }

    public static TavrikSettings? Load(string? dataDirectory, out string problem) =>
        Load(dataDirectory, Environment.GetEnvironmentVariable, out problem);

    /// <summary>All but the last two characters hidden.</summary>
    public static string MaskToken(string token) =>
        token.Length <= 2 ? new string('*', token.Length) : new string('*', token.Length - 2) + token[^2..];

    /// <summary>The secret's shape only: one mask per part, no digits.</summary>
    public static string MaskSecret(long[] secret)
    {
        var parts = new string[secret.Length];
        Array.Fill(parts, "****");
        return string.Join(", ", parts);
    }

    private static bool IsToken(string token)
    {
        if (token.Length != TokenLength)
        {
            return false;
        }
        foreach (char ch in token)
        {
            if (!(ch is >= 'a' and <= 'z' or >= '0' and <= '9'))
            {
                return false;
            }
        }
        return true;
    }

    private static long[]? ParseSecret(string text)
    {
        var pieces = text.Split(',', StringSplitOptions.TrimEntries);
        if (pieces.Length != SecretLength)
        {
            return null;
        }
        var result = new long[SecretLength];
        for (int i = 0; i < SecretLength; i++)
        {
            if (!long.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
            {
                return null;
            }
        }
        return result;
    }

    /// <summary>False with an empty problem when there is no file; false with a problem when it is unusable.</summary>
    private static bool ReadFile(string? dataDirectory, out string? token, out long[]? secret, out string problem)
    {
        token = null;
        secret = null;
        problem = "";
        if (string.IsNullOrEmpty(dataDirectory))
        {
            return false;
        }
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = FileName + " is not a JSON object";
                return false;
            }
            if (root.TryGetProperty("token", out var t))
            {
                if (t.ValueKind != JsonValueKind.String)
                {
                    problem = FileName + ": \"token\" is not a string";
                    return false;
                }
                token = t.GetString();
            }
            if (root.TryGetProperty("secret", out var s))
            {
                if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != SecretLength)
                {
                    problem = FileName + ": \"secret\" is not an array of " + SecretLength + " integers";
                    return false;
                }
                var parts = new long[SecretLength];
                int i = 0;
                foreach (var e in s.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out parts[i]))
                    {
                        problem = FileName + ": \"secret\" is not an array of " + SecretLength + " integers";
                        return false;
                    }
                    i++;
                }
                secret = parts;
            }
            return true;
        }
        catch (JsonException)
        {
            // The parser's message may quote the file; say only where it went wrong.
            problem = FileName + " is not valid JSON";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = FileName + " cannot be read";
            return false;
        }
    }
}
