using System;
using System.Numerics;

namespace Kiln;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world. It looks along its own +z with +x to the right of the picture and +y up.
/// Screen points are pixels of its target (the screen or its render texture), origin bottom-left;
/// the z of a screen point is the distance in metres along the camera's forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the height of the view in metres, for orthographic cameras.</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public int cullingMask = Layers.AllLayers;
    public RenderTexture? targetTexture;

    /// <summary>Normalised viewport: x, y, width, height in 0..1 of the target.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    private static readonly EngineValue<Camera?> Drawn = new();

    /// <summary>The camera being drawn right now (set by the drawing backend), else null.</summary>
    public static Camera? current
    {
        get => Drawn.Value;
        set => Drawn.Value = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the enabled camera with the lowest depth.</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderingModule.Instance.SortedCameras();
            Camera? first = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    public static int allCamerasCount => RenderingModule.Instance.cameras.Count;

    public override void OnEnable()
    {
        var m = RenderingModule.Instance;
        m.cameras.Add(this);
        m.CameraChanged();
    }

    public override void OnDisable()
    {
        var m = RenderingModule.Instance;
        m.cameras.Remove(this);
        m.CameraChanged();
    }

    /// <summary>
    /// Draws this camera once, right now, into its target (its render texture, else the screen), whether it is
    /// enabled or not. Headless nothing is drawn.
    /// </summary>
    public void Render() => RenderingModule.Instance.backend?.Render(this);

    /// <summary>Call after changing <see cref="depth"/> at run time so the drawing order follows.</summary>
    public void DepthChanged() => RenderingModule.Instance.CameraChanged();

    public int targetWidth => targetTexture?.width ?? Screen.Width;
    public int targetHeight => targetTexture?.height ?? Screen.Height;

    /// <summary>The viewport in target pixels: x, y, width, height.</summary>
    public Vector4 pixelRect
    {
        get
        {
            float w = targetWidth;
            float h = targetHeight;
            float x0 = Math.Clamp(rect.X, 0f, 1f) * w;
            float y0 = Math.Clamp(rect.Y, 0f, 1f) * h;
            float x1 = Math.Clamp(rect.X + rect.Z, 0f, 1f) * w;
            float y1 = Math.Clamp(rect.Y + rect.W, 0f, 1f) * h;
            return new Vector4(x0, y0, MathF.Max(x1 - x0, 1f), MathF.Max(y1 - y0, 1f));
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.Z);
    public int pixelHeight => (int)MathF.Round(pixelRect.W);

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.Z / r.W;
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>World to camera space (row vectors, as System.Numerics): camera space has +z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var toCamera = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(toCamera, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space for OpenGL (row vectors): x right, y up, depth -1 at the near plane and +1 at the far one.
    /// </summary>
    public Matrix4x4 projectionMatrix =>
        orthographic
            ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
            : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Viewport point (0..1 across the camera's rect) and distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float nx;
        float ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-7f ? 1e-7f : local.Z;
            float th = TanHalfFov;
            nx = local.X / (z * th * aspect);
            ny = local.Y / (z * th);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f;
        float ny = viewport.Y * 2f - 1f;
        float z = viewport.Z;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z);
        }
        else
        {
            float th = TanHalfFov;
            local = new Vector3(nx * th * aspect * z, ny * th * z, z);
        }
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.X + viewport.X * r.Z, r.Y + viewport.Y * r.W, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen pixel, pointing into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic)
        {
            return new Ray(near, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }
}
