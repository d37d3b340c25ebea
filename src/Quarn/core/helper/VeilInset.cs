using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Core.Helper;

/// <summary>
/// Keeps an element of a full-window canvas (the stage HUD) out from under the screen canvas's black veils: an
/// element anchored to an edge moves inwards by that edge's veil. Its authored position holds whenever no veil shows.
/// </summary>
public class VeilInset : Behaviour
{
    private RectTransform? rect;
    private Canvas? canvas;
    private Vector2 authored;

    public override void Awake()
    {
        rect = transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
        if (rect != null)
        {
            authored = rect.anchoredPosition;
        }
    }

    // Placed as it shows, so a panel that appears mid-stage never draws one frame under a veil.
    public override void OnEnable() => Apply();

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (rect == null)
        {
            return;
        }
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        var offset = Offset(Kiln.Screen.Width, Kiln.Screen.Height, ScreenLoader.Limited?.maxAspectRatio ?? ScreenLoader.MaxAspectRatio, rect.anchorMin, rect.anchorMax) / scale;
        var wanted = authored + offset;
        if (rect.anchoredPosition != wanted)
        {
            rect.anchoredPosition = wanted;
        }
    }

    /// <summary>How far (in pixels) an element anchored at <paramref name="anchorMin"/>..<paramref name="anchorMax"/> moves inwards on a w x h screen limited to ratio r.</summary>
    public static Vector2 Offset(float w, float h, float r, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (!(r > 0f))
        {
            return Vector2.Zero;
        }
        float side = System.MathF.Max(0f, (w - h * r) * 0.5f);
        float cap = System.MathF.Max(0f, (h - w * r) * 0.5f);
        float x = anchorMax.X <= 0f ? side : anchorMin.X >= 1f ? -side : 0f;
        float y = anchorMax.Y <= 0f ? cap : anchorMin.Y >= 1f ? -cap : 0f;
        return new Vector2(x, y);
    }
}
