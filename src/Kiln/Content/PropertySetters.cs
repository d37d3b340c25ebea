using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Sets a template's properties through a delegate bound to each setter once, instead of reflection's invoke. The
/// shipped program generates no code at run time, and reflection without generated code calls every setter the
/// slow way (a stage set-up sets a few dozen: masses, drags, triggers, texts); a delegate calls it directly, with
/// nothing generated. Properties a delegate cannot bind (on a struct, static, an indexer) are set by reflection.
/// </summary>
internal static class PropertySetters
{
    private static readonly ConcurrentDictionary<PropertyInfo, Setter> Cache = new();

    public static void Set(PropertyInfo property, object target, object? value) =>
        Cache.GetOrAdd(property, static p => Make(p)).Set(target, value);

    private static Setter Make(PropertyInfo p)
    {
        var setter = p.SetMethod;
        var owner = p.DeclaringType;
        if (setter == null || setter.IsStatic || owner == null || owner.IsValueType || owner.ContainsGenericParameters || p.GetIndexParameters().Length != 0)
        {
            return new Reflecting(p);
        }
        try
        {
            var typed = typeof(Typed<,>).MakeGenericType(owner, p.PropertyType);
            return (Setter)typed.GetConstructor([typeof(MethodInfo)])!.Invoke([setter]);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TargetInvocationException or InvalidOperationException)
        {
            // A runtime compiled ahead of time may lack the typed setter: reflection sets it.
            return new Reflecting(p);
        }
    }

    private abstract class Setter
    {
        public abstract void Set(object target, object? value);
    }

    private sealed class Reflecting(PropertyInfo property) : Setter
    {
        public override void Set(object target, object? value) => property.SetValue(target, value);
    }

    private sealed class Typed<TOwner, TValue> : Setter where TOwner : class
    {
        private readonly Action<TOwner, TValue> set;

        public Typed(MethodInfo setter) => set = setter.CreateDelegate<Action<TOwner, TValue>>();

        // A null sets a value-typed property to its default, as reflection does.
        public override void Set(object target, object? value) => set((TOwner)target, value is null ? default! : (TValue)value);
    }
}
