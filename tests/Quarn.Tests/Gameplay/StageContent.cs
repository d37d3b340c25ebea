/*
 * Gives the tests a content folder in which every screen listed in StandIns can be loaded. The
 * first read of Root runs Build once, and later reads share its result. Build returns the real
 * folder untouched when nothing is missing; otherwise it copies that folder to a new temporary one
 * and adds the absent files there, so the real content is never written to.
 */
using System;
using System.IO;
using Kiln;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// The content the stage tests run on: the game's own content, plus bare stand-ins for the screens a stage
/// talks to (canvas, title, win, fail) wherever the game does not carry them yet. The stand-ins hold the
/// screen components with nothing wired, which is all the stage flow touches.
/// </summary>
internal static class StageContent
{
    /// <summary>
    /// Paths are relative to the content root and lack the ".json" that Build appends. Each "$ref"
    /// names a child in the same text, so renaming "Back" or "Reward" means changing both places.
    /// </summary>
    private static readonly (string Path, string Json)[] StandIns =
    {
        ("Quarn/Canvas", """
            { "name": "Canvas", "components": [
              { "type": "RectTransform" },
              { "type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5 },
              { "type": "Canvas" } ] }
            """),
        ("Prefabs/Screen/Title/TitleScreenView", """
            { "name": "TitleScreenView", "components": [ { "type": "RectTransform" }, { "type": "TitleScreenView" } ] }
            """),
        ("Prefabs/Screen/Win/WinScreenView", """
            { "name": "WinScreenView",
              "components": [ { "type": "RectTransform" },
                { "type": "WinScreenView", "backButton": { "$ref": "Back" }, "rewardButton": { "$ref": "Reward" } } ],
              "children": [
                { "name": "Back", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Reward", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] } ] }
            """),
        ("Prefabs/Screen/Fail/FailScreenView", """
            { "name": "FailScreenView", "components": [ { "type": "RectTransform" }, { "type": "FailScreenView" } ] }
            """),
    };

    private static readonly Lazy<string> LazyRoot = new(Build);

    public static string Root => LazyRoot.Value;

    private static string Build()
    {
        string real = DataDirectory.DefaultContentRoot();
        bool missing = false;
        foreach (var (path, _) in StandIns)
        {
            // One absent file is enough to need the copy.
            missing |= !File.Exists(Path.Combine(real, path + ".json"));
        }
        if (!missing)
        {
            return real;
        }
        // The new Guid gives each run its own folder, so test processes running side by side do
        // not collide.
        string root = Path.Combine(Path.GetTempPath(), "quarn-tests", "content-" + Guid.NewGuid().ToString("N"), "Content");
        Copy(real, root);
        foreach (var (path, json) in StandIns)
        {
            string file = Path.Combine(root, path + ".json");
            if (!File.Exists(file))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, json);
            }
        }
        return root;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            // File.Copy throws if the target exists, so the destination must start out empty.
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
