using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Finds component, data and record types by the name templates use, and creates them fast. It knows the engine's
/// own types and those of the assemblies the host registers (the game's, the tools'); nothing is found by scanning
/// whatever happens to be loaded. The set of types is the process's, so this one registry serves every engine.
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();
    private static Dictionary<string, List<Type>>? byName;
    private static readonly List<Assembly> Registered = new();

    /// <summary>Makes the types of <paramref name="assembly"/> nameable from templates, whether or not it is loaded yet.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Contains(assembly))
            {
                Registered.Add(assembly);
                byName = null;
            }
        }
    }

    /// <summary>The type named <paramref name="name"/> (simple or full name) that is assignable to <paramref name="baseType"/>.</summary>
    public static Type? Find(string name, Type baseType, out string? problem) => Find(name.AsSpan(), baseType, out problem);

    /// <summary>As <see cref="Find(string, Type, out string?)"/>, for a name read into a buffer: no string is made for it unless the lookup fails.</summary>
    internal static Type? Find(ReadOnlySpan<char> name, Type baseType, out string? problem)
    {
        problem = null;
        var map = Map();
        if (!map.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var list))
        {
            problem = $"no type named \"{name}\" (the host registers the assemblies templates may name with TypeRegistry.Register)";
            return null;
        }
        if (list.Count == 1 && baseType.IsAssignableFrom(list[0]) && !list[0].IsAbstract)
        {
            // The usual case, a name only one type has, without a list of matches made for it.
            return list[0];
        }
        var matching = Matching(list, baseType);
        if (matching.Count == 0)
        {
            problem = $"\"{name}\" is not a {baseType.Name}";
            return null;
        }
        if (matching.Count > 1)
        {
            problem = $"\"{name}\" is ambiguous ({string.Join(", ", matching.ConvertAll(t => t.FullName))}); use the full name";
            return null;
        }
        return matching[0];
    }

    private static List<Type> Matching(List<Type> list, Type baseType)
    {
        var result = new List<Type>(1);
        foreach (var t in list)
        {
            if (baseType.IsAssignableFrom(t) && !t.IsAbstract)
            {
                result.Add(t);
            }
        }
        return result;
    }

    internal static Component Create(Type type) => (Component)CreateObject(type);

    internal static object CreateObject(Type type)
    {
        var f = Factories.GetOrAdd(type, static t =>
        {
            _ = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor");
            // The runtime keeps a fast constructor call per type; compiling one of our own would cost kilobytes a type.
            return () => New(t);
        });
        return f();
    }

    private static object New(Type t)
    {
        try
        {
            return Activator.CreateInstance(t, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // What the constructor threw, as a direct call would have thrown it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            if (byName == null)
            {
                Build();
            }
            return byName!;
        }
    }

    private static void Build()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        AddTypes(map, typeof(TypeRegistry).Assembly);
        foreach (var asm in Registered)
        {
            AddTypes(map, asm);
        }
        byName = map;
    }

    private static void AddTypes(Dictionary<string, List<Type>> map, Assembly asm)
    {
        Type?[] types;
        try
        {
            types = asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
        {
            if (t == null || t.IsGenericTypeDefinition || (!t.IsClass && !t.IsValueType))
            {
                continue;
            }
            Add(map, t.Name, t);
            if (t.FullName != null && t.FullName != t.Name)
            {
                Add(map, t.FullName, t);
            }
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = new List<Type>(1);
        }
        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }
}
