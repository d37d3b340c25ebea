using System.Numerics;
using Kiln;
using Kiln.UI;

/// <summary>
/// Sweeps a shine across an image every 2.5 seconds. The sweep position goes to the image's material as
/// "_ShineLocation"; the canvas draws images without their shaders, so a highlight child (a light, slanted bar
/// under a mask on the image) is slid across the image from the same position to make the shine visible.
/// </summary>
public class ShiningUIImageEffect : Behaviour
{
    /// <summary>Seconds of one sweep across the image; the rest of the 2.5 s cycle waits.</summary>
    public const float SweepSeconds = 1f;

    public Material? thisMat;
    public RectTransform? highlight;
    private float shiningPos;

    public float ShiningPos => shiningPos;

    public override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null && thisMat == null)
        {
            thisMat = image.material;
        }
        PlaceHighlight();
    }

    public override void Update()
    {
        shiningPos += Time.DeltaTime;
        thisMat?.SetFloat("_ShineLocation", shiningPos);
        PlaceHighlight();
        if (shiningPos > 2.5f)
        {
            shiningPos = 0f;
        }
    }

    /// <summary>Where the shine's centre stands across the image (0 left edge, 1 right edge) for a sweep position.</summary>
    public static float ShineCentre(float location) => location / SweepSeconds * 1.6f - 0.3f;

    private void PlaceHighlight()
    {
        if (!highlight.Exists() || transform is not RectTransform own)
        {
            return;
        }
        float width = own.rect.width;
        float u = ShineCentre(shiningPos);
        // Parked off the image between sweeps.
        if (u > 1.3f)
        {
            u = -0.3f;
        }
        highlight!.anchoredPosition = new Vector2((u - 0.5f) * width, highlight.anchoredPosition.Y);
    }
}
