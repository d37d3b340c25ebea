namespace Kiln;

/// <summary>An authored data record loaded by resource path (for example a sound catalogue).</summary>
public abstract class DataAsset : EngineObject
{
    private string assetName = "";

    public override string name
    {
        get => assetName;
        set => assetName = value ?? "";
    }
}

/// <summary>A text file loaded by resource path.</summary>
public sealed class TextAsset : EngineObject
{
    private string assetName;

    public TextAsset(string name, string text)
    {
        assetName = name;
        this.text = text;
    }

    public string text { get; }

    public override string name
    {
        get => assetName;
        set => assetName = value ?? "";
    }
}
