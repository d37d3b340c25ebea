using System;
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Core;

/// <summary>
/// A one-shot photo: a camera that stays off between shots and, on <see cref="Capture"/>, renders once into a
/// fresh square target and hands back the picture as a readable texture that belongs to the caller.
/// Every setter returns the same object, so calls chain.
/// </summary>
public class SimpleCameraCapture : IDisposable
{
    public Camera camera;
    public SceneObject container;
    public int renderTextureSize = 1024;

    public SimpleCameraCapture()
    {
        container = new SceneObject("SimpleCameraCapture");
        camera = container.AddComponent<Camera>();
        camera.enabled = false;
    }

    public SimpleCameraCapture SetBackgroundColor(Color color)
    {
        camera.backgroundColor = color;
        return this;
    }

    public SimpleCameraCapture SetClearFlags(CameraClearFlags flags)
    {
        camera.clearFlags = flags;
        return this;
    }

    public SimpleCameraCapture SetPosition(Vector3 position, bool local)
    {
        if (local)
        {
            container.transform.localPosition = position;
        }
        else
        {
            container.transform.position = position;
        }
        return this;
    }

    /// <summary>Euler angles in degrees.</summary>
    public SimpleCameraCapture SetRotation(Vector3 rotation, bool local)
    {
        if (local)
        {
            container.transform.localEulerAngles = rotation;
        }
        else
        {
            container.transform.eulerAngles = rotation;
        }
        return this;
    }

    public SimpleCameraCapture SetParent(Transform parent)
    {
        container.transform.SetParent(parent);
        return this;
    }

    /// <summary>The camera sees exactly the named layers.</summary>
    public SimpleCameraCapture SetCullingMask(string[] layers)
    {
        camera.cullingMask = Layers.GetMask(layers);
        return this;
    }

    public SimpleCameraCapture SetCameraRenderMode(bool orthographic, float orthographicSize)
    {
        camera.orthographic = orthographic;
        camera.orthographicSize = orthographicSize;
        return this;
    }

    /// <summary>Renders once and returns a new <see cref="renderTextureSize"/> square texture of what the camera saw.</summary>
    public Texture2D Capture()
    {
        camera.enabled = true;
        var rt = new RenderTexture(renderTextureSize, renderTextureSize, 24);
        rt.Create();
        camera.targetTexture = rt;
        camera.Render();

        var texture = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32, false);
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        texture.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        texture.Apply();
        RenderTexture.active = previous;

        camera.targetTexture = null;
        camera.enabled = false;
        rt.Release();
        return texture;
    }

    public void Dispose()
    {
        if (container.Exists())
        {
            EngineObject.Destroy(container);
        }
    }
}
