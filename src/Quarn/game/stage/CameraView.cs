using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Quarn.Core;

namespace Project.Game.Stage.View;

/// <summary>The stage camera: moves to the distance the stage asks for and shakes on impacts. The newest one wins.</summary>
public class CameraView : AbstractView
{
    public static CameraView? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    // The current engine's; every engine starts without one.
    private static readonly EngineValue<CameraView?> Live = new();

    [Required] public Transform? cameraTranform;
    public Light? directLight;
    [Required] public Camera? theCamera;
    public List<Vector3> cameraDistances = new();
    private Transform? targetTransfrom;
    private Vector3 originalEulerAngle;

    // The camera's place before any shake, and the board it keeps in view whatever the window's shape.
    private Vector3 restLocalPosition;
    private float authoredFieldOfView = -1f;
    private bool hasBoard;
    private Vector3 boardMin;
    private Vector3 boardMax;

    public override void Awake()
    {
        originalEulerAngle = cameraTranform.Exists() ? cameraTranform!.eulerAngles : Vector3.Zero;
        restLocalPosition = cameraTranform.Exists() ? cameraTranform!.localPosition : Vector3.Zero;
        if (Instance.Exists() && Instance != this)
        {
            DestroyImmediate(Instance!.sceneObject);
        }
        Instance = this;
    }

    public void SetDistance(int index)
    {
        if (cameraTranform.Exists())
        {
            cameraTranform!.localPosition = cameraDistances[index];
            restLocalPosition = cameraDistances[index];
            FitBoard();
        }
    }

    /// <summary>The board's world box: from now on the camera widens its view whenever the window is too narrow to show it all.</summary>
    public void SetBoard(Vector3 min, Vector3 max)
    {
        boardMin = min;
        boardMax = max;
        hasBoard = true;
        FitBoard();
    }

    // Drawn after every update, so a resized window is framed in the same frame.
    public override void LateUpdate() => FitBoard();

    private void FitBoard()
    {
        var cam = GetCamera();
        if (!hasBoard || cam == null || cameraTranform == null)
        {
            return;
        }
        if (authoredFieldOfView < 0f)
        {
            authoredFieldOfView = cam.fieldOfView;
        }
        var parent = cameraTranform.parent;
        var rest = parent != null ? parent.TransformPoint(restLocalPosition) : restLocalPosition;
        float w = Kiln.Screen.Width;
        float h = Kiln.Screen.Height;
        // Screens never draw beyond the canvas's aspect limit; the board keeps out from under its veils as well.
        float r = Quarn.Core.ScreenLoader.Limited?.maxAspectRatio ?? Quarn.Core.ScreenLoader.MaxAspectRatio;
        float visibleX = r > 0f ? System.MathF.Min(1f, h * r / w) : 1f;
        float visibleY = r > 0f ? System.MathF.Min(1f, w * r / h) : 1f;
        float fov = StageCameraFit.FieldOfView(authoredFieldOfView, rest, cameraTranform.rotation, boardMin, boardMax, cam.aspect, visibleX, visibleY);
        if (fov != cam.fieldOfView)
        {
            cam.fieldOfView = fov;
        }
    }

    /// <summary>
    /// How large the board looks against how its stage framed it: below 1 while a narrow window has the view widened
    /// to keep the whole board on screen (everything on the board is then drawn smaller by this much), else 1.
    /// </summary>
    public float ViewScale
    {
        get
        {
            var cam = GetCamera();
            if (cam == null || !(authoredFieldOfView > 0f) || cam.orthographic || cam.fieldOfView == authoredFieldOfView)
            {
                return 1f;
            }
            float now = System.MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float authored = System.MathF.Tan(authoredFieldOfView * 0.5f * Mathf.Deg2Rad);
            return now > 0f && authored > 0f ? authored / now : 1f;
        }
    }

    public Camera? GetCamera() => cameraTranform.Exists() ? cameraTranform!.sceneObject.GetComponent<Camera>() : null;

    public void SetTargetTransform(Transform target) => targetTransfrom = target;

    public void Shake()
    {
        // The player's comfort setting scales the shake (full is the tuned 0.7; off shakes nothing).
        float strength = 0.7f * Project.Screen.Settings.PlayerSettings.ShakeScale;
        if (cameraTranform.Exists() && strength > 0f)
        {
            cameraTranform!.DoShakePosition(0.5f, strength, 15, 90f, false, true);
        }
    }

    internal Vector3 OriginalEulerAngle => originalEulerAngle;

    internal Transform? TargetTransform => targetTransfrom;
}
