using System.Numerics;
using Kiln.UI;

namespace Kiln.Tweening;

/// <summary>Tweens of the interface: colours of images, texts and other graphics, and anchored positions. Each stops
/// silently when its component is destroyed.</summary>
public static class UiTweens
{
    /// <summary>Tweens the colour of an image, a text or any other graphic.</summary>
    public static Tween DoColor(this Graphic graphic, Color end, float duration) =>
        Tween.To(graphic, static g => g.color, static (g, c) => g.color = c, end, duration);

    public static Tween DoFade(this Graphic graphic, float alpha, float duration) =>
        Tween.To(graphic, static g => g.color.a, static (g, a) => g.color = g.color.WithAlpha(a), alpha, duration);

    /// <summary>Moves a rectangle's anchored position (canvas units); <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween DoAnchorPos(this RectTransform rect, Vector2 end, float duration, bool snapping = false) =>
        Tween.To(rect, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v, end, duration).SetSnapping(snapping);
}
