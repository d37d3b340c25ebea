using System;
using System.Collections.Generic;
using System.IO;

namespace Kiln;

/// <summary>Scenes are Content/Scenes/&lt;Name&gt;.json: a list of root objects. Loading one replaces every object not kept alive.</summary>
public static class Scenes
{
    // This engine's scenes: the ones it has read, who hears of a load and which scene it shows.
    private static readonly EngineLocal<State> Slot = new(static () => new State());

    /// <summary>Raised after a scene of the current engine has been loaded, with its name.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => Slot.Value.sceneLoaded += value;
        remove => Slot.Value.sceneLoaded -= value;
    }

    public static string ActiveScene => Slot.Value.activeScene;

    /// <summary>Loads a scene by name; during a frame the switch happens at its end.</summary>
    public static void Load(string name) => Engine.Current.RequestScene(name);

    public static bool Exists(string name) => Resources.IsSafePath(name) && File.Exists(Path.Combine(Resources.ContentRoot, "Scenes", name + ".json"));

    /// <summary>
    /// Reads the scene <paramref name="name"/> (and keeps it for its load) without saying anything: its root objects,
    /// or null with the one line that says what is wrong with its file. For a host that checks before it starts.
    /// </summary>
    public static IReadOnlyList<SceneObject>? Check(string name, out string? problem)
    {
        problem = null;
        var cache = Slot.Value.cache;
        if (cache.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var file = Path.Combine(Resources.ContentRoot, "Scenes", name + ".json");
        if (!Resources.IsSafePath(name) || !File.Exists(file))
        {
            problem = $"{Resources.Relative(file)}: missing";
            return null;
        }
        try
        {
            var roots = TemplateReader.ReadSceneFile(file);
            cache[name] = roots;
            return roots;
        }
        catch (TemplateException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{Resources.Relative(file)}: cannot be read ({e.Message})";
        }
        return null;
    }

    internal static List<SceneObject>? Read(string name)
    {
        var cache = Slot.Value.cache;
        if (cache.TryGetValue(name, out var cached))
        {
            return cached;
        }
        if (!Resources.IsSafePath(name))
        {
            Log.Error($"Scene name \"{name}\" is not a plain name");
            return null;
        }
        var file = Path.Combine(Resources.ContentRoot, "Scenes", name + ".json");
        if (!File.Exists(file))
        {
            Log.Error($"Scene \"{name}\" not found ({Resources.Relative(file)})");
            return null;
        }
        try
        {
            var roots = TemplateReader.ReadSceneFile(file);
            cache[name] = roots;
            return roots;
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    internal static void Instantiate(List<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            Cloner.Instantiate(r, null, null, null, false);
        }
    }

    internal static void SetActive(string name) => Slot.Value.activeScene = name;

    internal static void RaiseLoaded(string name)
    {
        var handlers = Slot.Value.sceneLoaded;
        if (handlers == null)
        {
            return;
        }
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try
            {
                h(name);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"scene-loaded handler for \"{name}\"");
            }
        }
    }

    internal static void ClearCache() => Slot.Value.cache.Clear();

    private sealed class State
    {
        public readonly Dictionary<string, List<SceneObject>> cache = new(StringComparer.Ordinal);
        public Action<string>? sceneLoaded;
        public string activeScene = "";
    }
}
