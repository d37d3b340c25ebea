namespace Kiln;

/// <summary>
/// Where a value sits in a content file ("$.children[2].components[0].speed"), spelled out only when something
/// is said about it. Templates are almost never wrong, and a path string made for every key read was a good part
/// of what reading one cost. A path is its parent (the text of the root, or an earlier path kept whole) and at
/// most two steps after it, each a key, an index or a key with an index ("components[0]", "speed"); a deeper
/// step keeps the path it starts from in a small node instead of writing it out, so an object costs one node
/// however many keys and components it has.
/// </summary>
internal readonly struct TemplatePath
{
    // The text this path starts from, or a node holding an earlier path.
    private readonly object parent;
    private readonly string? member;
    private readonly int index;
    private readonly string? member2;
    private readonly int index2;

    private TemplatePath(object parent, string? member, int index, string? member2 = null, int index2 = -1)
    {
        this.parent = parent;
        this.member = member;
        this.index = index;
        this.member2 = member2;
        this.index2 = index2;
    }

    public static implicit operator TemplatePath(string path) => new(path, null, -1);

    /// <summary>The key <paramref name="name"/> of the object here.</summary>
    public TemplatePath Member(string name) =>
        IsPlain ? new(parent, name, -1)
        : !HasSecond ? new(parent, member, index, name)
        : new(new Node(this), name, -1);

    /// <summary>Item <paramref name="i"/> of the array here.</summary>
    public TemplatePath Item(int i) =>
        IsPlain || (!HasSecond && index < 0) ? new(parent, member, i)
        : HasSecond && index2 < 0 && member2 != null ? new(parent, member, index, member2, i)
        : !HasSecond ? new(parent, member, index, null, i)
        : new(new Node(this), null, i);

    /// <summary>The same place, kept in one node, so that the keys read under it make no node each.</summary>
    public TemplatePath Pinned() => IsPlain ? this : new(new Node(this), null, -1);

    private bool IsPlain => member == null && index < 0 && !HasSecond;

    private bool HasSecond => member2 != null || index2 >= 0;

    public override string ToString()
    {
        string start = parent is Node n ? n.Path.ToString() : (string)parent;
        if (IsPlain)
        {
            return start;
        }
        var text = new System.Text.StringBuilder(start);
        Step(text, member, index);
        Step(text, member2, index2);
        return text.ToString();
    }

    private static void Step(System.Text.StringBuilder text, string? key, int i)
    {
        if (key != null)
        {
            text.Append('.').Append(key);
        }
        if (i >= 0)
        {
            text.Append('[').Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(']');
        }
    }

    private sealed class Node
    {
        public readonly TemplatePath Path;

        public Node(TemplatePath path) => Path = path;
    }
}
