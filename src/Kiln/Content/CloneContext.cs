using System;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;

namespace Kiln;

/// <summary>Maps objects of a source hierarchy to their clones while fields are copied.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>Source and copy of every object of the hierarchy being cloned, in build order.</summary>
    internal readonly List<(SceneObject src, SceneObject dst)> pairs = new(16);

    /// <summary>Taken by a clone until its caller is done mapping (<see cref="Reset"/>).</summary>
    internal bool inUse;

    internal void Reset()
    {
        map.Clear();
        pairs.Clear();
        inUse = false;
    }

    /// <summary>The clone of <paramref name="source"/> when it belongs to the copied hierarchy, else the same reference.</summary>
    public T? Map<T>(T? source) where T : EngineObject
    {
        if (source is null)
        {
            return null;
        }
        return map.TryGetValue(source, out var clone) ? (T)clone : source;
    }

    public List<T>? MapList<T>(List<T>? source) where T : EngineObject
    {
        if (source == null)
        {
            return null;
        }
        var r = new List<T>(source.Count);
        foreach (var x in source)
        {
            r.Add(Map(x)!);
        }
        return r;
    }

    public T[]? MapArray<T>(T[]? source) where T : EngineObject
    {
        if (source == null)
        {
            return null;
        }
        var r = new T[source.Length];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = Map(source[i])!;
        }
        return r;
    }

    public List<T>? CopyList<T>(List<T>? source) => source == null ? null : new List<T>(source);

    public T[]? CopyArray<T>(T[]? source) => source == null ? null : (T[])source.Clone();

    public List<T>? RecordList<T>(List<T>? source) where T : class
    {
        if (source == null)
        {
            return null;
        }
        var r = new List<T>(source.Count);
        foreach (var x in source)
        {
            r.Add(Record(x)!);
        }
        return r;
    }

    public T[]? RecordArray<T>(T[]? source) where T : class
    {
        if (source == null)
        {
            return null;
        }
        var r = new T[source.Length];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = Record(source[i])!;
        }
        return r;
    }

    public T? Record<T>(T? source) where T : class
    {
        if (source == null)
        {
            return null;
        }
        var type = source.GetType();
        var copy = TypeRegistry.CreateObject(type);
        FieldCopier.ForRecord(type)(source, copy, this);
        return (T)copy;
    }
}

/// <summary>Compiled field-by-field copiers, one per type, so that clones never reflect per instance.</summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<object, object, CloneContext>> Records = new();
    private static readonly object Gate = new();

    // Types without fields to copy (many behaviours) share one copier that does nothing instead of compiling one each.
    private static readonly Action<object, object, CloneContext> NoFields = static (_, _, _) => { };

    public static Action<Component, Component, CloneContext> For(Type type) => Build(type);

    public static Action<object, object, CloneContext> ForRecord(Type type)
    {
        lock (Gate)
        {
            if (!Records.TryGetValue(type, out var a))
            {
                Records[type] = a = Build(type);
            }
            return a;
        }
    }

    private static readonly Type[] CopierParameters = { typeof(object), typeof(object), typeof(CloneContext) };

    private static Action<object, object, CloneContext> Build(Type type)
    {
        var fields = SerializedFields.Of(type);
        if (fields.Length == 0)
        {
            return NoFields;
        }
        // The copier's code is written out directly: an expression tree compiled for each type cost several times
        // the memory for the same few instructions, and every component type needs one.
        var method = new DynamicMethod("Copy" + type.Name, null, CopierParameters, typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, d);
        foreach (var f in fields)
        {
            // d.f = s.f, or d.f = ctx.Copy(s.f) for what the copy must not share with its source.
            var copy = CopyMethod(f.FieldType);
            il.Emit(OpCodes.Ldloc, d);
            if (copy != null)
            {
                il.Emit(OpCodes.Ldarg_2);
            }
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (copy != null)
            {
                il.Emit(OpCodes.Call, copy);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, CloneContext>>();
    }

    /// <summary>The <see cref="CloneContext"/> method that copies a field of type <paramref name="ft"/>, or null when the value is shared.</summary>
    private static MethodInfo? CopyMethod(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string))
        {
            return null;
        }
        if (typeof(EngineObject).IsAssignableFrom(ft))
        {
            return Generic(nameof(CloneContext.Map), ft);
        }
        var el = SerializedFields.ListElement(ft);
        if (el != null)
        {
            bool isArray = ft.IsArray;
            if (typeof(EngineObject).IsAssignableFrom(el))
            {
                return Generic(isArray ? nameof(CloneContext.MapArray) : nameof(CloneContext.MapList), el);
            }
            if (SerializedFields.IsRecord(el))
            {
                return Generic(isArray ? nameof(CloneContext.RecordArray) : nameof(CloneContext.RecordList), el);
            }
            return Generic(isArray ? nameof(CloneContext.CopyArray) : nameof(CloneContext.CopyList), el);
        }
        if (SerializedFields.IsRecord(ft))
        {
            return Generic(nameof(CloneContext.Record), ft);
        }
        return null;
    }

    private static MethodInfo Generic(string method, Type arg) =>
        typeof(CloneContext).GetMethod(method, BindingFlags.Public | BindingFlags.Instance)!.MakeGenericMethod(arg);
}
