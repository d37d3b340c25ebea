namespace Kiln.UI;

/// <summary>Overrides the sizes a layout group uses for this element; negative values leave a size to the content.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;

    public override void OnEnable() => UIModule.MarkDirty();

    public override void OnDisable() => UIModule.MarkDirty();

    /// <summary>Layout values are plain fields; call this after changing one at run time.</summary>
    public void SetDirty() => UIModule.MarkDirty();
}
