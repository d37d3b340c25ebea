using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Kiln;

/// <summary>The fields of a type that templates set and clones copy: public fields and [Serialized] ones, base classes first.</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    // The public instance properties of a type, or null when two share a name (asked for by name, as before).
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]?> Properties = new();

    // The limits of each number field that has them (null for the rest), asked once per field.
    private static readonly ConcurrentDictionary<FieldInfo, ValueRangeAttribute?> Ranges = new();

    /// <summary>
    /// The cached array itself is handed out, so callers must not change it.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    // Whether each field asked about must be set by its template.
    private static readonly ConcurrentDictionary<FieldInfo, bool> Required = new();

    /// <summary>Whether a template must set the field (<see cref="RequiredAttribute"/>).</summary>
    public static bool IsRequired(FieldInfo field) => Required.GetOrAdd(field, static f => f.IsDefined(typeof(RequiredAttribute)));

    /// <summary>The values a template may give the field, or null when any value of its type will do.</summary>
    public static ValueRangeAttribute? RangeOf(FieldInfo field) =>
        Ranges.GetOrAdd(field, static f => f.GetCustomAttribute<ValueRangeAttribute>());

    /// <summary>The key a template writes for the field: its own name, or the property's it is kept behind.</summary>
    public static string KeyOf(FieldInfo field) => field.GetCustomAttribute<SerializedAttribute>()?.Key ?? field.Name;

    /// <summary>
    /// The match is exact in case. Base class fields come first, so they also win when a derived
    /// class declares the same name.
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The field a template key names, matched without making a string of the key.</summary>
    public static FieldInfo? Find(Type type, System.Text.Json.JsonProperty key)
    {
        foreach (var f in Of(type))
        {
            if (key.NameEquals(f.Name))
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>
    /// The public instance property a template key names, matched without making a string of the key; false when
    /// the type has two properties of one name, which only a lookup by name decides (and complains about).
    /// </summary>
    public static bool TryFindProperty(Type type, System.Text.Json.JsonProperty key, out PropertyInfo? property)
    {
        property = null;
        var all = Properties.GetOrAdd(type, static t =>
        {
            var found = t.GetProperties(BindingFlags.Public | BindingFlags.Instance);
            var names = new HashSet<string>(found.Length, StringComparer.Ordinal);
            foreach (var p in found)
            {
                if (!names.Add(p.Name))
                {
                    return null;
                }
            }
            return found;
        });
        if (all == null)
        {
            return false;
        }
        foreach (var p in all)
        {
            if (key.NameEquals(p.Name))
            {
                property = p;
                break;
            }
        }
        return true;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(RuntimeOnlyAttribute)))
                {
                    continue;
                }
                // The field's type last: working it out costs the runtime a signature for each field, and most
                // private fields are left out before it is needed.
                if ((f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    result.Add(f);
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>Plain data classes marked [Serializable] are copied deeply; other classes are shared references.</summary>
    public static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// Gives int for int[] and string for List&lt;string&gt;, but null for int[,] or an interface
    /// such as IList&lt;int&gt;.
    /// </summary>
    public static Type? ListElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return t.GetElementType();
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return t.GetGenericArguments()[0];
        }
        return null;
    }
}
