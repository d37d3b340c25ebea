using System.Collections.Generic;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The UI's place in the frame: pointer events before any Update, layout after LateUpdate. Work happens only when
/// something in a canvas changed (a rectangle, an activation, a text, a layout setting): otherwise a frame costs a
/// screen-size check and one hit test of the pointer. A rectangle that only moved (its position, rotation or
/// scale, not its size), outside any layout group, costs no layout pass: it and what it holds are placed again
/// where they are, which is what health bars following their enemies need. A rectangle marked
/// <see cref="RectTransform.culled"/> (a bar over an enemy out of view) is left out with all it holds: no pass places,
/// lays out, indexes or draws it, and its moves cost nothing.
/// </summary>
public sealed class UIModule : EngineModule
{
    // The current engine's module, kept in an engine slot: the hot static entry points (MarkDirty from every
    // changed rectangle) must neither look the module up by type nor make one.
    private static readonly EngineValue<UIModule?> ActiveSlot = new();

    private readonly List<Canvas> canvases = new(8);
    private readonly List<Canvas> sorted = new(8);
    private readonly List<RectTransform> order = new(256);
    private readonly List<RectTransform> moved = new(64);
    private int canvasCounter;
    private bool dirty = true;
    private bool inPass;
    // The canvases' lists of raycast targets are made again before the next hit test: after a pass, or when a
    // graphic started or stopped taking hits.
    private bool targetsStale = true;

    public UIModule()
    {
        Events = new EventSystem(this);
    }

    protected internal override void OnAdded(Engine engine) => ActiveSlot.Value = this;

    /// <summary>Runs before other modules' input work, so UI handlers see the pointer first.</summary>
    public override int Order => -100;

    public EventSystem Events { get; }

    /// <summary>Root canvases in drawing order (back to front), as of the last UI pass.</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    /// <summary>Counts UI passes that did work (tests and benchmarks read it).</summary>
    public int PassCount { get; private set; }

    /// <summary>Counts rectangles placed again after they only moved, without a layout pass (tests read it).</summary>
    public int MoveCount { get; private set; }

    internal static UIModule? Active => ActiveSlot.Value;

    public static UIModule Get() => ActiveSlot.Value ?? Engine.Current.GetModule<UIModule>();

    /// <summary>Something that affects layout or drawing changed: the next UI pass redoes the canvases.</summary>
    public static void MarkDirty()
    {
        var m = ActiveSlot.Value;
        if (m != null && !m.inPass)
        {
            m.dirty = true;
        }
    }

    /// <summary>
    /// <paramref name="rt"/> moved, rotated or scaled without changing size: unless that may change a layout (its
    /// parent arranges its children, or it is a canvas), only it and its children are placed again.
    /// </summary>
    internal static void MarkMoved(RectTransform rt)
    {
        var m = ActiveSlot.Value;
        if (m == null || m.inPass || m.dirty || rt.moveQueued || !rt.uiPlaced)
        {
            // Not on screen as of the last pass (or a full pass is due anyway): nothing to place.
            return;
        }
        if (rt.parent is not RectTransform p || !p.uiPlaced || ArrangesChildren(p) || rt.sceneObject.GetComponent<Canvas>() != null)
        {
            m.dirty = true;
            return;
        }
        rt.moveQueued = true;
        m.moved.Add(rt);
    }

    private static bool ArrangesChildren(RectTransform p)
    {
        var g = p.sceneObject.GetComponent<LayoutGroup>();
        return g != null && g.isActiveAndEnabled;
    }

    /// <summary>A graphic started or stopped taking pointer hits.</summary>
    internal static void RaycastTargetsChanged()
    {
        var m = ActiveSlot.Value;
        if (m != null)
        {
            m.targetsStale = true;
        }
    }

