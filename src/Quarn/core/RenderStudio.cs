using System.Collections.Generic;
using System.Numerics;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// An off-screen photo booth: a scene object far below the play area with a camera on a two-axis rig, a
/// container for models and a render texture that a screen can show while the studio keeps rendering.
/// The rig is placed again every frame, so changing an angle or the distance shows at once.
/// </summary>
public class RenderStudio : AbstractView
{
    private static readonly EngineValue<List<RenderStudio>?> Studios = new();

    /// <summary>Every living studio of the current engine, in creation order; null until its first <see cref="Create"/>.</summary>
    public static List<RenderStudio>? list
    {
        get => Studios.Value;
        set => Studios.Value = value;
    }

    public string label = "";
    public Camera? renderCamera;
    public SceneObject? outerAxis;
    public SceneObject? innerAxis;
    public SceneObject? container;
    public RenderTexture? renderTexture;

    /// <summary>Degrees about the vertical axis.</summary>
    public float angleH;

    /// <summary>Degrees of tilt.</summary>
    public float angleV;

    public float distance = -1f;

    /// <summary>Degrees the models turn every frame (not scaled by frame time).</summary>
    public float turnSpeed;

    public float fieldOfView = 45f;
    public Vector3 containerPosition;

    /// <summary>A new studio, 1000 units along x from the previous one; without <paramref name="rt"/> it renders into a fresh 1000 x 1000 texture.</summary>
    public static RenderStudio Create(string name, RenderTexture? rt = null)
    {
        var root = new SceneObject("RenderStudio");
        var studio = root.AddComponent<RenderStudio>();
        var outer = new SceneObject("outerAxis");
        outer.transform.SetParent(root.transform, false);
        var inner = new SceneObject("innerAxis");
        inner.transform.SetParent(outer.transform, false);
        var models = new SceneObject("container");
        models.transform.SetParent(root.transform, false);
        var cam = inner.AddComponent<Camera>();
        studio.outerAxis = outer;
        studio.innerAxis = inner;
        studio.container = models;
        studio.renderCamera = cam;

        list ??= new List<RenderStudio>();
        root.transform.position = new Vector3(1000f * list.Count, -1000f, 0f);
        list.Add(studio);

        cam.enabled = false;
        root.name = "RenderStudio - " + name;
        studio.label = name;
        studio.renderTexture = rt ?? new RenderTexture(1000, 1000, 32);
        return studio;
    }

    /// <summary>The first studio labelled <paramref name="label"/>, else null.</summary>
    public static RenderStudio? GetStudio(string label)
    {
        if (list == null)
        {
            return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].label == label)
            {
                return list[i];
            }
        }
        return null;
    }

    public void SetAngle(float angleH, float angleV)
    {
        this.angleH = angleH;
        this.angleV = angleV;
    }

    public void SetDistance(float distance) => this.distance = distance;

    public void SetContainerPosition(Vector3 position) => containerPosition = position;

    public void SetTurnSpeed(float turnSpeed) => this.turnSpeed = turnSpeed;

    public void SetFieldOfView(float fieldOfView) => this.fieldOfView = fieldOfView;

    /// <summary>Hangs the studio under <paramref name="client"/> (keeping its place far away), so it goes when the client goes.</summary>
    public void AddTo(SceneObject client) => transform.SetParent(client.transform, true);

    /// <summary>The camera sees only the layer named <paramref name="layer"/>; an unknown name leaves it seeing nothing.</summary>
    public void SetLayer(string layer)
    {
        if (renderCamera == null)
        {
            return;
        }
        int index = Layers.NameToLayer(layer);
        if (index < 0)
        {
            Log.Warning($"RenderStudio {label}: no layer named \"{layer}\", the camera sees nothing");
            renderCamera.cullingMask = 0;
            return;
        }
        renderCamera.cullingMask = 1 << index;
    }

    /// <summary>Puts <paramref name="go"/> into the container at a local position and local Euler angles (degrees).</summary>
    public void AddSceneObject(SceneObject go, Vector3 position, Vector3 rotation)
    {
        if (container == null)
        {
            return;
        }
        var t = go.transform;
        t.SetParent(container.transform, false);
        t.localPosition = position;
        t.localEulerAngles = rotation;
    }

    public void AddSceneObject(SceneObject go) => AddSceneObject(go, Vector3.Zero, Vector3.Zero);

    /// <summary>Starts rendering into <see cref="renderTexture"/> every frame and hands it back (for a raw image to show).</summary>
    public RenderTexture? StartCamera()
    {
        if (renderCamera != null)
        {
            renderCamera.targetTexture = renderTexture;
            renderCamera.enabled = true;
        }
        PlaceCamera();
        return renderTexture;
    }

    public void StopCamera()
    {
        if (renderCamera != null)
        {
            renderCamera.enabled = false;
        }
    }

    /// <summary>Destroys every model in the container (at the end of the frame), logging each one's index.</summary>
    public void ClearModels()
    {
        if (container == null)
        {
            return;
        }
        var t = container.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Log.Message("model count " + i);
            Destroy(t.GetChild(i).sceneObject);
        }
    }

    public override void Update() => PlaceCamera();

    private void PlaceCamera()
    {
        if (outerAxis.Exists())
        {
            outerAxis!.transform.localEulerAngles = new Vector3(angleV, angleH, 0f);
        }
        if (innerAxis.Exists())
        {
            innerAxis!.transform.localPosition = new Vector3(0f, 0f, -distance);
        }
        if (renderCamera.Exists())
        {
            renderCamera!.fieldOfView = fieldOfView;
        }
        if (!container.Exists())
        {
            return;
        }
        var ct = container!.transform;
        ct.localPosition = containerPosition;
        if (turnSpeed != 0f)
        {
            ct.localEulerAngles = new Vector3(0f, ct.localEulerAngles.Y + turnSpeed, 0f);
        }
    }

    public override void OnDestroy()
    {
        list?.Remove(this);
        renderTexture = null;
    }
}
