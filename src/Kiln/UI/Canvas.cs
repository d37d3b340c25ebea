using System.Collections.Generic;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D cameras. A root canvas covers the screen: its rectangle is the screen
/// divided by the scale factor (set by a <see cref="CanvasScaler"/>), its scale is the factor, so canvas units
/// times the factor are pixels. Canvases draw in ascending <see cref="sortingOrder"/>, later-made ones over earlier ones on a tie.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>The camera that renders this canvas and converts its events (may be unset).</summary>
    public Camera? worldCamera;
    [Serialized] private float m_ScaleFactor = 1f;

    internal readonly List<Graphic> drawList = new(64);
    // The graphics of drawList that take pointer hits, in drawing order: what a hit test walks.
    internal readonly List<Graphic> raycastTargets = new(16);
    internal readonly List<RectTransform> rects = new(64);
    internal int creationIndex;
    internal bool isRoot;
    private int appliedWidth = -1;
    private int appliedHeight = -1;
    private float appliedScale = -1f;

    /// <summary>Canvas units to pixels.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            if (value > 0 && value != m_ScaleFactor)
            {
                m_ScaleFactor = value;
                UIModule.MarkDirty();
            }
        }
    }

    /// <summary>The graphics of this canvas in drawing order (back to front), as of the last UI pass.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    public RectTransform rectTransform => (RectTransform)transform;

    public override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    public override void OnEnable() => UIModule.Get().Register(this);

    public override void OnDisable() => UIModule.Get().Unregister(this);

    /// <summary>Fits the canvas rectangle to the screen; returns whether anything changed.</summary>
    internal bool FitScreen()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled)
        {
            scaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        }
        if (appliedWidth == Screen.Width && appliedHeight == Screen.Height && appliedScale == m_ScaleFactor && !transform.hasChanged)
        {
            return false;
        }
        appliedWidth = Screen.Width;
        appliedHeight = Screen.Height;
        appliedScale = m_ScaleFactor;
        var rt = rectTransform;
        float s = m_ScaleFactor;
        rt.localRotation = Quaternion.Identity;
        rt.localScale = new Vector3(s, s, s);
        rt.SetMany(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), new Vector2(Screen.Width / s, Screen.Height / s));
        rt.hasChanged = false;
        return true;
    }
}
