using System;

namespace Kiln;

/// <summary>Marks a non-public field as part of a component's saved state: templates set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute()
    {
    }

    /// <summary>
    /// A field kept behind a public property that templates name instead (<c>[Serialized("mass")] private float
    /// m_Mass</c>): a message about a wrong key offers <paramref name="key"/>, the name content writes.
    /// </summary>
    public SerializedAttribute(string key) => Key = key;

    /// <summary>The key templates write for this field, when it is not the field's own name.</summary>
    public string? Key { get; }
}

/// <summary>Marks a public field as runtime-only: templates do not set it and clones do not copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}

/// <summary>
/// The values a number field may take from a template, both ends included (a body's damage is never negative, its
/// lives at least one). A template that sets the field outside them is refused with one error naming the file and
/// the field, as a value of the wrong kind is.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }
}

/// <summary>
/// A reference a component cannot work without (a screen's button, the HUD's heart): a host that checks its content
/// before it starts (<see cref="Resources.MissingRequiredField(SceneObject)"/>) refuses a template that leaves it empty.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}
