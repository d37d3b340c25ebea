using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Project.Game.Stage.View;

/// <summary>The stage HUD: every enemy's health bar, kept over its enemy, and the lives as a row of hearts that only grows.</summary>
public class InGameUI : Behaviour
{
    public static InGameUI? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    // The current engine's; every engine starts without one.
    private static readonly EngineValue<InGameUI?> Live = new();

    [Serialized] private Canvas? _tutorialCanvas;
    [Serialized] private Camera? _camera;
    [Serialized, Required] private HealthBar? healthBarPref;
    [Serialized] private SceneObject? lifePanel;
    [Serialized, Required] private SceneObject? lifeRoot;
    [Serialized, Required] private Image? heartPref;
    [RuntimeOnly] public List<Image> heartList = new();

    // Enemies at rest, their updates suspended: their bars are placed from here when the view changes.
    private readonly List<IEnemy> resting = new(64);
    private int restingPlacedForView = -1;

    public IReadOnlyList<Image> Hearts => heartList;

    public override void Awake()
    {
        ComponentExtensions.SetActive(heartPref, false);
        if (Instance.Exists() && Instance != this)
        {
            DestroyImmediate(Instance!.sceneObject);
        }
        Instance = this;
        ComponentExtensions.SetActive(lifeRoot, false);
    }

    public HealthBar CreateHealthBar() => Instantiate(healthBarPref!, transform);

    /// <summary>An enemy went to rest: while its updates are suspended, the HUD places its bar when the view changes.</summary>
    public void Rest(IEnemy enemy)
    {
        if (resting.Contains(enemy))
        {
            return;
        }
        resting.Add(enemy);
        var bar = enemy.Bar;
        if (bar.Exists() && bar!.placedForView != viewVersion)
        {
            // Its bar was not placed through the view of now (there was none to place it by): the next usable view places it.
            restingPlacedForView = -1;
        }
    }

    /// <summary>An enemy left the stage: the HUD no longer keeps it among those at rest.</summary>
    public void Forget(IEnemy enemy)
    {
        int i = resting.IndexOf(enemy);
        if (i >= 0)
        {
            RemoveResting(i);
        }
    }

    // The last one takes the freed place: the order of those at rest does not matter, only that each is there once.
    private void RemoveResting(int i)
    {
        int last = resting.Count - 1;
        if (i != last)
        {
            resting[i] = resting[last];
        }
        resting.RemoveAt(last);
    }

    /// <summary>
    /// The bars of enemies at rest follow a change of the view as their own updates would have: placed in the update
    /// phase, through the view of this frame. An enemy that came back to its updates places its own bar again.
    /// </summary>
    public override void Update()
    {
        if (resting.Count == 0 || _tutorialCanvas == null || !LookAtView() || restingPlacedForView == viewVersion)
        {
            return;
        }
        restingPlacedForView = viewVersion;
        for (int i = resting.Count - 1; i >= 0; i--)
        {
            var enemy = resting[i];
            if (!enemy.Exists() || !enemy.updatesSuspended)
            {
                RemoveResting(i);
                continue;
            }
            UpdateHealthBar(enemy);
        }
    }

    /// <summary>Without the HUD's updates nobody would place the resting enemies' bars: they go back to their own.</summary>
    public override void OnDisable()
    {
        for (int i = resting.Count - 1; i >= 0; i--)
        {
            var enemy = resting[i];
            RemoveResting(i);
            if (enemy.Exists())
            {
                enemy.ResumeUpdates();
            }
        }
    }

