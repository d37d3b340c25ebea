using System.Numerics;

namespace Kiln.UI;

/// <summary>Something a canvas draws: a rectangle with a colour that can take pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>An optional material whose properties effects may animate (for example a shine sweep).</summary>
    public Material? material;
    [Serialized("raycastTarget")] private bool m_RaycastTarget = true;

    /// <summary>Hit by the pointer: the topmost raycast target under the pointer receives its events.</summary>
    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget == value)
            {
                return;
            }
            m_RaycastTarget = value;
            UIModule.RaycastTargetsChanged();
        }
    }

    /// <summary>Colour multiplier set by widget feedback (tint on hover and press); not saved.</summary>
    internal Color tint = Color.White;

    // Filled by the UI pass.
    internal Canvas? canvasRef;
    internal Rect clip;
    internal bool clipped;
    internal int depth = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The root canvas this graphic is drawn on (as of the last UI pass).</summary>
    public Canvas? canvas => canvasRef;

    /// <summary>The colour as drawn: own colour times widget feedback.</summary>
    public Color drawColor => color * tint;

    /// <summary>The screen rectangle that clips this graphic, when a mask above it clips.</summary>
    public bool TryGetClip(out Rect clipRect)
    {
        clipRect = clip;
        return clipped;
    }

    public override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    public override void OnEnable() => UIModule.MarkDirty();

    public override void OnDisable() => UIModule.MarkDirty();

    /// <summary>Whether a screen point falls on this graphic (inside its rectangle and its clip).</summary>
    public virtual bool HitTest(Vector2 screenPoint)
    {
        if (clipped && !clip.Contains(screenPoint))
        {
            return false;
        }
        var rt = rectTransform;
        if (!rt.TryScreenToLocal(out var inverse))
        {
            return false;
        }
        var local = Vector2.Transform(screenPoint, inverse);
        return rt.rect.Contains(local);
    }

    /// <summary>Sets the feedback tint at once; <see cref="Selectable"/> cross-fades it by calling this each frame.</summary>
    internal void SetTint(Color value) => tint = value;

    /// <summary>The graphic's own wish for its size, used by layout (0 when it has none).</summary>
    internal virtual Vector2 PreferredSize(float widthForHeight) => Vector2.Zero;
}
