/*
 * Turns pointer events into two streams, Touched (true on press, false on release) and Drag
 * (sideways movement), and separately runs a timed caption that calls back when it ends.
 */
using System;
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;
using Quarn.Core;

/// <summary>The full-screen touch panel of a stage: reports presses, drags and releases, and holds a ready caption.</summary>
public class ControllerView : AbstractView, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Text? readyText;
    [RuntimeOnly] public EventStream<float> Drag = new();
    [RuntimeOnly] public EventStream<bool> Touched = new();
    private Vector2 lastPosition;

    public override void Awake() => ComponentExtensions.SetActive(readyText, false);

    public void OnPointerDown(PointerEventData eventData)
    {
        lastPosition = eventData.position;
        Touched.OnNext(true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Sends the step since the previous event, not the total since the press: pressed at x
        // 100, then dragged to 130 and 125, it emits 30, then -5. Vertical movement is dropped.
        Drag.OnNext(eventData.position.X - lastPosition.X);
        lastPosition = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData) => Touched.OnNext(false);

    public void ReadyText(Action callback) => StartRoutine(ReadyRoutine(callback));

    private IEnumerator ReadyRoutine(Action callback)
    {
        ComponentExtensions.SetActive(readyText, true);
        if (readyText.Exists())
        {
            var t = readyText!.transform;
            t.DoScale(new Vector3(1.25f), 0.5f).SetLink(this).OnComplete(() => t.DoScale(new Vector3(0.75f), 0.5f).SetLink(this));
        }
        // The waits run even without a caption, so the callback still comes after two one-second
        // waits: one spans the swell and shrink (0.5 + 0.5), the other the return to normal size.
        yield return Wait.Seconds(1f);
        if (readyText.Exists())
        {
            readyText!.transform.DoScale(Vector3.One, 1f).SetLink(this);
        }
        yield return Wait.Seconds(1f);
        ComponentExtensions.SetActive(readyText, false);
        callback();
    }
}
