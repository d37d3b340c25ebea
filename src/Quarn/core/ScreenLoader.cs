/*
 * Screen templates are instantiated here and placed on a canvas that is built lazily. Both the
 * slot loader and LoadElement check for a live canvas first and run SetUpCanvas when there is
 * none, which fills the state that the camera, size and scale accessors read. Reset2D destroys the
 * canvas and background and forgets the references, so the next such load builds them again. The
 * aspect limit is kept apart from that cycle and is applied whenever a canvas is built.
 */
using System;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Quarn.Core.Helper;

namespace Quarn.Core;

/// <summary>
/// Creates the one shared canvas on first use (with its camera and optional background) and loads screen
/// templates into its numbered slots.
/// </summary>
public static class ScreenLoader
{
    // The shared canvas belongs to the current engine: each engine makes its own on first use.
    private static readonly EngineLocal<State> Slot = new(static () => new State());

    private static float maxAspectRatio
    {
        get => Slot.Value.maxAspectRatio;
        set => Slot.Value.maxAspectRatio = value;
    }

    private static LimitedCanvas? limitedCanvas
    {
        get => Slot.Value.limitedCanvas;
        set => Slot.Value.limitedCanvas = value;
    }

    private static SceneObject? background
    {
        get => Slot.Value.background;
        set => Slot.Value.background = value;
    }

    private static Camera? camera
    {
        get => Slot.Value.camera;
        set => Slot.Value.camera = value;
    }

    public static float MaxAspectRatio => maxAspectRatio;

    /// <summary>
    /// Tests Exists rather than plain null, so a stored reference to a canvas that is gone is
    /// reported as null.
    /// </summary>
    public static LimitedCanvas? Limited => limitedCanvas.Exists() ? limitedCanvas : null;

    /// <summary>
    /// Instantiates the template and hands it to the canvas before looking for T on its root. A
    /// null result therefore means the component is absent, while the object is already in the
    /// slot; a missing template throws instead.
    /// </summary>
    public static T? Load<T>(string path, int slot) where T : class
    {
        if (!limitedCanvas.Exists())
        {
            SetUpCanvas();
        }
        var template = Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException(path + " doesn't exist");
        var instance = EngineObject.Instantiate(template);
        limitedCanvas!.Insert(instance, slot);
        return instance.GetComponent<T>();
    }

    /// <summary>
    /// Unlike the slot loader, this doesn't insert the instance into the canvas, so placing it is
    /// up to the caller. A missing component throws here rather than giving null.
    /// </summary>
    public static T LoadElement<T>(string path) where T : class
    {
        if (!limitedCanvas.Exists())
        {
            SetUpCanvas();
        }
        var template = Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException("Cannot instantiate nothing: no template at " + path);
        var instance = EngineObject.Instantiate(template);
        return instance.GetComponent<T>() ?? throw new InvalidOperationException("Not found");
    }

    /// <summary>
    /// Returns the resource itself, with no instance made and no canvas needed. Only a null or
    /// empty path throws; the lookup result is passed on as it is.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException("Path Not found " + path);
        }
        return Resources.Load<T>(path);
    }

    /// <summary>
    /// Doesn't build the canvas: a slot load or LoadElement must have run since the start or the
    /// last Reset2D, or the null reference throws. CanvasRefRez, CanvasSize and CanvasScale have
    /// the same precondition.
    /// </summary>
    public static Canvas GetCanvas() => limitedCanvas!.sceneObject.GetComponent<Canvas>()!;

    public static Camera? GetCamera() => camera.Exists() ? camera : null;

    /// <summary>
    /// Has no effect while there is no camera, so a colour set before the canvas is built isn't
    /// remembered.
    /// </summary>
    public static void SetCameraBackgroundColor(Color color)
    {
        if (camera.Exists())
        {
            camera!.backgroundColor = color;
        }
    }

    /// <summary>
    /// Stores the limit for the next SetUpCanvas and doesn't touch a canvas that is already up; set
    /// it before the first load.
    /// </summary>
    public static void SetMaxAspectRatio(float ratio) => maxAspectRatio = ratio;

    public static Vector2 CanvasRefRez => limitedCanvas!.sceneObject.GetComponent<CanvasScaler>()!.referenceResolution;

    public static Vector2 CanvasSize => ((RectTransform)limitedCanvas!.transform).rect.size;

    public static Vector3 CanvasScale => limitedCanvas!.transform.localScale;

    public static void Reset2D()
    {
        if (limitedCanvas.Exists())
        {
            EngineObject.Destroy(limitedCanvas!.sceneObject);
        }
        if (background.Exists())
        {
            EngineObject.Destroy(background);
        }
        // Dropping all three references makes the next load start from SetUpCanvas; the aspect
        // limit is left as it was.
        limitedCanvas = null;
        background = null;
        camera = null;
    }

    private static void SetUpCanvas()
    {
        var template = Resources.Load<SceneObject>("Quarn/Canvas")
            ?? throw new InvalidOperationException("No canvas template: create \"Quarn/Canvas\" (a template whose root carries a Canvas) under Content/");
        var instance = EngineObject.Instantiate(template);
        limitedCanvas = instance.AddComponent<LimitedCanvas>();
        limitedCanvas.maxAspectRatio = maxAspectRatio;
        camera = instance.GetComponentInChildren<Camera>();
        // A camera within the template wins. Otherwise one is created under the canvas instance,
        // so the code below can rely on having one.
        if (camera == null)
        {
            var camObject = new SceneObject("Camera");
            camera = camObject.AddComponent<Camera>();
            camObject.transform.SetParent(instance.transform, false);
        }
        // Clearing to a solid colour is what lets SetCameraBackgroundColor show.
        camera.clearFlags = CameraClearFlags.SolidColor;
        // The background is optional: without this template the canvas is used bare. When present
        // it takes slot 1, which screens loaded into slot 1 share.
        var bgTemplate = Resources.Load<SceneObject>("Quarn/Background");
        if (bgTemplate != null)
        {
            background = EngineObject.Instantiate(bgTemplate);
            limitedCanvas.Insert(background, 1);
        }
    }

    private sealed class State
    {
        public float maxAspectRatio = 37f / 18f;
        public LimitedCanvas? limitedCanvas;
        public SceneObject? background;
        public Camera? camera;
    }
}
