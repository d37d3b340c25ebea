namespace Kiln;

/// <summary>
/// What a drawing backend does on request, outside its own frame pass: draw one camera now, make or free a
/// render texture's GPU target, and read a target's pixels back. Headless runs have no backend, so these
/// requests draw nothing and read blank pixels.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws <paramref name="camera"/> once into its target, whether it is enabled or not.</summary>
    void Render(Camera camera);

    /// <summary>Makes sure the GPU target of <paramref name="target"/> exists.</summary>
    void CreateTarget(RenderTexture target);

    /// <summary>Frees the GPU target of <paramref name="target"/>; it is made again if the texture is used later.</summary>
    void ReleaseTarget(RenderTexture target);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> in the rectangle (x, y, width, height), counted from its
    /// bottom-left, into <paramref name="destination"/> at (destX, destY). The caller clips the rectangle to both.
    /// </summary>
    void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D destination, int destX, int destY);
}
