using System;

/// <summary>Marks a saved field as read-only in tools; it changes nothing while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
