using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Kiln;

/// <summary>Finds component, data and record types by the name templates use, and creates them fast.</summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();
    private static Dictionary<string, List<Type>>? byName;
    private static int scannedAssemblies;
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
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        var map = Map();
        if (!map.TryGetValue(name, out var list) || Matching(list, baseType).Count == 0)
        {
            Rescan();
            map = Map();
        }
        if (!map.TryGetValue(name, out list))
        {
            problem = $"no type named \"{name}\"";
            return null;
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
            var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor");
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        });
        return f();
    }

    private static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            if (byName == null || AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblies)
            {
                Build();
            }
            return byName!;
        }
    }

    private static void Rescan()
    {
        lock (Gate)
        {
            Build();
        }
    }

    private static void Build()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var kiln = typeof(TypeRegistry).Assembly;
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        scannedAssemblies = loaded.Length;
        var assemblies = new List<Assembly>(Registered);
        foreach (var asm in loaded)
        {
            if (!assemblies.Contains(asm))
            {
                assemblies.Add(asm);
            }
        }
        foreach (var asm in assemblies)
        {
            if (asm != kiln && !References(asm, kiln))
            {
                continue;
            }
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
        byName = map;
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

    private static bool References(Assembly asm, Assembly kiln)
    {
        if (asm.IsDynamic)
        {
            return false;
        }
        foreach (var r in asm.GetReferencedAssemblies())
        {
            if (r.Name == kiln.GetName().Name)
            {
                return true;
            }
        }
        return false;
    }
}
