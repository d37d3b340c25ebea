using System;
using System.Collections.Generic;
using System.IO;
using Kiln;

namespace Quarn.Tests.Toolkit;

/// <summary>A headless engine over the game's content with a throw-away data folder.</summary>
public sealed class ToolkitHost : IDisposable
{
    public ToolkitHost()
    {
        Data = Path.Combine(Path.GetTempPath(), "quarn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        Host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), Data));
    }

    public HeadlessHost Host { get; }

    public string Data { get; }

    /// <summary>Texts of the lines logged from index <paramref name="from"/> on.</summary>
    public List<string> LinesFrom(int from)
    {
        var result = new List<string>();
        for (int i = from; i < Host.LogLines.Count; i++)
        {
            result.Add(Host.LogLines[i].Text);
        }
        return result;
    }

    public List<LogLine> Warnings() => Host.LogLines.FindAll(static l => l.Level == LogLevel.Warning);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Data, true);
        }
        catch (IOException)
        {
        }
    }
}
