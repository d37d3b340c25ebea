/*
 * Awake stores the starting pose and the camera, so MoveToOriginal and ChangeSize depend on it
 * having run. Moves are tweens linked to this behaviour; only LookAt jumps at once.
 */
using System.Numerics;
using Kiln;
using Kiln.Tweening;

/// <summary>Remembers where a camera started and moves it smoothly with tweens.</summary>
public class SimpleCamera : Behaviour
{
    private Vector3 originalPos;
    private Vector3 originalRot;
    private Camera? cam;

    public override void Awake()
    {
        originalPos = transform.position;
        originalRot = transform.eulerAngles;
        cam = GetComponent<Camera>();
    }

    public void MoveToOriginal(float duration) => MoveTo(originalPos, originalRot, duration);

    public void MoveTo(Vector3 position, Vector3 rotation, float duration)
    {
        transform.DoMove(position, duration).SetLink(this);
        transform.DoRotate(rotation, duration, RotateMode.Fast).SetLink(this);
    }

    public void MoveTo(Vector3 position, float duration) => transform.DoMove(position, duration).SetLink(this);

    /// <summary>
    /// Keeps the rotation and backs off along the current forward, so the point ends up offset
    /// units straight ahead: facing +Z with offset 10, a point at the origin puts the camera at Z
    /// -10.
    /// </summary>
    public void LookAt(Vector3 position, float offset) => transform.position = position - offset * transform.forward;

    /// <summary>
    /// The goal is fixed from forward at the call, so turning during the tween leaves the point off
    /// centre.
    /// </summary>
    public void LookAtSlow(Vector3 position, float offset, float duration) =>
        transform.DoMove(position - offset * transform.forward, duration).SetLink(this);

    public void ChangeSize(float size, float duration)
    {
        if (cam != null)
        {
            Tween.To(cam, c => c.orthographicSize, (c, v) => c.orthographicSize = v, size, duration).SetLink(this);
        }
    }
}
