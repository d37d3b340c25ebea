using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Threading;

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

    internal EngineObject? MapObject(EngineObject? source) =>
        source is null ? null : map.TryGetValue(source, out var clone) ? clone : source;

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

/// <summary>
/// Field-by-field copiers, one per type. A compiled copier costs about half a millisecond to build, and a scene
/// load needs dozens of them before its first frame, so a type's copier starts out copying by reflection and is
/// compiled on a worker thread the first time it is used; from then on clones never reflect per instance. Both
/// copy exactly the same way: they share <see cref="CopyMethod"/>. Where dynamic code is off
/// (<see cref="RuntimeFeature.IsDynamicCodeSupported"/>), nothing is compiled: <see cref="BoundCopier"/> copies.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, LazyCopier> Records = new();

    // Types without fields to copy (many behaviours) share one copier that does nothing.
    private static readonly Action<object, object, CloneContext> NoFields = static (_, _, _) => { };
    private static readonly Action<Component, Component, CloneContext> NoComponentFields = static (_, _, _) => { };

    public static Action<Component, Component, CloneContext> For(Type type) =>
        SerializedFields.Of(type).Length == 0 ? NoComponentFields : new LazyCopier(type).CopyComponent;

    public static Action<object, object, CloneContext> ForRecord(Type type) =>
        SerializedFields.Of(type).Length == 0 ? NoFields : Records.GetOrAdd(type, static t => new LazyCopier(t)).Copy;

    /// <summary>A copier for <paramref name="type"/> that always reflects (tests compare it with <see cref="Compile"/>).</summary>
    internal static Action<object, object, CloneContext> Reflecting(Type type) => new LazyCopier(type).Reflect;

    private static readonly Type[] CopierParameters = { typeof(object), typeof(object), typeof(CloneContext) };

    /// <summary>A copier for <paramref name="type"/> bound field by field on <paramref name="sample"/>, as a runtime without dynamic code copies (tests).</summary>
    internal static Action<object, object, CloneContext> Bound(Type type, object sample) =>
        SerializedFields.Of(type).Length == 0 ? NoFields : BoundCopier.For(type, sample) ?? throw new NotSupportedException($"{type.Name} cannot be bound");

    /// <summary>A compiled copier for <paramref name="type"/>, built at once.</summary>
    internal static Action<object, object, CloneContext> Compile(Type type)
    {
        var fields = SerializedFields.Of(type);
        if (fields.Length == 0)
        {
            return NoFields;
        }
        if (type.IsValueType)
        {
            throw new NotSupportedException($"{type.Name} is a value type; copiers copy classes");
        }
        // The copier's code is written out directly: an expression tree compiled for each type cost several times
        // the memory (and time) for the same few instructions, and every component type needs one.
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

    /// <summary>
    /// The <see cref="CloneContext"/> method that copies a field of type <paramref name="ft"/>, or null when the
    /// value is assigned as it is (value types, strings, shared references).
    /// </summary>
    internal static MethodInfo? CopyMethod(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string))
        {
            return null;
        }
        if (typeof(EngineObject).IsAssignableFrom(ft))
        {
            return Method(nameof(CloneContext.Map), ft);
        }
        var el = SerializedFields.ListElement(ft);
        if (el != null)
        {
            bool isArray = ft.IsArray;
            if (typeof(EngineObject).IsAssignableFrom(el))
            {
                return Method(isArray ? nameof(CloneContext.MapArray) : nameof(CloneContext.MapList), el);
            }
            if (SerializedFields.IsRecord(el))
            {
                return Method(isArray ? nameof(CloneContext.RecordArray) : nameof(CloneContext.RecordList), el);
            }
            return Method(isArray ? nameof(CloneContext.CopyArray) : nameof(CloneContext.CopyList), el);
        }
        if (SerializedFields.IsRecord(ft))
        {
            return Method(nameof(CloneContext.Record), ft);
        }
        return null;
    }

    private static MethodInfo Method(string name, Type arg) =>
        typeof(CloneContext).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)!.MakeGenericMethod(arg);

    // The copiers waiting to be compiled, one after the other on a single worker: a scene load asks for dozens at
    // once, and a work item each had the thread pool start a dozen threads (each with its stack and its own malloc
    // arena for the compiler's memory) for a job one thread finishes within the first frames.
    private static readonly ConcurrentQueue<LazyCopier> Pending = new();
    private static int draining;

    private static void Enqueue(LazyCopier copier)
    {
        Pending.Enqueue(copier);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
        }
    }

    private static void Drain()
    {
        while (true)
        {
            while (Pending.TryDequeue(out var copier))
            {
                copier.CompileNow();
            }
            Volatile.Write(ref draining, 0);
            // One queued after the last look but before the flag dropped would wait for nobody: look again.
            if (Pending.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    /// <summary>One type's copier: by reflection until its compiled form is ready.</summary>
    private sealed class LazyCopier
    {
        private readonly Type type;
        private (FieldInfo Field, MethodInfo? Copy)[]? plan;
        private volatile Action<object, object, CloneContext>? compiled;
        private int compiling;

        public LazyCopier(Type type) => this.type = type;

        public void CopyComponent(Component source, Component destination, CloneContext context) => Copy(source, destination, context);

        public void Copy(object source, object destination, CloneContext context)
        {
            var c = compiled;
            if (c != null)
            {
                c(source, destination, context);
                return;
            }
            if (!RuntimeFeature.IsDynamicCodeSupported)
            {
                // Where the runtime generates no code (the shipped program turns it off), the copier binds each
                // field once instead, at once: that takes microseconds, not a compiler.
                if (Interlocked.Exchange(ref compiling, 1) == 0)
                {
                    compiled = BoundCopier.For(type, source);
                    if (compiled != null)
                    {
                        compiled(source, destination, context);
                        return;
                    }
                }
            }
            else if (Interlocked.Exchange(ref compiling, 1) == 0)
            {
                Enqueue(this);
            }
            Reflect(source, destination, context);
        }

        public void CompileNow()
        {
            try
            {
                compiled = Compile(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
            {
                // A type the emitter cannot handle keeps copying by reflection, which always works.
            }
        }

        public void Reflect(object source, object destination, CloneContext context)
        {
            var p = plan ??= Plan(type);
            object?[]? argument = null;
            foreach (var (field, copy) in p)
            {
                object? value = field.GetValue(source);
                if (copy?.Name == nameof(CloneContext.Map))
                {
                    // The common case, without the invoke stub the runtime would compile for each type.
                    value = context.MapObject((EngineObject?)value);
                }
                else if (copy != null)
                {
                    argument ??= new object?[1];
                    argument[0] = value;
                    value = copy.Invoke(context, argument);
                }
                field.SetValue(destination, value);
            }
        }

        private static (FieldInfo, MethodInfo?)[] Plan(Type type)
        {
            var fields = SerializedFields.Of(type);
            var plan = new (FieldInfo, MethodInfo?)[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                plan[i] = (fields[i], CopyMethod(fields[i].FieldType));
            }
            return plan;
        }
    }
}
