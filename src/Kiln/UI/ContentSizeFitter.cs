/*
 * Resizes its own object's rectangle, one axis per Fit call, to the minimum or preferred size that
 * LayoutSolver.Sizes reports for it; an Unconstrained axis is left untouched.
 */
namespace Kiln.UI;

/// <summary>Sizes its own rectangle to its content (a layout group's or a text's preferred size).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Fit casts the transform to RectTransform without a check, so one is added here when it is
    /// missing.
    /// </summary>
    public override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    public override void OnEnable() => UIModule.MarkDirty();

    public override void OnDisable() => UIModule.MarkDirty();

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        var rt = (RectTransform)transform;
        LayoutSolver.Sizes(rt, axis, out float min, out float pref, out _);
        // Unconstrained has already returned, so anything but MinSize means the preferred size.
        rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? min : pref);
    }
}
