using Kiln;
using Kiln.UI;

namespace Quarn.Core;

/// <summary>For canvases in templates: renders through the template's primary camera unless told otherwise.</summary>
public class CanvasCameraSetter : Behaviour
{
    public static CanvasCameraSetter? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    // The current engine's; every engine starts without one.
    private static readonly EngineValue<CanvasCameraSetter?> Live = new();

    public Camera? primaryCamera;
    private Canvas? canvas;

    public override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.worldCamera = primaryCamera;
        }
        Instance = this;
    }

    public void SetCamera(Camera camera)
    {
        if (canvas != null)
        {
            canvas.worldCamera = camera;
        }
    }

    public void UnsetCamera()
    {
        if (canvas != null)
        {
            canvas.worldCamera = primaryCamera;
        }
    }
}
