namespace Kiln;

/// <summary>
/// Where a value sits in a content file ("$.children[2].components[0].speed"), spelled out only when something
/// is said about it. Templates are almost never wrong, and a path string made for every key read was a good part
/// of what reading one cost.
/// </summary>
internal readonly struct TemplatePath
{
    private readonly string parent;
    private readonly string? member;
    private readonly int index;

    private TemplatePath(string parent, string? member, int index)
    {
        this.parent = parent;
        this.member = member;
        this.index = index;
    }

    public static implicit operator TemplatePath(string path) => new(path, null, -1);

    /// <summary>The key <paramref name="name"/> of the object here.</summary>
    public TemplatePath Member(string name) => new(IsPlain ? parent : ToString(), name, -1);

    /// <summary>Item <paramref name="i"/> of the array here.</summary>
    public TemplatePath Item(int i) => new(IsPlain ? parent : ToString(), null, i);

    private bool IsPlain => member == null && index < 0;

    public override string ToString() =>
        IsPlain ? parent
        : member != null ? parent + "." + member
        : $"{parent}[{index}]";
}
