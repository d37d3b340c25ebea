namespace Kiln;

/// <summary>An off-screen drawing target; a camera with it as target draws into it instead of the screen.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = width < 1 ? 1 : width;
        this.height = height < 1 ? 1 : height;
        this.depth = depth;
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

    public void Release() => released = true;
}
