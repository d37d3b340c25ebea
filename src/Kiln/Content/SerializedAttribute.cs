using System;

namespace Kiln;

/// <summary>Marks a non-public field as part of a component's saved state: templates set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Marks a public field as runtime-only: templates do not set it and clones do not copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}
