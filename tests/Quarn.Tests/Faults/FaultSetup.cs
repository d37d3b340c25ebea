using System;
using System.Collections.Generic;
using System.IO;
using Kiln.Prefs;

namespace Quarn.Tests.Faults;

/// <summary>
/// A fresh data folder as a player who has been playing a while leaves it (prefs.json at stage 3 with 300 coins,
/// prefs.json.bak one win behind, a log and analytics), a victim file outside it that nothing may touch, and the
/// program to run. A case damages it through <see cref="Damage"/>, which also records which copy of the player
/// record is no longer intact; content cases ask for <see cref="ContentRoot"/>, a private copy of the program.
/// </summary>
public sealed class FaultSetup : IDisposable
{
    public const string VictimText = "victim: nothing the game does may change this file\n";

    public static readonly (int Stage, int Coins) MainRecord = (3, 300);
    public static readonly (int Stage, int Coins) BackupRecord = (2, 200);

    private readonly HashSet<string> damaged = new(StringComparer.Ordinal);
    private string? contentRoot;

    public FaultSetup()
    {
        Root = Path.Combine(Path.GetTempPath(), "quarn-faults", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Victim = Path.Combine(Root, "victim.txt");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Victim, VictimText);
        Program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quarn.exe" : "quarn");

        var store = new PrefsStore(DataDir);
        store.Load();
        store.SetInt("setting-bgm", 1);
        store.SetInt("setting-sound-effect", 0);
        store.SetString("PlayerData", Record(BackupRecord.Stage, BackupRecord.Coins));
        store.Flush();
        store.SetString("PlayerData", Record(MainRecord.Stage, MainRecord.Coins));
        store.Flush();
        File.WriteAllText(Path.Combine(DataDir, "quarn.log"), "2026-12-24T10:00:00.000Z info: an earlier run\n");
        File.WriteAllText(Path.Combine(DataDir, "analytics.jsonl"), "{\"event\":\"game_started\",\"level\":\"3\"}\n");
    }

    public string Root { get; }

    public string DataDir { get; }

    /// <summary>A file outside the data folder; cases point links at it, and it must read the same afterwards.</summary>
    public string Victim { get; }

    /// <summary>The quarn program the case runs: the one next to the tests, or a private copy once content is damaged.</summary>
    public string Program { get; private set; }

    public static string Record(int stage, int coins) =>
        $"{{\"currentStage\":{stage},\"numberOfCoins\":{coins},\"noAds\":false,\"noGuardMode\":false}}";

    /// <summary>The path of <paramref name="file"/> in the data folder, noted as damaged (no longer an intact copy).</summary>
    public string Damage(string file)
    {
        damaged.Add(file);
        return Path.Combine(DataDir, file);
    }

    /// <summary>The Content folder of a private copy of the program, which the case may damage freely.</summary>
    public string ContentRoot
    {
        get
        {
            if (contentRoot == null)
            {
                var copy = Path.Combine(Root, "program");
                CopyTree(AppContext.BaseDirectory, copy);
                Program = Path.Combine(copy, Path.GetFileName(Program));
                contentRoot = Path.Combine(copy, "Content");
            }
            return contentRoot;
        }
    }

    /// <summary>The best stage and coins among the copies of the record that were left intact (the defaults when none was).</summary>
    public (int Stage, int Coins) BestIntact
    {
        get
        {
            if (!damaged.Contains(PrefsStore.FileName))
            {
                return MainRecord;
            }
            return damaged.Contains(PrefsStore.FileName + ".bak") ? (1, 0) : BackupRecord;
        }
    }

    /// <summary>True where a small file system can be mounted for a case (root on Linux, as CI runs).</summary>
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/bin/mount");

    /// <summary>
    /// Puts the data folder, as it is now, on a file system of its own (tmpfs with <paramref name="options"/>),
    /// read-only if asked: a disk that fills up, or a folder nothing can be written to.
    /// </summary>
    public void MountOverDataDir(string options, bool readOnly)
    {
        var saved = Path.Combine(Root, "saved");
        CopyTree(DataDir, saved);
        Sh($"mount -t tmpfs -o {options} tmpfs '{DataDir}'");
        mounted = true;
        CopyTree(saved, DataDir);
        if (readOnly)
        {
            Sh($"mount -o remount,ro '{DataDir}'");
        }
    }

    private bool mounted;

    private static void Sh(string command)
    {
        using var p = System.Diagnostics.Process.Start("/bin/sh", new[] { "-c", command });
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new IOException($"{command}: exit {p.ExitCode}");
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    public void Dispose()
    {
        if (mounted)
        {
            using var p = System.Diagnostics.Process.Start("/bin/sh", new[] { "-c", $"umount -l '{DataDir}'" });
            p.WaitForExit();
        }
        try
        {
            Directory.Delete(Root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
