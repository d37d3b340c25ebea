/*
 * Feeds pointer and key input to a test engine and checks which UI element reacts, in what order
 * and how often. Each test builds its own engine and canvas, sets the pointer or a key through the
 * host, and runs frames with Step so that the input reaches the handlers. PointerLog and
 * FrameWatcher write down what they are called with, so a test can compare whole sequences.
 * Selection, event streams, sliders and throwing listeners are checked through the same path.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln.Input;
using Kiln.UI;
using R3;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>Records the pointer events it takes.</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    [RuntimeOnly] public List<string> events = new();
    /// <summary>
    /// Holds one entry per "drag" in events, in the same order, so a test can tell which move
    /// caused which drag.
    /// </summary>
    [RuntimeOnly] public List<float> dragDx = new();

    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnBeginDrag(PointerEventData e) => events.Add("begin");
    public void OnEndDrag(PointerEventData e) => events.Add("end");
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");

    public void OnDrag(PointerEventData e)
    {
        events.Add("drag");
        dragDx.Add(e.delta.X);
    }
}

public class EventRoutingTests
{
    /// <summary>
    /// The cast throws for a component whose object has a plain transform, so pass only UI
    /// components. The result is in screen pixels, which is what the pointer takes.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    /// <summary>
    /// The buttons share one centre, so stacking alone decides who is hit. Each check compares all
    /// the counters so far, which also shows that the covered buttons got nothing.
    /// </summary>
    [Fact]
    public void TheTopmostGraphicTakesTheClickWithinACanvasAndAcrossCanvases()
    {
        using var t = new TestEngine();
        var front = Ui.Canvas(sortingOrder: 5);
        var back = Ui.Canvas(sortingOrder: 0);
        int a = 0, b = 0, c = 0;
        var first = Ui.Button("First", back.transform, 0, 0, 300, 300);
        var second = Ui.Button("Second", back.transform, 0, 0, 300, 300);
        first.onClick.AddListener(() => a++);
        second.onClick.AddListener(() => b++);
        t.Host.Click(first);
        Assert.Equal((0, 1), (a, b));

        // A canvas sorted higher lies over one made later.
        var over = Ui.Button("Over", front.transform, 0, 0, 100, 100);
        over.onClick.AddListener(() => c++);
        t.Host.Click(second);
        Assert.Equal((0, 1, 1), (a, b, c));

        // Moving the first button to the end of its siblings brings it to the top.
        first.transform.SetAsLastSibling();
        // Fifty pixels to the side is past Over but still inside both 300-wide buttons, so only
        // the sibling order picks between First and Second. Pressing the centre would hit Over
        // again.
        var edge = Centre(first) + new Vector2(50, 0);
        t.Host.Pointer.Press(edge.X, edge.Y);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        Assert.Equal((1, 1, 1), (a, b, c));
    }

    /// <summary>
    /// The overlay is fully transparent in both cases, so the differing counts show that
    /// raycastTarget decides about hits and colour does not.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AGraphicThatIsNoRaycastTargetLetsThePointerThrough(bool overlayTakesHits, int expectedClicks)
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button("Button", canvas.transform, 0, 0, 200, 200);
        button.onClick.AddListener(() => clicks++);
        var overlay = Ui.Image("Overlay", canvas.transform, 0, 0, 1000, 1000);
        overlay.raycastTarget = overlayTakesHits;
        overlay.color = Color.Clear;
        t.Host.Click(button);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void AGraphicThatStartsOrStopsTakingHitsDoesSoAtTheNextPressWithNothingElseChanged()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button("Button", canvas.transform, 0, 0, 200, 200);
        button.onClick.AddListener(() => clicks++);
        var overlay = Ui.Image("Overlay", canvas.transform, 0, 0, 1000, 1000);
        overlay.color = Color.Clear;
        overlay.raycastTarget = false;
        // Lets the passes caused by building the canvas finish, so that PassCount is steady before
        // it is noted.
        t.Host.Step(3);
        var ui = UIModule.Get();
        int passes = ui.PassCount;
        t.Host.Click(button);
        overlay.raycastTarget = true;
        t.Host.Click(button);
        overlay.raycastTarget = false;
        t.Host.Click(button);
        // The first and third clicks reach the button and the second stops at the overlay. The
        // equal pass count shows that the hit test reads the flag afresh, without a layout pass to
        // carry the change.
        Assert.Equal(2, clicks);
        Assert.Equal(passes, ui.PassCount);
    }

    /// <summary>
    /// Covers two ways of taking the cover out of hit testing: its object inactive, then its
    /// component disabled on an active object. The third click finds the button itself not
    /// interactable, so the count stays at 2.
    /// </summary>
    [Fact]
    public void InactiveAndDisabledThingsAreNotHit()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button("Button", canvas.transform, 0, 0, 200, 200);
        button.onClick.AddListener(() => clicks++);
        var cover = Ui.Image("Cover", canvas.transform, 0, 0, 400, 400);
        cover.sceneObject.SetActive(false);
        t.Host.Click(button);
        cover.sceneObject.SetActive(true);
        cover.enabled = false;
        t.Host.Click(button);
        button.interactable = false;
        t.Host.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ADragKeepsReachingThePressedElementAfterThePointerLeavesIt()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var pad = Ui.Image("Pad", canvas.transform, -300, 0, 100, 100);
        var log = pad.sceneObject.AddComponent<PointerLog>();
        var p = Centre(pad);
        t.Host.Pointer.Press(p.X, p.Y);
        t.Host.Step();
        t.Host.Pointer.MoveTo(p.X + 10, p.Y);
        t.Host.Step();
        // MoveTo takes absolute positions while the log holds steps between frames: offsets of 10,
        // 40 and 300 give deltas of 10, 30 and 260.
        t.Host.Pointer.MoveTo(p.X + 40, p.Y);
        t.Host.Step();
        t.Host.Pointer.MoveTo(p.X + 300, p.Y + 200);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        // The exit stands before the second drag, so 40 pixels from the centre is already off the
        // pad: at the default screen size its 100 units cover fewer pixels than that. Drags go on
        // after the exit, and the release gives "up" before "end" with no "click", since the
        // pointer is no longer over the pad.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "exit", "drag", "drag", "up", "end" }, log.events);
        Assert.Equal(new[] { 10f, 30f, 260f }, log.dragDx);
    }

    [Fact]
    public void ReleasingOverAnotherElementClicksNeither()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var a = Ui.Button("A", canvas.transform, -200, 0, 100, 100);
        var b = Ui.Button("B", canvas.transform, 200, 0, 100, 100);
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        var pa = Centre(a);
        var pb = Centre(b);
        t.Host.Pointer.Press(pa.X, pa.Y);
        t.Host.Step();
        // Proves that the press did land on A; without it, a press that missed everything would
        // also end with zero clicks.
        Assert.True(a.isPressed);
        t.Host.Pointer.MoveTo(pb.X, pb.Y);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(a.isPressed);
    }

    /// <summary>
    /// Selection follows the press: a usable widget takes it, while a plain picture, a disabled
    /// button or empty screen clears it. Idle frames leave it alone.
    /// </summary>
    [Fact]
    public void APressedWidgetStaysSelectedUntilAPressLandsElsewhere()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var es = EventSystem.current;
        var a = Ui.Button("A", canvas.transform, -200, 200, 150, 100);
        var toggle = Ui.Image("Toggle", canvas.transform, 200, 200, 150, 100).sceneObject.AddComponent<Toggle>();
        var picture = Ui.Image("Picture", canvas.transform, 0, -200, 150, 100);
        var disabled = Ui.Button("Disabled", canvas.transform, 200, -200, 150, 100);
        disabled.interactable = false;
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);

        t.Host.Click(a);
        Assert.Same(a.sceneObject, es.currentSelectedGameObject);
        t.Host.Step(5);
        Assert.Same(a.sceneObject, es.currentSelectedGameObject);

        // Enter and Space click the selected button.
        t.Host.PressKey(Key.Enter);
        t.Host.PressKey(Key.Space);
        Assert.Equal(3, clicks);

        t.Host.Click(toggle);
        Assert.Same(toggle.sceneObject, es.currentSelectedGameObject);
        Assert.True(toggle.isOn);
        // Space goes to the selected widget, whatever its kind, so here it switches the toggle
        // back off.
        t.Host.PressKey(Key.Space);
        Assert.False(toggle.isOn);

        t.Host.Click(picture);
        Assert.Null(es.currentSelectedGameObject);
        // Selects A again first, so that the null below is the work of the disabled button and not
        // left over from the picture.
        t.Host.Click(a);
        t.Host.Click(disabled);
        Assert.Null(es.currentSelectedGameObject);
        t.Host.Click(a);
        t.Host.Pointer.Press(5, 5);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        Assert.Null(es.currentSelectedGameObject);
        t.Host.PressKey(Key.Enter);
        // Three clicks by pointer and two by key make 5. The last Enter finds nothing selected and
        // adds none.
        Assert.Equal(5, clicks);
    }

    /// <summary>
    /// The press in the first frame selects the button, so in the next frame both the release and
    /// Enter are aimed at it.
    /// </summary>
    [Fact]
    public void AClickAndASubmitInOneFramePressTheButtonOnce()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var back = Ui.Button("Back", canvas.transform, 0, 0, 200, 200);
        int presses = 0;
        back.onClick.AddListener(() => presses++);
        var centre = Centre(back);
        t.Host.Pointer.Press(centre.X, centre.Y);
        t.Host.Step();

        // The release and Enter arrive in the same frame: one press, not two.
        t.Host.Pointer.Release();
        // Fed straight to the input, the key waits for the same Step as the release. It is let go
        // in a frame of its own below, so that the later PressKey counts as a new press.
        t.Host.Engine.Input.FeedKey(Key.Enter, true);
        t.Host.Step();
        t.Host.Engine.Input.FeedKey(Key.Enter, false);
        t.Host.Step();
        Assert.Equal(1, presses);

        // In a later frame Enter presses the selected button as usual.
        t.Host.PressKey(Key.Enter);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void UiEventsRunBeforeAnyUpdateOfTheFrame()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var button = Ui.Button("B", canvas.transform, 0, 0, 200, 200);
        var order = new List<string>();
        var watcher = new SceneObject("Watcher").AddComponent<FrameWatcher>();
        watcher.order = order;
        t.Host.Step();
        button.onClick.AddListener(() => order.Add("click"));
        // Drops the update logged by the frame above, so the list starts with the press frame.
        order.Clear();
        var p = Centre(button);
        t.Host.Pointer.Press(p.X, p.Y);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        // The press frame logs only its update. The release frame logs the click first, so code in
        // Update already sees what the click changed.
        Assert.Equal(new[] { "update", "click", "update" }, order);
    }

    [Fact]
    public void ClickAndValueStreamsDeliverAsPromised()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var button = Ui.Button("B", canvas.transform, -200, 0, 200, 100);
        var toggle = Ui.Image("T", canvas.transform, 200, 0, 200, 100).sceneObject.AddComponent<Toggle>();
        toggle.isOn = true;
        int clicks = 0;
        int listener = 0;
        var values = new List<bool>();
        using var s1 = button.OnClickAsObservable().Subscribe(_ => clicks++);
        button.onClick.AddListener(() => listener++);
        using var s2 = toggle.OnValueChangedAsObservable().Subscribe(values.Add);
        // The toggle's stream hands over the current value on subscribing, whereas the button's
        // stream has nothing to give until a click.
        Assert.Equal(new[] { true }, values);

        t.Host.Click(button);
        button.onClick.RemoveAllListeners();
        t.Host.Click(button);
        // RemoveAllListeners takes away the listener but not the stream's subscription, so the
        // second click is counted only by the stream.
        Assert.Equal((2, 1), (clicks, listener));

        t.Host.Click(toggle);
        toggle.SetIsOnWithoutNotify(true);
        toggle.isOn = true;
        t.Host.Click(toggle);
        // Only the two clicks add values, both false. SetIsOnWithoutNotify turns the toggle on
        // silently, and setting isOn to the value it already has raises nothing.
        Assert.Equal(new[] { true, false, false }, values);
        Assert.False(toggle.isOn);

        // A destroyed button ends its stream.
        bool completed = false;
        using var s3 = button.OnClickAsObservable().Subscribe(_ => { }, _ => completed = true);
        EngineObject.Destroy(button.sceneObject);
        t.Host.Step();
        Assert.True(completed);
    }

    [Fact]
    public void ASliderFollowsThePressAndTheDrag()
    {
        using var t = new TestEngine();
        // At this size one canvas unit is one pixel and the centre is (540, 960), so the 400-wide
        // slider spans x from 340 to 740.
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var bg = Ui.Image("Slider", canvas.transform, 0, 0, 400, 40);
        var slider = bg.sceneObject.AddComponent<Slider>();
        var fillArea = Ui.Stretch("Fill Area", bg.rectTransform);
        var fill = Ui.Stretch("Fill", fillArea);
        fill.sceneObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.OnValueChangedAsObservable().Subscribe(values.Add);
        t.Host.Step();
        // Press a quarter in, then drag to three quarters and past the end.
        t.Host.Pointer.Press(540 - 100, 960);
        t.Host.Step();
        t.Host.Pointer.MoveTo(540 + 100, 960 + 50);
        t.Host.Step();
        t.Host.Pointer.MoveTo(540 + 900, 960);
        t.Host.Step();
        t.Host.Pointer.Release();
        t.Host.Step();
        // The 0 comes from subscribing. Then (440 - 340) / 400 of 10 is 2.5, (640 - 340) / 400
        // gives 7.5, and x = 1440 is held at the maximum. The second point is 50 off the 40-high
        // bar and still counts, as the drag belongs to the slider.
        Assert.Equal(new[] { 0f, 2.5f, 7.5f, 10f }, values);
        Assert.Equal(new Vector2(1, 1), fill.anchorMax);
        slider.value = 4;
        // Setting the value moves the fill's anchor at once, with no frame in between.
        Assert.Equal(0.4f, fill.anchorMax.X, 4);
    }

    /// <summary>
    /// In the template value stands before maxValue, so clamping each field as it is read could cut
    /// the 7 down to a smaller maximum. The 7 must survive until the range is known.
    /// </summary>
    [Fact]
    public void ATemplateMaySetTheSliderValueBeforeItsRange()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Bar.json", """
            { "name": "Bar", "components": [ { "type": "RectTransform" }, { "type": "Slider", "value": 7, "maxValue": 10, "wholeNumbers": true } ] }
            """);
        var canvas = Ui.Canvas();
        var bar = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Bar")!, canvas.transform).GetComponent<Slider>()!;
        Assert.Equal(7f, bar.value);
        Assert.Equal(0.7f, bar.normalizedValue, 4);
        bar.value = 12.6f;
        // Whole numbers or not, 12.6 is over the range and ends at 10.
        Assert.Equal(10f, bar.value);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var button = Ui.Button("B", canvas.transform, 0, 0, 200, 200);
        int after = 0;
        // Added first, so the counting listener runs only if the exception is caught for each
        // listener and not around the whole click.
        button.onClick.AddListener(() => throw new System.InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        t.Host.Click(button);
        Assert.Equal(1, after);
        Assert.Contains(t.Host.Errors(), l => l.Text.Contains("boom"));
    }
}

public sealed class FrameWatcher : Behaviour
{
    /// <summary>
    /// Null until a test hands over its list; updates before that are not recorded.
    /// </summary>
    [RuntimeOnly] public List<string>? order;

    public override void Update() => order?.Add("update");
}