    public void UpdateHealthBar(IEnemy enemy)
    {
        var bar = enemy.Bar;
        if (!bar.Exists() || bar!.rect == null || _tutorialCanvas == null || !LookAtView())
        {
            return;
        }
        // A bar over a resting enemy seen by a camera that did not move stays where it is: most bars, most frames.
        // The HUD is the one reader of an enemy's change flag.
        var t = enemy.transform;
        if (bar.placedForView == viewVersion && !t.hasChanged)
        {
            return;
        }
        t.hasChanged = false;
        var anchor = t.position + new Vector3(0f, 0f, 1.5f);
        if (bar.placedForView == viewVersion && bar.placedAnchor == anchor)
        {
            return;
        }
        bar.placedForView = viewVersion;
        bar.placedAnchor = anchor;
        var screen = viewCamera!.WorldToScreenPoint(anchor);
        var p = Vector3.Transform(new Vector3(screen.X, screen.Y, 0f), screenToCanvas);
        bar.rect.anchoredPosition = new Vector2(p.X, p.Y);
        // A bar wholly off the screen (over an enemy beside the board) is left out of the canvas until it could show
        // again: nothing lays it out or draws it meanwhile, and its enemy's moves cost the UI nothing.
        bar.rect.culled = !bar.CouldShow();
    }

    // What the bars are placed through, looked at once a frame: the camera, its pose and lens, and the canvas.
    // Any change of it counts as a new view, after which every bar is placed again.
    private int viewFrame = -1;
    private int viewVersion;
    private bool viewUsable;
    private Camera? viewCamera;
    private Vector3 viewPosition;
    private Quaternion viewRotation;
    private Vector4 viewLens;
    private Vector4 viewPixels;
    private Matrix4x4 canvasToScreen;
    private Matrix4x4 screenToCanvas;
    private bool canvasInvertible;

    private bool LookAtView()
    {
        int frame = Time.FrameCount;
        if (frame == viewFrame)
        {
            return viewUsable;
        }
        viewFrame = frame;
        // The HUD lives in the main scene and each stage brings its own camera: without a set camera, use the stage's.
        var cam = _camera.Exists() ? _camera : StageCamera();
        var canvas = ((RectTransform)_tutorialCanvas!.transform).localToWorldMatrix;
        if (canvas != canvasToScreen)
        {
            canvasToScreen = canvas;
            canvasInvertible = Matrix4x4.Invert(canvas, out screenToCanvas);
            viewVersion++;
        }
        viewUsable = cam != null && canvasInvertible;
        if (!viewUsable)
        {
            return false;
        }
        var t = cam!.transform;
        var position = t.position;
        var rotation = t.rotation;
        var lens = new Vector4(cam.fieldOfView, cam.orthographicSize, cam.orthographic ? 1f : 0f, 0f);
        var pixels = cam.pixelRect;
        if (cam != viewCamera || position != viewPosition || rotation != viewRotation || lens != viewLens || pixels != viewPixels)
        {
            viewVersion++;
            viewCamera = cam;
            viewPosition = position;
            viewRotation = rotation;
            viewLens = lens;
            viewPixels = pixels;
        }
        return true;
    }

    private static Camera? StageCamera()
    {
        var view = StageView.Current?.Camera;
        var cam = view != null ? view.GetCamera() : null;
        return cam.Exists() ? cam : Camera.main;
    }

    public void SetLife(int val)
    {
        int a = System.Math.Max(0, val);
        if (heartList.Count >= a)
        {
            CheckLife(a);
        }
        else
        {
            ClearList();
            NewList(a);
        }
    }

    public void Show(bool isShow)
    {
        ComponentExtensions.SetActive(lifePanel, isShow);
        ComponentExtensions.SetActive(lifeRoot, isShow);
    }

    public void ClearList()
    {
        foreach (var h in heartList)
        {
            if (h.Exists())
            {
                Destroy(h.sceneObject);
            }
        }
        heartList.Clear();
    }

    public void NewList(int count)
    {
        heartList = new List<Image>(count);
        for (int i = 0; i < count; i++)
        {
            var h = Instantiate(heartPref!, lifeRoot!.transform);
            h.sceneObject.SetActive(true);
            heartList.Add(h);
        }
    }

    public void CheckLife(int count)
    {
        for (int i = 0; i < heartList.Count; i++)
        {
            ComponentExtensions.SetActive(heartList[i], i < count);
        }
    }
}
