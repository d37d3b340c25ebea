using Kiln;
using Kiln.UI;

namespace Quarn.Demo;

/// <summary>Renders this object's camera into a texture and shows it in the raw image found at <see cref="targetPath"/>.</summary>
public sealed class UiDemoPreview : Behaviour
{
    public string targetPath = "";
    public int size = 384;
    private RenderTexture? texture;

    public override void Start()
    {
        texture = new RenderTexture(size, size);
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            cam.targetTexture = texture;
        }
        var target = SceneObject.Find(targetPath)?.GetComponent<RawImage>();
        if (target == null)
        {
            Log.Warning($"UI demo: no raw image at \"{targetPath}\"");
            return;
        }
        target.renderTexture = texture;
    }

    public override void OnDestroy() => texture?.Release();
}
