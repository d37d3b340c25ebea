using System;
using System.Runtime.CompilerServices;

namespace Kiln.Physics;

/// <summary>Two objects in either order: a touching pair or a trigger and what overlaps it.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public PairKey(SceneObject a, SceneObject b)
    {
        this.a = a;
        this.b = b;
    }

    public readonly SceneObject a;
    public readonly SceneObject b;

    public bool Involves(SceneObject so) => a == so || b == so;

    public bool Equals(PairKey o) => (ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b)) || (ReferenceEquals(a, o.b) && ReferenceEquals(b, o.a));

    public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
}
