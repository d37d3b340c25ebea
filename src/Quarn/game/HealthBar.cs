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
}
