using System;
using System.IO;
using System.Linq;

namespace Quarn.Desktop;

/// <summary>Checks a scene asked for on the command line (<c>--scene</c>, <c>--demo</c>) before anything starts.</summary>
internal static class SceneNames
{
    /// <summary>The scenes in the content folder, by name.</summary>
    public static string[] All(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "Scenes");
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }
        return Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>One line saying what is wrong with <paramref name="name"/> for <paramref name="option"/>, or null when the scene is there.</summary>
    public static string? Problem(string option, string? name, string contentRoot)
    {
        if (name == null)
        {
            return null;
        }
        var all = All(contentRoot);
        if (Array.IndexOf(all, name) >= 0)
        {
            return null;
        }
        string shown = new(name.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return $"quarn: {option} {shown}: no such scene (one of {string.Join(", ", all)})";
    }
}
