using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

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

    private static Action<object, object, CloneContext> Build(Type type)
    {
        var fields = SerializedFields.Of(type);
        if (fields.Length == 0)
        {
            return NoFields;
        }
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var f in fields)
        {
            var read = Expression.Field(s, f);
            Expression value = CopyExpression(f.FieldType, read, ctx);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var lambda = Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block(new[] { s, d }, body), src, dst, ctx);
        return lambda.Compile();
    }

    private static Expression CopyExpression(Type ft, Expression read, ParameterExpression ctx)
    {
        if (ft.IsValueType || ft == typeof(string))
        {
            return read;
        }
        if (typeof(EngineObject).IsAssignableFrom(ft))
        {
            return Call(ctx, nameof(CloneContext.Map), ft, read);
        }
        var el = SerializedFields.ListElement(ft);
        if (el != null)
        {
            bool isArray = ft.IsArray;
            if (typeof(EngineObject).IsAssignableFrom(el))
            {
                return Call(ctx, isArray ? nameof(CloneContext.MapArray) : nameof(CloneContext.MapList), el, read);
            }
            if (SerializedFields.IsRecord(el))
            {
                return Call(ctx, isArray ? nameof(CloneContext.RecordArray) : nameof(CloneContext.RecordList), el, read);
            }
            return Call(ctx, isArray ? nameof(CloneContext.CopyArray) : nameof(CloneContext.CopyList), el, read);
        }
        if (SerializedFields.IsRecord(ft))
        {
            return Call(ctx, nameof(CloneContext.Record), ft, read);
        }
        return read;
    }

    private static MethodCallExpression Call(ParameterExpression ctx, string method, Type arg, Expression read)
    {
        var m = typeof(CloneContext).GetMethod(method, BindingFlags.Public | BindingFlags.Instance)!.MakeGenericMethod(arg);
        return Expression.Call(ctx, m, read);
    }
}
