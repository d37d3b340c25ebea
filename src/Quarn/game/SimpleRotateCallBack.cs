using System.Numerics;
using Kiln;
using Kiln.Tweening;

/// <summary>Turns its object to a set rotation, the short way, when told to.</summary>
public class SimpleRotateCallBack : Behaviour
{
    public Vector3 targetRot;
    public float duration;

    public void Execute() => transform.DoLocalRotate(targetRot, duration, RotateMode.Fast).SetLink(this);
}
