/*
 * Builds a headless host over a fresh directory below the system temp path, so that runs share no
 * files on disk. The constructor creates the content folder before the host opens it, and Dispose
 * shuts the host down before deleting the tree.
 */
using System;
using System.IO;

namespace Kiln.Tests;

/// <summary>A headless engine over a throw-away content folder and data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(bool withDataDir = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "kiln-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "Content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        // Templates in these tests name the test assembly's own components.
        TypeRegistry.Register(typeof(TestEngine).Assembly);
        // The data folder is only named, not created, and the host gets null unless the caller
        // asks for it.
        Host = new HeadlessHost(Content, withDataDir ? Data : null);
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

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            // An IOException, such as from a file still open, leaves the folder behind instead of
            // failing the test.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