    /// <summary>Brings layout and hit-test data up to date now (before reading screen rectangles).</summary>
    public static void EnsureLayout() => ActiveSlot.Value?.Refresh();

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.creationIndex = canvasCounter++;
            canvases.Add(c);
        }
        dirty = true;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        sorted.Remove(c);
        dirty = true;
    }

    public override void OnInput()
    {
        Refresh();
        Events.Process();
    }

    public override void OnLayout() => Refresh();

    public override void OnSceneLoaded(string sceneName) => dirty = true;

    /// <summary>Fits root canvases to the screen, then lays out and indexes the canvases if anything changed.</summary>
    internal void Refresh()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isRoot)
            {
                c.FitScreen();
            }
        }
        if (!dirty)
        {
            if (moved.Count > 0)
            {
                PlaceMoved();
            }
            return;
        }
        dirty = false;
        targetsStale = true;
        ClearMoved();
        PassCount++;
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var p = c.transform.parent;
            c.isRoot = p == null || p.sceneObject.GetComponentInParent<Canvas>() == null;
            if (c.isRoot)
            {
                c.FitScreen();
                Insert(c);
            }
        }
        inPass = true;
        try
        {
            for (int i = 0; i < sorted.Count; i++)
            {
                var c = sorted[i];
                order.Clear();
                Collect(c.transform, order);
                if (order.Count > 0)
                {
                    LayoutSolver.Run(order);
                }
                c.drawList.Clear();
                c.rects.Clear();
                var parent = c.transform.parent;
                var baseMatrix = parent == null ? Matrix4x4.Identity : parent.localToWorldMatrix;
                Index(c, c.transform, baseMatrix, false, default);
            }
        }
        finally
        {
            inPass = false;
        }
    }

    private void ClearMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            moved[i].moveQueued = false;
        }
        moved.Clear();
    }

    /// <summary>Places the moved rectangles and everything under them again; drawing order and layout stay as they are.</summary>
    private void PlaceMoved()
    {
        // A rectangle under another moved one is placed with it.
        for (int i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            for (var a = rt.parent; a != null; a = a.parent)
            {
                if (a is RectTransform art && art.moveQueued)
                {
                    rt.moveQueued = false;
                    break;
                }
            }
        }
        for (int i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            if (!rt.moveQueued)
            {
                continue;
            }
            rt.moveQueued = false;
            if (!rt.uiPlaced || rt.parent is not RectTransform p || !p.uiPlaced)
            {
                continue;
            }
            MoveCount++;
            Place(rt, p.uiMatrix, rt.uiClipped, rt.uiClip);
        }
        moved.Clear();
    }

    /// <summary>As <see cref="Index"/> for a subtree already in its canvas's lists: matrices and clips only.</summary>
    private static void Place(Transform t, Matrix4x4 parentMatrix, bool clipped, Rect clip)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy || t is RectTransform { culled: true })
        {
            MarkHidden(t);
            return;
        }
        var rt = t as RectTransform;
        var m = Local(t, rt) * parentMatrix;
        bool childClipped = clipped;
        var childClip = clip;
        if (rt != null)
        {
            rt.uiMatrix = m;
            rt.PlaceOnScreen(m);
            rt.uiClipped = clipped;
            rt.uiClip = clip;
            for (int k = 0; k < so.ComponentCount; k++)
            {
                var comp = so.GetComponentAt(k);
                if (comp is Graphic g)
                {
                    g.clipped = clipped;
                    g.clip = clip;
                }
                else if (comp is RectMask mask && mask.isActiveAndEnabled)
                {
                    var r = ScreenBounds(rt);
                    childClip = childClipped ? Rect.Intersect(childClip, r) : r;
                    childClipped = true;
                }
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Place(t.GetChild(i), m, childClipped, childClip);
        }
    }

    private static Matrix4x4 Local(Transform t, RectTransform? rt) =>
        Matrix4x4.CreateScale(rt != null ? t.localScale * rt.feedbackScale : t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    private void Insert(Canvas c)
    {
        int i = sorted.Count;
        while (i > 0 && Before(c, sorted[i - 1]))
        {
            i--;
        }
        sorted.Insert(i, c);
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.creationIndex < b.creationIndex);

    /// <summary>
    /// Active rectangles that lay something out (a layout group or a size fitter) in pre-order (parents before
    /// children, siblings in order): the only ones the layout pass has work for.
    /// </summary>
    private static void Collect(Transform t, List<RectTransform> into)
    {
        var so = t.sceneObject;
        if (t.layoutBelow == 0 || !so.activeInHierarchy || t is RectTransform { culled: true })
        {
            return;
        }
        if (t is RectTransform rt)
        {
            for (int k = 0; k < so.ComponentCount; k++)
            {
                if (so.GetComponentAt(k).typeInfo!.LaysOut)
                {
                    into.Add(rt);
                    break;
                }
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }

    private static void Index(Canvas canvas, Transform t, Matrix4x4 parentMatrix, bool clipped, Rect clip)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy || t is RectTransform { culled: true })
        {
            MarkHidden(t);
            return;
        }
        var rt = t as RectTransform;
        var m = Local(t, rt) * parentMatrix;
        if (rt != null)
        {
            rt.uiMatrix = m;
            rt.PlaceOnScreen(m);
            rt.uiClipped = clipped;
            rt.uiClip = clip;
            canvas.rects.Add(rt);
        }
        bool childClipped = clipped;
        var childClip = clip;
        for (int k = 0; k < so.ComponentCount; k++)
        {
            var comp = so.GetComponentAt(k);
            var info = comp.typeInfo!;
            if (info.IsGraphic)
            {
                var g = (Graphic)comp;
                if (g.isActiveAndEnabled && rt != null)
                {
                    g.canvasRef = canvas;
                    g.clipped = clipped;
                    g.clip = clip;
                    g.depth = canvas.drawList.Count;
                    canvas.drawList.Add(g);
                }
                else
                {
                    g.depth = -1;
                }
            }
            else if (info.IsRectMask && comp.isActiveAndEnabled && rt != null)
            {
                var r = ScreenBounds(rt);
                childClip = childClipped ? Rect.Intersect(childClip, r) : r;
                childClipped = true;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Index(canvas, t.GetChild(i), m, childClipped, childClip);
        }
    }

    private static void MarkHidden(Transform t)
    {
        if (t is RectTransform rt)
        {
            rt.uiPlaced = false;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            MarkHidden(t.GetChild(i));
        }
    }

    internal static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.uiMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var mn = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var mx = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(mn.X, mn.Y, mx.X, mx.Y);
    }

    /// <summary>The topmost raycast-target graphic under a screen point, across canvases front to back.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        RefreshTargets();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var list = sorted[i].raycastTargets;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var g = list[k];
                if (g.raycastTarget && g.isActiveAndEnabled && g.HitTest(screenPoint))
                {
                    return g;
                }
            }
        }
        return null;
    }

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        RefreshTargets();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var list = sorted[i].raycastTargets;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var g = list[k];
                if (g.raycastTarget && g.isActiveAndEnabled && g.HitTest(screenPoint))
                {
                    results.Add(g);
                }
            }
        }
    }

    /// <summary>
    /// Keeps, for each canvas, the graphics of its draw list that take hits: a HUD of many bars that take none
    /// (every enemy's health bar) then costs a hit test nothing per bar.
    /// </summary>
    private void RefreshTargets()
    {
        if (!targetsStale)
        {
            return;
        }
        targetsStale = false;
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            c.raycastTargets.Clear();
            var list = c.drawList;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k].raycastTarget)
                {
                    c.raycastTargets.Add(list[k]);
                }
            }
        }
    }
}
