namespace Kiln.Tweening;

/// <summary>Tweens of cameras, materials and sprites. Camera and sprite tweens stop silently when their component is
/// destroyed; a material is not a scene object, so tie its tween to an owner with <see cref="Tween.SetLink"/>.</summary>
public static class RenderTweens
{
    /// <summary>Tweens an orthographic camera's view size (half the view height, in world units).</summary>
    public static Tween DoOrthoSize(this Camera camera, float end, float duration) =>
        Tween.To(camera, static c => c.orthographicSize, static (c, v) => c.orthographicSize = v, end, duration);

    public static Tween DoColor(this Material material, Color end, float duration) =>
        Tween.To(material, static m => m.color, static (m, c) => m.color = c, end, duration);

    public static Tween DoFade(this Material material, float alpha, float duration) =>
        Tween.To(material, static m => m.color.a, static (m, a) => m.color = m.color.WithAlpha(a), alpha, duration);

    public static Tween DoColor(this SpriteRenderer sprite, Color end, float duration) =>
        Tween.To(sprite, static s => s.color, static (s, c) => s.color = c, end, duration);

    public static Tween DoFade(this SpriteRenderer sprite, float alpha, float duration) =>
        Tween.To(sprite, static s => s.color.a, static (s, a) => s.color = s.color.WithAlpha(a), alpha, duration);
}
