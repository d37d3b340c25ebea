using Kiln;

namespace Quarn.Demo;

/// <summary>Gives a camera a render texture and shows what it sees on this object's renderer (a picture in the world).</summary>
public sealed class DemoMirror : Behaviour
{
    public Camera? spy;
    public int width = 256;
    public int height = 256;

    public override void Awake()
    {
        var screen = GetComponent<MeshRenderer>();
        if (spy == null || screen == null)
        {
            return;
        }
        spy.targetTexture = new RenderTexture(width, height);
        screen.material.SetTexture("_MainTex", spy.targetTexture);
    }
}
