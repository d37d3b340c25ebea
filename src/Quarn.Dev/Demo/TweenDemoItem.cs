/*
 * Picks one animation from the motion field at start and leaves it running. Move, Scale, Rotate
 * and Colour are single tweens with endless loops (-1), while Shake and Punch are started afresh
 * by a routine after each pause.
 */
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Tweening;

namespace Quarn.Demo;

/// <summary>One exhibit of the tween showcase: moves, scales, turns, shakes or recolours its object for ever.</summary>
public sealed class TweenDemoItem : Behaviour
{
    public enum Motion
    {
        Move,
        Scale,
        Rotate,
        Shake,
        Colour,
        Punch,
    }

    public Motion motion = Motion.Move;
    public Ease ease = Ease.OutQuad;
    public float duration = 1f;
    public Vector3 amount = new(0, 1.5f, 0);
    public Color colour = Color.White;

    public override void Start()
    {
        var t = transform;
        switch (motion)
        {
            case Motion.Move:
                // Here the amount is an offset from the starting position, whereas for Scale it is
                // the target scale itself.
                t.DoMove(t.position + amount, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                break;
            case Motion.Scale:
                t.DoScale(amount, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                break;
            case Motion.Rotate:
                // No Yoyo here, so the turn does not swing back as the other loops do.
                t.DoRotate(t.eulerAngles + amount, duration, RotateMode.FastBeyond360).SetEase(ease).SetLoops(-1);
                break;
            case Motion.Colour:
                var renderer = GetComponent<MeshRenderer>();
                if (renderer != null)
                {
                    renderer.material.DoColor(colour, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetLink(this);
                }
                break;
            // Takes Shake and Punch; a new Motion without a case of its own would land here and
            // play as a punch.
            default:
                StartRoutine(Repeat());
                break;
        }
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            if (motion == Motion.Shake)
            {
                // Only the length of the amount counts, so the default (0, 1.5, 0) shakes with
                // strength 1.5.
                transform.DoShakePosition(duration, amount.Length(), 15, 90f, false, true);
            }
            else
            {
                // The two parts take 0.3 and 0.7 of the duration, so the punch is over before the
                // 0.6 second rest ends. It settles at scale one, whatever scale the object started
                // with.
                transform.DoScale(amount, duration * 0.3f).SetEase(Ease.OutBack)
                    .OnComplete(() => transform.DoScale(Vector3.One, duration * 0.7f).SetEase(ease));
            }
            yield return Wait.Seconds(duration + 0.6f);
        }
    }
}
