/*
 * Runs the built game as a child process, kills it while it saves, and checks that no record it
 * reported as flushed is lost. Probe starts the FrameworkSaveProbe scene on a shared data folder
 * and reads its output, where "loaded coins" comes before a series of "flushed coins" lines. The
 * test carries the last flushed number from one run to the next as the least that must be found.
 * At the end the same folder is opened by a host inside the test process.
 */
using System;
using System.Diagnostics;
using System.IO;
using Kiln;
using Project;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>Kills a running game with SIGKILL while it saves, and checks what the next start finds.</summary>
public sealed class SaveDurabilityTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quarn-durability", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so cleanup passes even if the game never
        // created it.
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Probe : IDisposable
    {
        private readonly Process process;

        public Probe(string dataDir)
        {
            string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quarn.exe" : "quarn");
            var info = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--headless", "--scene", "FrameworkSaveProbe", "--data-dir", dataDir })
            {
                info.ArgumentList.Add(a);
            }
            process = Process.Start(info)!;
            // Standard error is redirected, so it has to be drained; a full pipe would block the
            // game and leave Next waiting forever.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        /// <summary>The number after "<paramref name="prefix"/>=" on the next line that has it.</summary>
        public int Next(string prefix)
        {
            // Blocks until a matching line arrives and discards the others, so callers must ask
            // for values in the order they are printed. The end of the output means that the game
            // has exited, which throws instead of looping.
            while (true)
            {
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game ended before printing " + prefix);
                if (line.StartsWith(prefix + "=", StringComparison.Ordinal))
                {
                    return int.Parse(line.AsSpan(prefix.Length + 1), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }

        public void Kill()
        {
            process.Kill(); // SIGKILL: no quit handling, no final save
            // The next run opens the same folder, so the killed process must be gone first.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Reached with the game still running when an assertion or Next throws before the test
            // calls Kill.
            if (!process.HasExited)
            {
                Kill();
            }
            process.Dispose();
        }
    }

    /// <summary>Starts the game on the data folder in this process and returns the coins it reads.</summary>
    private int CoinsAFreshStartReads()
    {
        using var host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), dataDir));
        PlayerDataManagerReference.StartRealMode();
        // A warning would mean that the load had to repair something, which counts as a failure
        // here even if the coins look right.
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
        return PlayerDataManagerReference.GetInstance().data.numberOfCoins;
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void AKilledGameKeepsEveryFlushedRecordAndNeverLeavesADamagedOne()
    {
        int flushed;
        using (var first = new Probe(dataDir))
        {
            Assert.Equal(0, first.Next("loaded coins"));
            flushed = first.Next("flushed coins");
            while (flushed < 5)
            {
                flushed = first.Next("flushed coins");
            }
            first.Kill();
        }

        // Each later run starts from what the killed one flushed, and is killed in the middle of its saving.
        for (int run = 0; run < 3; run++)
        {
            using var next = new Probe(dataDir);
            int loaded = next.Next("loaded coins");
            // More than the last number read is allowed, because the game may flush again between
            // printing a line and being killed. Fewer would be a lost save.
            Assert.True(loaded >= flushed, $"run {run} loaded {loaded} coins, but {flushed} were on disk");
            // Reads 1, 8 and 15 flushes in the three runs, so the kills land at different points
            // of the saving.
            for (int i = 0; i <= run * 7; i++)
            {
                flushed = next.Next("flushed coins");
            }
            next.Kill();
        }

        // A file set aside as corrupt in any of the runs would still be here, even if its backup
        // had hidden the loss.
        Assert.Empty(Directory.GetFiles(dataDir, "prefs.json.corrupt-*"));
        int coins = CoinsAFreshStartReads();
        Assert.True(coins >= flushed, $"a fresh start read {coins} coins, but {flushed} were on disk");
    }
}
