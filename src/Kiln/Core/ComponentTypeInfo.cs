using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly Type Type;
    public readonly bool HasUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasLateUpdate;

    /// <summary>The class whose Update the type runs (Component itself when it has none).</summary>
    public readonly Type UpdateOwner;

    /// <summary>What the UI pass asks of every component it walks, answered once per type instead of by a cast each time.</summary>
    public readonly bool IsGraphic;
    public readonly bool IsRectMask;
    public readonly bool LaysOut;
    public readonly Action<Component, Component, CloneContext> Copier;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        UpdateOwner = type.GetMethod(nameof(Component.Update), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType ?? typeof(Component);
        IsGraphic = typeof(UI.Graphic).IsAssignableFrom(type);
        IsRectMask = typeof(UI.RectMask).IsAssignableFrom(type);
        LaysOut = typeof(UI.LayoutGroup).IsAssignableFrom(type) || typeof(UI.ContentSizeFitter).IsAssignableFrom(type);
        Copier = FieldCopier.For(type);
    }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but GetOrAdd returns the one that was
    /// stored to all of them.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        // The declaring type is that of the most derived version, so an override inherited from an
        // intermediate base class counts too, while Component's own empty body gives false.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
