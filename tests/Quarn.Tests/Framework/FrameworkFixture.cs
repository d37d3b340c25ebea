using System;
using System.IO;
using Kiln;

namespace Quarn.Tests.Framework;

/// <summary>
/// A headless engine over a small content folder of its own (templates written by the test) with the game's
/// canvas template copied in, and a throw-away data folder.
/// </summary>
public sealed class FrameworkFixture : IDisposable
{
    public FrameworkFixture(int width = 540, int height = 960, bool withCanvas = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "quarn-fw-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "Content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        if (withCanvas)
        {
            var real = Path.Combine(DataDirectory.DefaultContentRoot(), "Quarn", "Canvas.json");
            WriteContent("Quarn/Canvas.json", File.ReadAllText(real));
        }
        Host = new HeadlessHost(TestGame.Options(Content, Data, width, height));
    }

    public string Root { get; }

    public string Content { get; }

    public string Data { get; }

    public HeadlessHost Host { get; }

    public void WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A screen template: a stretched rectangle with the given components (JSON objects, comma separated).</summary>
    public void WriteScreen(string path, string components = "", string name = "Screen") =>
        WriteContent(path + ".json", $$"""
            { "name": "{{name}}", "components": [
                { "type": "RectTransform", "anchorMin": [0.3, 0.3], "anchorMax": [0.4, 0.4], "sizeDelta": [50, 70], "anchoredPosition": [12, -8] }
                {{(components.Length > 0 ? "," + components : "")}} ] }
            """);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
