namespace Kiln;

/// <summary>A GLSL 330 program from Content/Shaders/&lt;name&gt;.vs and .fs (either may be missing: the default stage is used).</summary>
public sealed class Shader
{
    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    public string name { get; }
    public string? vertexSource { get; }
    public string? fragmentSource { get; }

    /// <summary>The built-in lit, shadowed, flat-shaded shader.</summary>
    public const string Lit = "Lit";

    /// <summary>Colour only, no lighting.</summary>
    public const string Unlit = "Unlit";

    public static Shader? Find(string name)
    {
        if (name == Lit || name == Unlit)
        {
            return new Shader(name, null, null);
        }
        return Resources.Load<Shader>("Shaders/" + name);
    }

    /// <summary>Reads "Shaders/Name" as Name.vs and Name.fs; called by the resource loader.</summary>
    internal static Shader? LoadFromContent(string path)
    {
        var vs = Resources.ResolveFile(path, ".vs");
        var fs = Resources.ResolveFile(path, ".fs");
        if (vs == null && fs == null)
        {
            return null;
        }
        int slash = path.LastIndexOf('/');
        return new Shader(slash >= 0 ? path[(slash + 1)..] : path,
            vs != null ? System.IO.File.ReadAllText(vs) : null,
            fs != null ? System.IO.File.ReadAllText(fs) : null);
    }
}
