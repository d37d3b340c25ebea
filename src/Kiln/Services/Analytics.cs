using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Kiln.Services;

/// <summary>One report to the publisher's analytics service.</summary>
public sealed record AnalyticsReport(string Event, string? Level, bool? Completed, float? Score, IReadOnlyDictionary<string, string>? Properties);

/// <summary>Where analytics reports go.</summary>
public interface IAnalyticsSink
{
    void Report(AnalyticsReport report);
}

/// <summary>
/// The publisher analytics stand-in: game started and game finished reports, one JSON line each in
/// analytics.jsonl in the data directory (size-capped). Tests install their own sink to read the calls.
/// </summary>
public static class Analytics
{
    public const long FileCap = 512 * 1024;

    private static readonly EngineLocal<State> Slot = new(static () => new State());

    /// <summary>Every report of the current engine, as it is sent (run statistics listen here).</summary>
    public static event Action<AnalyticsReport>? Reported
    {
        add => Slot.Value.reported += value;
        remove => Slot.Value.reported -= value;
    }

    /// <summary>Replaces the current engine's sink (tests); null goes back to the file.</summary>
    public static void SetSink(IAnalyticsSink? s) => Slot.Value.sink = s;

    public static void GameStarted(string level) => Send(new AnalyticsReport("game_started", level, null, null, null));

    public static void GameFinished(float score) => Send(new AnalyticsReport("game_finished", null, true, score, null));

    public static void GameFinished(bool completed, float score, IReadOnlyDictionary<string, string>? properties) =>
        Send(new AnalyticsReport("game_finished", null, completed, score, properties));

    private static void Send(AnalyticsReport r)
    {
        var state = Slot.Value;
        state.reported?.Invoke(r);
        try
        {
            (state.sink ??= new FileSink()).Report(r);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics report not written: {e.Message}");
        }
    }

    private sealed class State
    {
        public IAnalyticsSink? sink;
        public Action<AnalyticsReport>? reported;
    }

    /// <summary>Keeps reports in memory (tests).</summary>
    public sealed class MemorySink : IAnalyticsSink
    {
        public List<AnalyticsReport> Reports { get; } = new();

        public void Report(AnalyticsReport report) => Reports.Add(report);
    }

    private sealed class FileSink : IAnalyticsSink
    {
        private bool warned;

        public void Report(AnalyticsReport r)
        {
            var engine = Engine.CurrentOrNull;
            var dir = engine?.Options.DataDirectory;
            if (string.IsNullOrEmpty(dir) || engine?.DataDirectoryWritable == false)
            {
                return;
            }
            var path = Path.Combine(dir, "analytics.jsonl");
            try
            {
                Directory.CreateDirectory(dir);
                if (File.Exists(path) && new FileInfo(path).Length > FileCap)
                {
                    File.Move(path, path + ".1", true);
                }
                var line = new StringBuilder();
                using (var ms = new MemoryStream())
                {
                    using (var w = new Utf8JsonWriter(ms))
                    {
                        w.WriteStartObject();
                        w.WriteString("time", WallClock.UtcNow);
                        w.WriteString("event", r.Event);
                        if (r.Level != null)
                        {
                            w.WriteString("level", r.Level);
                        }
                        if (r.Completed.HasValue)
                        {
                            w.WriteBoolean("completed", r.Completed.Value);
                        }
                        if (r.Score.HasValue)
                        {
                            w.WriteNumber("score", r.Score.Value);
                        }
                        if (r.Properties != null)
                        {
                            w.WriteStartObject("properties");
                            foreach (var (k, v) in r.Properties)
                            {
                                w.WriteString(k, v);
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndObject();
                    }
                    line.Append(Encoding.UTF8.GetString(ms.ToArray()));
                }
                // Appending to a FIFO or device would block the game until something reads it.
                if (!Prefs.SafeFile.IsRegularOrMissing(path, out var notAFile))
                {
                    throw new IOException(notAFile);
                }
                File.AppendAllText(path, line.Append('\n').ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"Analytics: cannot write {path}: {e.Message}");
                }
            }
        }
    }
}
