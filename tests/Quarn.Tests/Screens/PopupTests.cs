/*
 * Checks pop-ups built from a PopupContext: which parts appear, what the buttons, toggle and
 * Escape key do, and how a pop-up closes. Most tests fill a context, pass it to Show and then act
 * on the view through the host's clicks and keys. Callbacks write into local lists or counters, so
 * that the order and number of calls can be compared exactly. The remaining cases cover a pop-up
 * that fails while being built and a drag beside the card that must not reach the stage.
 */
using System;
using System.Collections.Generic;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Project.Screen;
using Project.Screen.Popup;
using Project.Screen.Popup.View;
using Quarn.Core;
using R3;
using Xunit;

namespace Quarn.Tests.Screens;

public class PopupTests : ScreenTest
{
    /// <summary>
    /// Instantiate returns the model, so the view is looked up through the host after one step. The
    /// lookup assumes a single live pop-up, which is why tests showing two close the first before
    /// opening the second.
    /// </summary>
    private PopupView Show(PopupContext context, out IModel model)
    {
        model = new PopupFactory(context).Instantiate();
        Step();
        return Host.Find<PopupView>()!;
    }

    [Fact]
    public void TextAndButtonsWithoutTitleShowOnlyThose()
    {
        var order = new List<string>();
        var popup = Show(new PopupContext()
            .SetText("Do you reset data?")
            .SetButton(new ButtonData(() => order.Add("YES")).SetTitle("YES"))
            .SetButton(new ButtonData(() => order.Add("NO")).SetTitle("NO")), out _);
        // Title, close button and toggle were not set on the context, so their objects must be
        // inactive.
        Assert.False(popup.titleText!.sceneObject.activeSelf);
        Assert.False(popup.closeButton!.sceneObject.activeSelf);
        Assert.False(popup.toggle!.sceneObject.activeSelf);
        Assert.Equal(1, popup.textContainer!.Count);
        Assert.Equal(new[] { "YES", "NO" }, PopupButtons(popup));
        // The pop-up is drawn over every screen slot.
        Assert.Equal("slot-9", popup.transform.parent!.sceneObject.name);
    }

    [Fact]
    public void EmptyTitleStaysHiddenAndTextLinesKeepTheirLook()
    {
        // An empty title counts as no title. The two SetText calls add two lines in call order:
        // one from a bare string, one with its own size, colour and anchor.
        var popup = Show(new PopupContext().SetTitle("").SetText("plain").SetText(new TextData("big").SetSize(60).SetColor(new Color(1, 0, 0, 1)).SetAnchor(TextAnchor.MiddleCenter)), out _);
        Assert.False(popup.titleText!.sceneObject.activeSelf);
        var lines = popup.textContainer!.GetComponentsInChildren<Text>(false);
        Assert.Equal(2, lines.Length);
        // A line given as a bare string takes its size and colour from the first template, so the
        // expected values are read from there instead of being written out.
        var template = popup.textContainer.templates![0].GetComponent<Text>()!;
        Assert.Equal(template.fontSize, lines[0].fontSize);
        Assert.Equal(template.color, lines[0].color);
        Assert.Equal(TextAnchor.MiddleLeft, lines[0].alignment);
        Assert.Equal(60, lines[1].fontSize);
        Assert.Equal(new Color(1, 0, 0, 1), lines[1].color);
        Assert.Equal(TextAnchor.MiddleCenter, lines[1].alignment);
    }

    [Fact]
    public void AButtonRunsItsActionThenTheDisposeCallbackAndCloses()
    {
        var order = new List<string>();
        var popup = Show(new PopupContext().SetTitle("T").SetButton(new ButtonData(() => order.Add("action")).SetTitle("GO")).SetButton(new ButtonData(null).SetTitle("NONE"))
            .SetDisposeCallback(() => order.Add("disposed")), out _);
        Click(PopupButton("GO"));
        // The exact sequence matters: the button's action runs first, the dispose callback second,
        // and each runs once.
        Assert.Equal(new[] { "action", "disposed" }, order);
        Assert.False(popup.Exists());

        // Emptied so that the second pop-up is judged alone. Its button has a null action, yet the
        // press must still run the dispose callback and close the pop-up.
        order.Clear();
        Show(new PopupContext().SetButton(new ButtonData(null).SetTitle("NONE")).SetDisposeCallback(() => order.Add("disposed")), out _);
        Click(PopupButton("NONE"));
        Assert.Equal(new[] { "disposed" }, order);
        Assert.Null(Host.Find<PopupView>());
    }

