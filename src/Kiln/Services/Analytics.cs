using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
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

        // Kept between reports: a stage's start and end each write a line, and building the line afresh each time
        // (stream, writer, builder, string copies, a text writer's buffers) cost a few kilobytes a stage.
        private readonly ArrayBufferWriter<byte> line = new(256);
        private Utf8JsonWriter? writer;
        private string? dir;
        private string path = "";

        public void Report(AnalyticsReport r)
        {
            var engine = Engine.CurrentOrNull;
            var dataDir = engine?.Options.DataDirectory;
            if (string.IsNullOrEmpty(dataDir) || engine?.DataDirectoryWritable == false)
            {
                return;
            }
            if (dataDir != dir)
            {
                dir = dataDir;
                path = Path.Combine(dataDir, "analytics.jsonl");
            }
            try
            {
                Directory.CreateDirectory(dataDir);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > FileCap)
                {
                    File.Move(path, path + ".1", true);
                }
                line.ResetWrittenCount();
                if (writer == null)
                {
                    writer = new Utf8JsonWriter(line);
                }
                else
                {
                    writer.Reset(line);
                }
                var w = writer;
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
                w.Flush();
                line.GetSpan(1)[0] = (byte)'\n';
                line.Advance(1);
                // Appending to a FIFO or device would block the game until something reads it.
                if (!Prefs.SafeFile.IsRegularOrMissing(path, out var notAFile))
                {
                    throw new IOException(notAFile);
                }
                File.AppendAllBytes(path, line.WrittenSpan);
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
