using System.Numerics;
using Kiln;
using Kiln.UI;
using Quarn.Core;

namespace Quarn.Demo;

/// <summary>
/// Shows a toy turning in a render studio on a raw image, and a still photo of the same toy taken by a one-shot
/// capture; the button takes a fresh photo.
/// </summary>
public sealed class StudioDemo : Behaviour
{
    public RawImage? live;
    public Image? snapshot;
    public Text? caption;
    public Button? snapButton;
    public float turnSpeed = 1.5f;
    public float distance = 5.4f;
    public float tilt = 18f;
    /// <summary>Frames before the first photo, so it shows the toy turned away from where the live view starts.</summary>
    public int firstSnapFrame = 20;

    private RenderStudio? studio;
    private SimpleCameraCapture? capture;
    private int frames;
    private int shots;

    public override void Start()
    {
        studio = RenderStudio.Create("toy");
        studio.AddTo(sceneObject);
        studio.SetDistance(distance);
        studio.SetAngle(0f, tilt);
        studio.SetFieldOfView(40f);
        studio.SetContainerPosition(new Vector3(0f, -1.05f, 0f));
        studio.SetTurnSpeed(turnSpeed);
        studio.AddSceneObject(StudioDemoToy.Build(), Vector3.Zero, new Vector3(0f, 30f, 0f));
        var rt = studio.StartCamera();
        studio.renderCamera!.backgroundColor = new Color(0.16f, 0.19f, 0.27f, 1f);
        if (live != null)
        {
            live.renderTexture = rt;
        }
        capture = new SimpleCameraCapture()
            .SetParent(studio.innerAxis!.transform)
            .SetPosition(Vector3.Zero, true)
            .SetRotation(Vector3.Zero, true)
            .SetBackgroundColor(new Color(0.98f, 0.93f, 0.80f, 1f));
        capture.camera.fieldOfView = 40f;
        snapButton?.onClick.AddListener(Snap);
    }

    public override void Update()
    {
        frames++;
        if (frames == firstSnapFrame)
        {
            Snap();
        }
    }

    private void Snap()
    {
        if (capture == null)
        {
            return;
        }
        var next = capture.Capture();
        shots++;
        if (snapshot != null)
        {
            snapshot.sprite = next.ConvertToSprite(new Vector2(0.5f, 0.5f));
            snapshot.color = Color.White;
        }
        if (caption != null)
        {
            caption.text = $"Photo {shots}: {next.width} x {next.height}";
        }
        Log.Message($"Studio demo: photo {shots} taken ({next.width} x {next.height})");
    }

    public override void OnDestroy()
    {
        capture?.Dispose();
        studio?.renderTexture?.Release();
    }
}
