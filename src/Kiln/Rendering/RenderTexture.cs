namespace Kiln;

/// <summary>An off-screen drawing target; a camera with it as target draws into it instead of the screen.</summary>
public sealed class RenderTexture
{
    // Each engine starts with none.
    private static readonly EngineValue<RenderTexture?> Active = new();

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = width < 1 ? 1 : width;
        this.height = height < 1 ? 1 : height;
        this.depth = depth;
    }

    /// <summary>The target that <see cref="Texture2D.ReadPixels(UI.Rect, int, int)"/> reads from; null is none.</summary>
    public static RenderTexture? active
    {
        get => Active.Value;
        set => Active.Value = value;
    }

    public int width;
    public int height;
    public int depth;

    /// <summary>Bumped when the size changes, so the backend recreates its GPU target.</summary>
    public int version { get; private set; }

    public bool released { get; private set; }

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth < 1 ? 1 : newWidth;
        height = newHeight < 1 ? 1 : newHeight;
        version++;
    }

    /// <summary>Makes the drawing target now rather than at its first use (in a window; headless there is nothing to make).</summary>
    public bool Create()
    {
        released = false;
        Engine.CurrentOrNull?.FindModule<RenderingModule>()?.backend?.CreateTarget(this);
        return true;
    }

    public bool IsCreated() => !released;

    /// <summary>Frees the drawing target; using the texture again makes a fresh, blank one.</summary>
    public void Release()
    {
        released = true;
        Engine.CurrentOrNull?.FindModule<RenderingModule>()?.backend?.ReleaseTarget(this);
    }
}
