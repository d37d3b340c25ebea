namespace Kiln;

/// <summary>
/// Where a value sits in a content file ("$.children[2].components[0].speed"), spelled out only when something
/// is said about it. Templates are almost never wrong, and a path string made for every key read was a good part
/// of what reading one cost. A path is its parent (the text of the root, or an earlier path kept whole) and at
/// most one key and one index after it; a deeper step keeps the path it starts from in a small node instead of
/// writing it out, so an object or a component costs one node however many keys it has.
/// </summary>
internal readonly struct TemplatePath
{
    // The text this path starts from, or a node holding an earlier path.
    private readonly object parent;
    private readonly string? member;
    private readonly int index;

    private TemplatePath(object parent, string? member, int index)
    {
        this.parent = parent;
        this.member = member;
        this.index = index;
    }

    public static implicit operator TemplatePath(string path) => new(path, null, -1);

    /// <summary>The key <paramref name="name"/> of the object here.</summary>
    public TemplatePath Member(string name) => new(IsPlain ? parent : new Node(this), name, -1);

    /// <summary>Item <paramref name="i"/> of the array here.</summary>
    public TemplatePath Item(int i) =>
        IsPlain || index < 0 ? new(parent, member, i) : new(new Node(this), null, i);

    /// <summary>The same place, kept in one node, so that the keys read under it make no node each.</summary>
    public TemplatePath Pinned() => IsPlain ? this : new(new Node(this), null, -1);

    private bool IsPlain => member == null && index < 0;

    public override string ToString()
    {
        string start = parent is Node n ? n.Path.ToString() : (string)parent;
        if (IsPlain)
        {
            return start;
        }
        if (index < 0)
        {
            return start + "." + member;
        }
        return member == null ? $"{start}[{index}]" : $"{start}.{member}[{index}]";
    }

    private sealed class Node
    {
        public readonly TemplatePath Path;

        public Node(TemplatePath path) => Path = path;
    }
}
