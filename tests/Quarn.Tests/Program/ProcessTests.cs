using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Tasks;
using Kiln;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>
/// The program as a process: stopped by a signal it shuts down as after its last frame; a second copy on the same
/// data folder refuses to start; a name it does not know is a usage error; an uncaught error reaches the log file.
/// </summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quarn-process", Guid.NewGuid().ToString("N"));

    [DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static Process Start(params string[] args) => Start(false, args);

    /// <summary>
    /// Starts the program. With <paramref name="interruptible"/> it starts through `env --default-signal=INT`: a test
    /// run from a background job of a shell without job control inherits SIGINT as ignored, the game rightly keeps
    /// that, and the signal test would then wait for a Ctrl-C the game was told to ignore. env execs the game in
    /// place, so the process id is the game's.
    /// </summary>
    private static Process Start(bool interruptible, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "quarn");
        var info = new ProcessStartInfo(interruptible ? "/usr/bin/env" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (interruptible)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(program);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    /// <summary>Waits (up to 30 s, polling a process outside our clock) until the game has saved its first record.</summary>
    private void WaitUntilPlaying(Process p)
    {
        var prefs = Path.Combine(dataDir, "prefs.json");
        for (int i = 0; i < 600 && !File.Exists(prefs); i++)
        {
            Assert.False(p.WaitForExit(50), "the game ended before it saved anything");
        }
        Assert.True(File.Exists(prefs), "the game never saved its record");
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task ASignalStopsTheGameByItsNormalShutdown(int signal, string name)
    {
        using var p = Start(interruptible: true, "--headless", "--autoplay", "--stats", "--data-dir", dataDir);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        WaitUntilPlaying(p);
        Assert.Equal(0, SendSignal(p.Id, signal));
        if (!p.WaitForExit(30_000))
        {
            // A game that ignored the signal must not play on after the test.
            p.Kill();
            Assert.Fail($"the game did not stop on {name}");
        }

        Assert.Equal(0, p.ExitCode);
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Nothing but the statistics line on stdout, and it is whole.
        var line = Assert.Single(lines);
        using var stats = JsonDocument.Parse(line);
        Assert.True(stats.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.True(stats.RootElement.TryGetProperty("longestAttemptFrames", out _));
        Assert.DoesNotContain("error", await stderr);
        // The last save holds the stage the statistics saw.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("PlayerData").GetString()!);
        Assert.Equal(stats.RootElement.GetProperty("stage").GetInt32(), record.RootElement.GetProperty("currentStage").GetInt32());
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndTheLockDoesNotOutliveAKill()
    {
        using var first = Start("--headless", "--autoplay", "--data-dir", dataDir);
        WaitUntilPlaying(first);

        using (var second = Start("--headless", "--frames", "10", "--data-dir", dataDir))
        {
            var err = second.StandardError.ReadToEnd();
            Assert.True(second.WaitForExit(30_000));
            Assert.Equal(2, second.ExitCode);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another Quarn is running on the data folder " + dataDir, line);
        }

        first.Kill();
        first.WaitForExit();
        using var third = Start("--headless", "--frames", "10", "--data-dir", dataDir);
        var thirdErr = third.StandardError.ReadToEnd();
        Assert.True(third.WaitForExit(30_000));
        Assert.Equal(0, third.ExitCode);
        Assert.Equal("", thirdErr);
    }

    /// <summary>Runs the program to its end (30 s at most): exit code, stdout, stderr lines.</summary>
    private static (int Exit, string Stdout, string[] Stderr) RunToEnd(string? asUser, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "quarn");
        var info = new ProcessStartInfo(asUser == null ? program : "/usr/bin/setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser != null)
        {
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", program })
            {
                info.ArgumentList.Add(a);
            }
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail("the game did not end");
        }
        return (p.ExitCode, stdout, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static int Shell(string command)
    {
        using var p = Process.Start("/bin/sh", new[] { "-c", command });
        p.WaitForExit();
        return p.ExitCode;
    }

    private static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    [Fact]
    public async Task ALockFileThatIsADirectoryLetsNoGameShareTheFolderUnseen()
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "quarn.lock"));
        using var first = Start("--headless", "--autoplay", "--frames", "4000", "--stats", "--data-dir", dataDir);
        var firstErr = first.StandardError.ReadToEndAsync();
        var second = RunToEnd(null, "--headless", "--autoplay", "--frames", "4000", "--stats", "--data-dir", dataDir);
        Assert.True(first.WaitForExit(60_000));
        var firstLines = (await firstErr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var (exit, err) in new[] { (first.ExitCode, firstLines), (second.Exit, second.Stderr) })
        {
            // Each plays, each says once that it keeps its progress in memory, and neither writes over the other.
            Assert.Equal(0, exit);
            var line = Assert.Single(err);
            Assert.Contains("cannot be locked against a second game", line);
        }
        Assert.False(File.Exists(Path.Combine(dataDir, "prefs.json")));
    }

    [Fact]
    public void ALockFileReadOnlyForItsOwnerIsNoLockAndTheGameSaysSo()
    {
        // Only root can play another owner; and that owner must be able to reach the program where it was built.
        if (!IsRoot || !OperatingSystem.IsLinux() || RunToEnd("65534", "--version").Exit != 0)
        {
            return;
        }
        Directory.CreateDirectory(dataDir);
        var lockFile = Path.Combine(dataDir, "quarn.lock");
        File.WriteAllText(lockFile, "");
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(0, Shell($"chown -R 65534:65534 '{dataDir}'"));
        var run = RunToEnd("65534", "--headless", "--scene", "Main", "--frames", "30", "--stats", "--data-dir", dataDir);
        Assert.Equal(0, run.Exit);
        var line = Assert.Single(run.Stderr);
        Assert.Contains("quarn.lock cannot be opened for writing (Permission denied)", line);
        Assert.False(File.Exists(Path.Combine(dataDir, "prefs.json")));
    }

    [Fact]
    public void ALeftoverLockOnAReadOnlyDataFolderDoesNotKeepTheOnlyGameOut()
    {
        if (!IsRoot)
        {
            return;
        }
        Directory.CreateDirectory(dataDir);
        Assert.Equal(0, Shell($"mount -t tmpfs -o size=1m tmpfs '{dataDir}'"));
        try
        {
            Assert.Equal(0, RunToEnd(null, "--headless", "--scene", "Main", "--frames", "10", "--data-dir", dataDir).Exit);
            Assert.True(File.Exists(Path.Combine(dataDir, "quarn.lock")));
            Assert.Equal(0, Shell($"mount -o remount,ro '{dataDir}'"));
            var run = RunToEnd(null, "--headless", "--scene", "Main", "--frames", "10", "--stats", "--data-dir", dataDir);
            Assert.Equal(0, run.Exit);
            var line = Assert.Single(run.Stderr);
            Assert.Contains("cannot be written", line);
            Assert.Contains("\"stage\":1", run.Stdout);
        }
        finally
        {
            Shell($"umount -l '{dataDir}'");
        }
    }

    [Fact]
    public async Task TheXServerGoingAwayMidRunSavesSaysSoAndExitsZero()
    {
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            return;
        }
        // A display of our own on a number nobody holds.
        int n = 300;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            n++;
        }
        using var x = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x1200x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            for (int i = 0; i < 200 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Assert.False(x.WaitForExit(50), "the virtual display did not start");
            }
            var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "quarn"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--scene", "Main", "--size", "540x960", "--autoplay", "--stats", "--data-dir", dataDir })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = $":{n}";
            using var game = Process.Start(info)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            WaitUntilPlaying(game);
            x.Kill();
            if (!game.WaitForExit(30_000))
            {
                game.Kill();
                Assert.Fail("the game did not end when its X server went away");
            }
            Assert.Equal(0, game.ExitCode);
            var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"warning: The X server went away (display :{n})", line);
            Assert.Contains("The X server went away", File.ReadAllText(Path.Combine(dataDir, "quarn.log")));
            using var stats = JsonDocument.Parse(Assert.Single((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
            using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("PlayerData").GetString()!);
            Assert.Equal(stats.RootElement.GetProperty("stage").GetInt32(), record.RootElement.GetProperty("currentStage").GetInt32());
        }
        finally
        {
            if (!x.HasExited)
            {
                x.Kill();
            }
            x.WaitForExit();
        }
    }

    [Fact]
    public void AWinIsWrittenToTheLogWithTheRecordItSavedWithoutVerbose()
    {
        // .ci/durability reads this line as the last win the player saw: it must be there in a plain run.
        var run = RunToEnd(null, "--headless", "--autoplay", "--seed", "7", "--frames", "4000", "--stats", "--data-dir", dataDir);
        Assert.Equal(0, run.Exit);
        using var stats = JsonDocument.Parse(run.Stdout.Trim());
        int wins = stats.RootElement.GetProperty("wins").GetInt32();
        Assert.True(wins > 0, "autoplay won nothing");
        var lines = File.ReadAllLines(Path.Combine(dataDir, "quarn.log"));
        Assert.Equal(wins, lines.Count(l => l.Contains(" won: saved at stage ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith("info: Stage 1 won: saved at stage 2 with 100 coins", StringComparison.Ordinal));
        Assert.Empty(run.Stderr);
    }

    [Fact]
    public async Task ADataFolderDeletedUnderAPlayingGameIsMadeAgainAndStaysLocked()
    {
        using var first = Start("--headless", "--autoplay", "--data-dir", dataDir);
        var firstErr = first.StandardError.ReadToEndAsync();
        WaitUntilPlaying(first);
        Directory.Delete(dataDir, true);
        // The next save (the next win) notices, makes the folder again and takes the lock again.
        WaitUntilPlaying(first);
        var second = RunToEnd(null, "--headless", "--frames", "10", "--data-dir", dataDir);
        first.Kill();
        first.WaitForExit();
        Assert.Equal(2, second.Exit);
        Assert.Contains("another Quarn is running on the data folder " + dataDir, Assert.Single(second.Stderr));
        var line = Assert.Single((await firstErr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Whatever writes first after the deletion makes the folder (the analytics line of a stage start, often): the
        // save then finds the folder, but not its lock file. Either way one warning, and the lock is this game's.
        // The log goes on in the folder made again.
        Assert.Contains("was deleted while the game ran", File.ReadAllText(Path.Combine(dataDir, "quarn.log")));
        Assert.Matches($"warning: The (data folder {System.Text.RegularExpressions.Regex.Escape(dataDir)}|lock file {System.Text.RegularExpressions.Regex.Escape(Path.Combine(dataDir, "quarn.lock"))}) was deleted while the game ran; .*locked it again", line);
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--demo", "NoSuchDemo")]
    [InlineData("--goto", "nowhere")]
    [InlineData("--scene", "../Scenes/Main")]
    public void AnUnknownNameIsAUsageError(string option, string name)
    {
        using var p = Start("--headless", option, name, "--data-dir", dataDir);
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game ran on with an unknown name");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(option, err.Split('\n')[0]);
        Assert.False(File.Exists(Path.Combine(dataDir, "prefs.json")));
    }

    [Fact]
    public void AnUncaughtErrorIsWrittenToTheLogFileWithItsStack()
    {
        using (var host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), dataDir)))
        {
            try
            {
                throw new InvalidOperationException("the frame loop broke");
            }
            catch (InvalidOperationException e)
            {
                CrashLog.Write(e);
            }
        }
        var log = File.ReadAllText(Path.Combine(dataDir, "quarn.log"));
        Assert.Contains("error: the game stopped on an unhandled error: System.InvalidOperationException: the frame loop broke", log);
        Assert.Contains(nameof(AnUncaughtErrorIsWrittenToTheLogFileWithItsStack), log);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
