using System;
using System.Collections.Generic;
using System.IO;

namespace Kiln;

/// <summary>
/// Loads authored content by resource path: a path without extension under Content/ ("Prefabs/Game/Stage/Player").
/// Templates and data assets are JSON; other kinds (clips, images, shaders) come from registered loaders.
/// A missing resource gives null; a malformed one gives one error line and null. A template field that names a
/// missing or damaged resource is left empty with one error line naming the template file and the field.
/// </summary>
public static class Resources
{
    // This engine's content: a new engine starts with nothing read, nothing cached and no loaders.
    private static readonly EngineLocal<Store> Slot = new(static () => new Store());

    public static string ContentRoot => Slot.Value.contentRoot;

    /// <summary>
    /// Points this engine's (still empty) store at its content folder and reads the layer names the content gives.
    /// Called once, by the engine as it starts; the loaders are registered right after it.
    /// </summary>
    internal static void Open(string contentRoot)
    {
        Slot.Value.contentRoot = contentRoot;
        ReadLayerNames(contentRoot);
    }

    /// <summary>
    /// What was wrong with Content/Layers.json when this engine read it (the line it said then), or null when it was
    /// read whole or is not there. Templates naming a layer that file should have named fail to load.
    /// </summary>
    public static string? LayerNamesProblem => Slot.Value.layersProblem;

