using System;

namespace Kiln;

/// <summary>
/// The application the engine runs, known by its name only: the engine derives from it where the files go and how
/// settings from the environment are spelt, so that nothing in the engine names a particular game. For "Quarn":
/// the data folder "quarn" (Linux) or "Quarn", the log file "quarn.log", variables starting "QUARN_"
/// (QUARN_DATA_DIR, QUARN_APP_ID, QUARN_FONT_DIR) and the identifier "com.quarn.game".
/// </summary>
public sealed class AppIdentity
{
    public AppIdentity(string name)
    {
        if (string.IsNullOrEmpty(name) || !IsPlain(name))
        {
            throw new ArgumentException($"an application name is letters and digits, starting with a letter: \"{name}\"", nameof(name));
        }
        Name = name;
        LowerName = name.ToLowerInvariant();
    }

    /// <summary>The name as written ("Quarn").</summary>
    public string Name { get; }

    /// <summary>The name in lower case, as file and folder names use it ("quarn").</summary>
    public string LowerName { get; }

    /// <summary>The log file in the data folder ("quarn.log").</summary>
    public string LogFileName => LowerName + ".log";

    /// <summary>What every environment variable of this application starts with ("QUARN_").</summary>
    public string EnvironmentPrefix => Name.ToUpperInvariant() + "_";

    /// <summary>The store identifier: <c>PREFIX_APP_ID</c> when set, else "com.{lower name}.game".</summary>
    public string Identifier => Setting("APP_ID") ?? $"com.{LowerName}.game";

    /// <summary>The environment variable <c>PREFIX + key</c> ("QUARN_" + "DATA_DIR"), or null when unset or blank.</summary>
    public string? Setting(string key)
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentPrefix + key);
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }

    public override string ToString() => Name;

    private static bool IsPlain(string name)
    {
        if (!char.IsAsciiLetter(name[0]))
        {
            return false;
        }
        foreach (char ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch))
            {
                return false;
            }
        }
        return true;
    }
}
