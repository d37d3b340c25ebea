using System.Globalization;

namespace Quarn.Desktop;

/// <summary>
/// One seed's go at one stage by the built-in player at one skill: how many attempts it took (the winning one
/// included), whether it won within the attempts allowed, and how many launches the winning attempt used.
/// </summary>
public readonly record struct StageTrial(int Stage, int Seed, int Attempts, bool Won, int WinLaunches, int Skill = 1)
{
    private const string Prefix = "trial ";

    /// <summary>The line a child process prints for its parent.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{Stage} {Seed} {Skill} {Attempts} {(Won ? 1 : 0)} {WinLaunches}");

    /// <summary>Reads a line made by <see cref="ToLine"/>; anything else gives false.</summary>
    public static bool TryParse(string line, out StageTrial trial)
    {
        trial = default;
        if (!line.StartsWith(Prefix, System.StringComparison.Ordinal))
        {
            return false;
        }
        var parts = line[Prefix.Length..].Trim().Split(' ');
        if (parts.Length != 6
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int skill)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int attempts)
            || parts[4] is not ("0" or "1")
            || !int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out int launches)
            || attempts < 1 || skill < 1)
        {
            return false;
        }
        trial = new StageTrial(stage, seed, attempts, parts[4] == "1", launches, skill);
        return true;
    }
}
