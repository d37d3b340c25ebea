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
    [Serialized] private HealthBar? healthBarPref;
    [Serialized] private SceneObject? lifePanel;
    [Serialized] private SceneObject? lifeRoot;
    [Serialized] private Image? heartPref;
    [RuntimeOnly] public List<Image> heartList = new();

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

    public void UpdateHealthBar(EnemyNormal enemy)
    {
        if (!enemy.healthBar.Exists() || enemy.healthBar!.rect == null || _tutorialCanvas == null)
        {
            return;
        }
        // The HUD lives in the main scene and each stage brings its own camera: without a set camera, use the stage's.
        var cam = _camera.Exists() ? _camera : StageCamera();
        if (cam == null)
        {
            return;
        }
        var anchor = enemy.transform.position + new Vector3(0f, 0f, 1.5f);
        var screen = cam.WorldToScreenPoint(anchor);
        var canvasRect = (RectTransform)_tutorialCanvas.transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), cam, out var local);
        enemy.healthBar.rect.anchoredPosition = local;
    }

    private static Camera? StageCamera()
    {
        var view = CameraView.Instance;
        var cam = view.Exists() ? view!.GetCamera() : null;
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