    [Fact]
    public void CloseButtonRunsItsActionAndCloses()
    {
        int closed = 0;
        var popup = Show(new PopupContext().SetTitle("T").SetCloseButton(() => closed++), out _);
        Assert.True(popup.closeButton!.sceneObject.activeSelf);
        Click(popup.closeButton);
        Assert.Equal(1, closed);
        Assert.False(popup.Exists());
    }

    [Fact]
    public void ToggleChangesArePushedAndOnlyTheLastToggleCounts()
    {
        var context = new PopupContext().SetTitle("T").SetButton(new ButtonData(null).SetTitle("OK"));
        var first = new List<bool>();
        var second = new List<bool>();
        // Both toggles are subscribed to before the pop-up is shown. The second SetToggle replaces
        // the first in the view, but the first one's stream stays with its subscriber.
        context.SetToggle("first", false).Subscribe(first.Add);
        context.SetToggle("vibrate", true).Subscribe(second.Add);
        var popup = Show(context, out _);
        Assert.Equal("vibrate", popup.toggle!.GetComponentInChildren<Text>()!.text);
        Assert.True(popup.toggle.isOn);
        Click(popup.toggle);
        Click(popup.toggle);
        // The leading true is the starting value; the two clicks then push false and true.
        Assert.Equal(new[] { true, false, true }, second);
        // The replaced toggle delivers its starting value and nothing from the clicks.
        Assert.Equal(new[] { false }, first);
        Assert.True(popup.Exists());
    }

    [Fact]
    public void EmbeddedViewNeedsALayoutElementAndAFailedPopUpLeavesNothingBehind()
    {
        // Only this object gets a LayoutElement; the other has just a RectTransform and must be
        // refused.
        var good = new SceneObject("Good");
        good.AddComponent<RectTransform>();
        good.AddComponent<LayoutElement>();
        var bad = new SceneObject("Bad");
        var badRect = bad.AddComponent<RectTransform>();
        // The valid view is added ahead of the invalid one, so the test also shows what becomes of
        // a good view when its neighbour fails.
        var e = Assert.Throws<InvalidOperationException>(() => new PopupFactory(new PopupContext().SetView(good.transform).SetView(badRect)).Instantiate());
        Assert.Equal("Content needs LayoutElement.", e.Message);
        // The refused view is not left attached to the pop-up, whereas the accepted one is
        // destroyed with it, as the last assertion shows.
        Assert.Null(bad.transform.parent);
        Step();
        Assert.Null(Host.Find<PopupView>());
        Assert.False(good.Exists());
    }

    [Fact]
    public void EscapeClosesThroughTheCloseButtonOrTheLastButton()
    {
        var pressed = new List<string>();
        Show(new PopupContext().SetTitle("T").SetCloseButton(() => pressed.Add("close")).SetButton(new ButtonData(() => pressed.Add("A")).SetTitle("A")), out _);
        Host.PressKey(Key.Escape);
        // With a close button present, Escape runs only that action; "A" is not pressed.
        Assert.Equal(new[] { "close" }, pressed);
        Assert.Null(Host.Find<PopupView>());

        // Without a close button Escape falls to the button added last, here "B". The list is not
        // cleared, so "close" from the first half is still in front.
        Show(new PopupContext().SetButton(new ButtonData(() => pressed.Add("A")).SetTitle("A")).SetButton(new ButtonData(() => pressed.Add("B")).SetTitle("B")), out _);
        Host.PressKey(Key.Escape);
        Assert.Equal(new[] { "close", "B" }, pressed);
        Assert.Null(Host.Find<PopupView>());
    }

    [Fact]
    public void DraggingOnThePopUpsVeilLeavesTheStageBehindItAlone()
    {
        var title = OpenMain();
        var body = Assert.Single(Stages).player!;
        // Taken before the pop-up opens, to be compared after the drag.
        var start = body.transform.position;
        Show(new PopupContext().SetTitle("RATE THIS GAME").SetButton(new ButtonData(null).SetTitle("LATER")), out _);
        // Well below the card, on the dimmed stage.
        Host.Pointer.Drag(new System.Numerics.Vector2(270, 120), new System.Numerics.Vector2(270, 20), 6);
        Host.Pointer.Release();
        // Thirty steps give a launched body time to move, so an unchanged position means that
        // nothing was launched.
        Step(30);
        // A drag that reached the stage would have hidden the title.
        Assert.True(title.sceneObject.activeSelf);
        Assert.Equal(5, body.CurrentLife.Value);
        Assert.Equal(start, body.transform.position);
        Assert.NotNull(Host.Find<PopupView>());
    }
}
