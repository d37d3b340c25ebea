using System;
using System.IO;
using Kiln;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>--help names the data folder the game really uses on the system it runs on.</summary>
public class DataFolderHelpTests
{
    private const string LinuxLines =
        "  --data-dir DIR      keep saves and logs in DIR (default: $QUARN_DATA_DIR,\n"
        + "                      else $XDG_DATA_HOME/quarn or ~/.local/share/quarn)\n";

    public static TheoryData<DataFolderKind, string> Texts => new()
    {
        { DataFolderKind.Xdg, LinuxLines },
        {
            DataFolderKind.Windows,
            "  --data-dir DIR      keep saves and logs in DIR (default: %QUARN_DATA_DIR%,\n"
            + "                      else %LOCALAPPDATA%\\Quarn)\n"
        },
        {
            DataFolderKind.MacOS,
            "  --data-dir DIR      keep saves and logs in DIR (default: $QUARN_DATA_DIR,\n"
            + "                      else ~/Library/Application Support/Quarn)\n"
        },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TheHelpGivesEachSystemsOwnDataFolder(DataFolderKind kind, string lines)
    {
        string help = Options.UsageOn(kind).ReplaceLineEndings("\n");
        Assert.Contains(lines, help, StringComparison.Ordinal);
        // The rest of the text is the same everywhere.
        Assert.Equal(Options.UsageOn(DataFolderKind.Xdg).ReplaceLineEndings("\n").Replace(LinuxLines, "", StringComparison.Ordinal), help.Replace(lines, "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The folder the help names, its variables and "~" filled in as the system's user would, is the folder the game
    /// opens on this machine.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("/srv/player data")]
    public void TheFolderTheHelpNamesIsTheOneUsedHere(string? xdgDataHome)
    {
        var kind = DataDirectory.CurrentKind;
        Func<string, string?> env = k => k == "XDG_DATA_HOME" ? xdgDataHome : null;
        string text = DataDirectory.DefaultText(QuarnGame.App, kind);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string named = kind switch
        {
            DataFolderKind.Windows => text.Replace("%LOCALAPPDATA%", Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), StringComparison.Ordinal),
            DataFolderKind.MacOS => home + text[1..],
            // "$XDG_DATA_HOME/quarn or ~/.local/share/quarn": the first when the variable is set.
            _ => xdgDataHome != null ? text.Split(" or ")[0].Replace("$XDG_DATA_HOME", xdgDataHome, StringComparison.Ordinal) : home + text.Split(" or ")[1][1..],
        };
        Assert.Equal(Path.GetFullPath(named), DataDirectory.Default(QuarnGame.App, kind, env));
    }
}
