using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Quarn.Core;

namespace Project.Game.Stage.View;

/// <summary>The stage camera: moves to the distance the stage asks for and shakes on impacts. The newest one wins.</summary>
public class CameraView : AbstractView
{
    public static CameraView? Instance { get; private set; }

    public Transform? cameraTranform;
    public Light? directLight;
    public Camera? theCamera;
    public List<Vector3> cameraDistances = new();
    private Transform? targetTransfrom;
    private Vector3 originalEulerAngle;

    static CameraView()
    {
        Engine.StaticsReset += () => Instance = null;
    }

    public override void Awake()
    {
        originalEulerAngle = cameraTranform.Exists() ? cameraTranform!.eulerAngles : Vector3.Zero;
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
        }
    }

    public Camera? GetCamera() => cameraTranform.Exists() ? cameraTranform!.sceneObject.GetComponent<Camera>() : null;

    public void SetTargetTransform(Transform target) => targetTransfrom = target;

    public void Shake()
    {
        if (cameraTranform.Exists())
        {
            cameraTranform!.DoShakePosition(0.5f, 0.7f, 15, 90f, false, true);
        }
    }

    internal Vector3 OriginalEulerAngle => originalEulerAngle;

    internal Transform? TargetTransform => targetTransfrom;
}
