using System.Numerics;
using Kiln;
using Kiln.UI;

/// <summary>An enemy's health bar on the HUD: a slider from 0 to 1 that follows its enemy.</summary>
public class HealthBar : Behaviour
{
    private Slider? slider;
    public RectTransform? rect;

    // Where the HUD last placed the bar from: the enemy's anchor point and the view it was seen through.
    internal Vector3 placedAnchor;
    internal int placedForView = -1;

    public override void Awake() => slider = GetComponent<Slider>();

    public void SetHealth(float val)
    {
        if (slider != null)
        {
            slider.value = val;
        }
    }

    public float Value => slider?.value ?? 0f;

    /// <summary>
    /// Whether the bar, where it is placed now, could put a pixel on the screen: its rectangle, which holds everything
    /// drawn on it (the fill and the marks sit inside its rim), meets the screen by more than the pixel a rounded edge
    /// may reach beyond it.
    /// </summary>
    internal bool CouldShow()
    {
        var r = rect!.rect;
        var m = rect.localToWorldMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiCulling.Seen(Rect.MinMax(min.X, min.Y, max.X, max.Y), 1f, Screen.Width, Screen.Height);
    }
}