    /// <summary>Content/Layers.json names the project's layers: { "8": "Player", ... }.</summary>
    private static void ReadLayerNames(string contentRoot)
    {
        var file = string.IsNullOrEmpty(contentRoot) ? null : Path.Combine(contentRoot, "Layers.json");
        if (file == null || !File.Exists(file))
        {
            return;
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (int.TryParse(p.Name, out int layer) && layer is >= 0 and < 32 && p.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                {
                    Layers.SetName(layer, p.Value.GetString()!);
                }
                else
                {
                    LayersProblem($"Content/Layers.json: \"{p.Name}\": expected a layer number 0..31 with a name");
                }
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            LayersProblem(TemplateException.OneLine($"Content/Layers.json: malformed JSON ({e.Message})"));
        }
        catch (InvalidOperationException)
        {
            LayersProblem("Content/Layers.json: expected an object of layer numbers and names");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LayersProblem($"Content/Layers.json: cannot be read ({e.Message})");
        }
    }

    private static void LayersProblem(string line)
    {
        Slot.Value.layersProblem ??= line;
        Log.Error(line);
    }

    /// <summary>
    /// Reads the template at <paramref name="path"/> (and keeps it, as a load would) without saying anything about
    /// it: null with the one line that says what is wrong (the file, the JSON path, what was expected) when it is
    /// missing or cannot be read. What the template names and can do without (an image, a sound, an entry of a
    /// list) is said as a load says it. For a host that checks what the game needs before it starts.
    /// </summary>
    public static SceneObject? CheckTemplate(string path, out string? problem)
    {
        problem = null;
        if (!IsSafePath(path))
        {
            problem = $"Resource path \"{path}\" leaves the content folder";
            return null;
        }
        try
        {
            var root = LoadTemplateOrThrow(path, null, null, missingIsNull: true);
            if (root == null)
            {
                problem = $"{Relative(Path.Combine(ContentRoot, path + ".json"))}: missing";
            }
            return root;
        }
        catch (TemplateException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{Relative(Path.Combine(ContentRoot, path + ".json"))}: cannot be read ({e.Message})";
        }
        return null;
    }

    /// <summary>Registers how resources of type <typeparamref name="T"/> are read; the function gets the resource path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => Slot.Value.loaders[typeof(T)] = loader;

    /// <summary>The file behind a resource path with one of the extensions, or null.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        if (!IsSafePath(path))
        {
            return null;
        }
        string root = ContentRoot;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(root, path + ext);
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    /// <summary>Resource paths stay inside the content folder.</summary>
    internal static bool IsSafePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return false;
        }
        // Segment by segment without splitting: every load asks this, most of them of a cached resource.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part is ".." or ".")
            {
                return false;
            }
            if (slash < 0)
            {
                return true;
            }
            rest = rest[(slash + 1)..];
        }
    }

    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path) => Load(type, path, report: true, out _);

    /// <summary>
    /// A resource named by a template field: null when it is missing or damaged, with the reason for a damaged one
    /// in <paramref name="damage"/>; nothing is logged (the template reader names the field).
    /// </summary>
    internal static object? LoadForField(Type type, string path, out string? damage) => Load(type, path, report: false, out damage);

    private static object? Load(Type type, string path, bool report, out string? damage)
    {
        damage = null;
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (!IsSafePath(path))
        {
            Log.Error($"Resource path \"{path}\" leaves the content folder; not loaded");
            return null;
        }
        try
        {
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                var root = LoadTemplateOrThrow(path, null, null, missingIsNull: true);
                if (root == null || type == typeof(SceneObject))
                {
                    return root;
                }
                return root.GetComponent(type);
            }
            var store = Slot.Value;
            var key = (type, path);
            if (store.cache.TryGetValue(key, out var cached))
            {
                store.damage.TryGetValue(key, out damage);
                return cached;
            }
            object? result;
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                var file = ResolveFile(path, ".json");
                result = file == null ? null : TemplateReader.ReadDataAssetFile(file, type, LastSegment(path));
            }
            else if (type == typeof(TextAsset))
            {
                var file = ResolveFile(path, ".txt", ".json", ".md", ".csv");
                result = file == null ? null : new TextAsset(LastSegment(path), File.ReadAllText(file));
            }
            else if (FindLoader(store, type) is { } loader)
            {
                try
                {
                    result = loader(path);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    // Loaders name the file in their message; a read error names the resource.
                    damage = e is InvalidDataException ? e.Message : $"cannot read resource \"{path}\": {e.Message}";
                    store.damage[key] = damage;
                    store.cache[key] = null;
                    if (report)
                    {
                        Log.Error(damage);
                    }
                    return null;
                }
            }
            else
            {
                Log.Error($"No loader for resources of type {type.Name} (\"{path}\")");
                result = null;
            }
            store.cache[key] = result;
            return result;
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read resource \"{path}\": {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The one string this engine's content uses for a short text it reads again and again (object names, mesh and
    /// sound paths, tags): the stages name the same walls, meshes and materials, and each copy of the text was its
    /// own string before.
    /// </summary>
    internal static string Intern(ReadOnlySpan<char> text)
    {
        var names = Slot.Value.names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!names.TryGetValue(text, out var s))
        {
            s = text.ToString();
            names[s] = s;
        }
        return s;
    }

    internal static bool HasLoader(Type type) => FindLoader(Slot.Value, type) != null;

    private static Func<string, object?>? FindLoader(Store store, Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (store.loaders.TryGetValue(t, out var l))
            {
                return l;
            }
        }
        return null;
    }

    /// <summary>The template root at <paramref name="path"/>; throws a <see cref="TemplateException"/> when it is missing or malformed.</summary>
    internal static SceneObject LoadTemplateOrThrow(string path, TemplateReader? from, TemplatePath? at) =>
        LoadTemplateOrThrow(path, from, at, missingIsNull: false)!;

    private static SceneObject? LoadTemplateOrThrow(string path, TemplateReader? from, TemplatePath? at, bool missingIsNull)
    {
        var store = Slot.Value;
        var templates = store.templates;
        if (templates.TryGetValue(path, out var t))
        {
            return t;
        }
        var file = ResolveFile(path, ".json");
        if (file == null)
        {
            if (missingIsNull)
            {
                return null;
            }
            throw new TemplateException(from?.FileName ?? path, at?.ToString() ?? "$", $"no template at \"{path}\"");
        }
        if (!store.loading.Add(path))
        {
            throw new TemplateException(from?.FileName ?? path, at?.ToString() ?? "$", $"template \"{path}\" contains itself");
        }
        try
        {
            var root = TemplateReader.ReadTemplateFile(file, r => templates[path] = r);
            templates[path] = root;
            return root;
        }
        catch
        {
            templates.Remove(path);
            throw;
        }
        finally
        {
            store.loading.Remove(path);
        }
    }

    /// <summary>
    /// Reads the template at <paramref name="path"/> into the cache now, so that its first load later (on a frame)
    /// finds it read: for a host with time to spare before the first frame. Says nothing when it cannot: a missing
    /// or damaged template is not cached, and the load that needs it reports it as usual.
    /// </summary>
    public static void ReadAhead(string path)
    {
        if (!IsSafePath(path))
        {
            return;
        }
        try
        {
            LoadTemplateOrThrow(path, null, null, missingIsNull: true);
        }
        catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
        {
            // Reported by the load that needs it.
        }
    }

    /// <summary>
    /// The first field marked <see cref="RequiredAttribute"/> that a component of the template (its root or any
    /// object under it) leaves empty, as "the object's path: Type.field", or null when every one is set.
    /// </summary>
    public static string? MissingRequiredField(SceneObject template) => MissingRequiredField(template.transform, template.name);

    private static string? MissingRequiredField(Transform at, string path)
    {
        foreach (var component in at.sceneObject.components)
        {
            foreach (var field in SerializedFields.Of(component.GetType()))
            {
                if (!SerializedFields.IsRequired(field))
                {
                    continue;
                }
                var value = field.GetValue(component);
                bool empty = value switch
                {
                    null => true,
                    EngineObject o => !o.Exists(),
                    System.Collections.ICollection c => c.Count == 0,
                    _ => false,
                };
                if (empty)
                {
                    return $"\"{path}\": {component.GetType().Name}.{SerializedFields.KeyOf(field)}";
                }
            }
        }
        for (int i = 0; i < at.childCount; i++)
        {
            var child = at.GetChild(i);
            if (MissingRequiredField(child, path + "/" + child.sceneObject.name) is { } missing)
            {
                return missing;
            }
        }
        return null;
    }

    /// <summary>Reads a template from text (tools and tests); it is not cached.</summary>
    public static SceneObject ReadTemplate(string fileName, string json) => TemplateReader.ReadTemplate(fileName, json);

    /// <summary>Forgets cached content so that files changed on disk are read again.</summary>
    public static void UnloadAll()
    {
        var store = Slot.Value;
        store.templates.Clear();
        store.cache.Clear();
        store.damage.Clear();
        Scenes.ClearCache();
    }

    internal static string Relative(string file)
    {
        try
        {
            var rel = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(ContentRoot))!, file);
            return rel.Replace('\\', '/');
        }
        catch (ArgumentException)
        {
            return file;
        }
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    private sealed class Store
    {
        public readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);

        // Templates being read now, to catch one that contains itself.
        public readonly HashSet<string> loading = new(StringComparer.Ordinal);
        public readonly Dictionary<(Type, string), object?> cache = new();
        public readonly Dictionary<Type, Func<string, object?>> loaders = new();

        // Why a resource whose file is there could not be read, kept so that every template field naming it can say so.
        public readonly Dictionary<(Type, string), string> damage = new();
        public string contentRoot = "";
        public string? layersProblem;

        // Short texts read from content, one string each (see Intern).
        public readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    }
}
