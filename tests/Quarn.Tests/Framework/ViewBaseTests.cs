/*
 * Checks how models, presenters and views are tied together and taken apart, along with the small
 * helpers around them: SimpleSubject, button click subjects and WatchfulParent. A presenter wires
 * its views to the model, and once it is in the model's disposables, disposing the model also
 * disposes the presenter and its views. Callbacks write to a shared log, so the tests can compare
 * the order across objects. Scene objects go only on fx.Step, so the log shows what happened
 * during Dispose and the Exists checks after a step show the destruction.
 */
using System;
using System.Collections.Generic;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>A bare view for the tests; it records when it is disposed.</summary>
public sealed class FwProbeView : AbstractView
{

    /// <summary>
    /// Gives the tests a way to start communication from outside the view.
    /// </summary>
    public void Talk(FwProbeView other) => MakeCommunication(other);
}

/// <summary>Tells the tests that its parent went.</summary>
public sealed class FwWatchfulChild : Behaviour, IWatchfulChild
{
    /// <summary>
    /// Static so that the count can be read after the children are destroyed. It lasts across
    /// tests, so a test that reads it must set it to 0 first.
    /// </summary>
    public static int Calls;

    public void OnParentDestroy() => Calls++;
}

public class ViewBaseTests : IDisposable
{
    private readonly FrameworkFixture fx = new();
    private readonly List<string> log = new();

    public void Dispose() => fx.Dispose();

    private sealed class Model : AbstractModel
    {
        public readonly List<ICommunicable> heard = new();

        public override void Communicate(ICommunicable communicatable) => heard.Add(communicatable);
    }

    private sealed class Presenter : AbstractPresenter
    {
        /// <summary>
        /// Registers a disposable that writes to the log, which makes the moment the presenter
        /// releases its subscriptions visible among the views' entries. The constructor that takes
        /// a list registers none.
        /// </summary>
        public Presenter(IModel model, Component view, List<string> log, Component? view2 = null, Component? view3 = null)
            : base(model, view, view2, view3)
        {
            disposables.Add(new Disposer(() => log.Add("presenter subscriptions")));
        }

        public Presenter(IModel model, List<Component> views) : base(model, views)
        {
        }

        public IReadOnlyList<Component> Views => _views;
    }

    private sealed class Disposer(Action a) : IDisposable
    {
        public void Dispose() => a();
    }

    private FwProbeView NewView(string name)
    {
        var so = new SceneObject(name);
        var v = so.AddComponent<FwProbeView>();
        // The suffix is worked out when OnDispose fires, so "(object alive)" in the log proves
        // that subscribers run while the view's scene object still exists.
        v.OnDispose.Subscribe(() => log.Add("view " + name + (so.Exists() ? " (object alive)" : "")));
        return v;
    }

    [Fact]
    public void DisposingTheModelRunsOnDisposeThenThePresenterThenTheViews()
    {
        var model = new Model();
        var a = NewView("a");
        var b = NewView("b");
        var presenter = new Presenter(model, a, log, b);
        // This is the link that makes model.Dispose reach the presenter, and through it the views.
        model.disposables.Add(presenter);
        model.OnDispose.Subscribe(() => log.Add("model OnDispose" + (a.sceneObject.Exists() ? " (views intact)" : "")));

        model.Dispose();

        // The model's own OnDispose comes first, while the views are intact. Then the presenter
        // drops its subscriptions, and only after that are the views disposed, in the order they
        // were passed.
        Assert.Equal(new[] { "model OnDispose (views intact)", "presenter subscriptions", "view a (object alive)", "view b (object alive)" }, log);
        fx.Step();
        Assert.False(a.sceneObject.Exists());
        Assert.False(b.sceneObject.Exists());
    }

    [Fact]
    public void ThePresenterDrivesThePresentViewsInOrderAndWiresThemToTheModel()
    {
        var model = new Model();
        var a = NewView("a");
        var c = NewView("c");
        var presenter = new Presenter(model, a, log, null, c);
        // The absent second view is left out and not stored as null, so c follows a directly.
        Assert.Equal(new Component[] { a, c }, presenter.Views);
        Assert.Same(model, a.GetCommunicable());
        Assert.Same(model, c.GetCommunicable());

        a.Talk(c);
        // What the model hears is the model itself and not view c: both views are wired to the
        // same model, which is therefore the receiver and also the other side's communicable.
        Assert.Same(model, Assert.Single(model.heard));
    }

    [Fact]
    public void AViewThatWasNeverWiredTalksToNobodyAndSaysSo()
    {
        var a = NewView("a");
        var b = NewView("b");
        a.Talk(b);
        // With no presenter there is no model to talk to. The call does not throw; this log line
        // is its only sign.
        Assert.Contains(fx.Host.LogLines, l => l.Text == "You are communicating to empty communicatable");
    }

    [Fact]
    public void APresenterSkipsDestroyedViewsAndDestroysPlainElements()
    {
        var model = new Model();
        var gone = NewView("gone");
        var plain = new SceneObject("plain").AddComponent<Image>();
        var kept = NewView("kept");
        var presenter = new Presenter(model, new List<Component> { gone, plain, kept });
        EngineObject.Destroy(gone.sceneObject);
        fx.Step();
        // Drops whatever the destruction of the first view wrote, so the log below holds only what
        // presenter.Dispose caused.
        log.Clear();

        presenter.Dispose();
        fx.Step();

        // The destroyed view adds no entry. The Image is not a view and logs nothing either, so
        // its missing scene object is what shows that the presenter handled it.
        Assert.Equal(new[] { "view kept (object alive)" }, log);
        Assert.False(plain.sceneObject.Exists());
        Assert.False(kept.sceneObject.Exists());
    }

    [Fact]
    public void AViewStandsAsItsOwnModel()
    {
        IModel view = NewView("title");
        Assert.Same(((Component)view).sceneObject, view.sceneObject);
        view.Dispose();
        Assert.Equal(new[] { "view title (object alive)" }, log);
        fx.Step();
        // Reading sceneObject through IModel after the destruction gives null and does not throw.
        Assert.Null(view.sceneObject);
    }

    [Fact]
    public void ASubjectCallsOnlyLiveSubscribersInOrder()
    {
        var s = new SimpleSubject();
        // Raising with no subscribers does nothing. The next round logs 1 and 2, and after the
        // first subscription is disposed the last round logs only 2.
        s.OnNext();
        var first = s.Subscribe(() => log.Add("1"));
        s.Subscribe(() => log.Add("2"));
        s.OnNext();
        first.Dispose();
        s.OnNext();
        Assert.Equal(new[] { "1", "2", "2" }, log);
    }

    [Fact]
    public void EveryClickSubjectIsNewAndOneClickRaisesAllUntilTheButtonGoes()
    {
        var button = new SceneObject("button").AddComponent<Button>();
        var one = button.OnClickAsSimpleSubject();
        var two = button.OnClickAsSimpleSubject();
        Assert.NotSame(one, two);
        one.Subscribe(() => log.Add("one"));
        two.Subscribe(() => log.Add("two"));
        using var plain = button.SimpleSubscribe(() => log.Add("plain"));
        button.Press();
        Assert.Equal(new[] { "one", "two", "plain" }, log);

        EngineObject.Destroy(button.sceneObject);
        fx.Step();
        log.Clear();
        // Raises the event directly on the destroyed button: both click subjects must be silent by
        // now. The plain subscription is held by its own disposable until the test ends, and
        // nothing is asserted about it here.
        button.onClick.Invoke();
        Assert.DoesNotContain("one", log);
        Assert.DoesNotContain("two", log);
    }

    [Fact]
    public void AWatchfulParentTellsItsActiveChildrenOnly()
    {
        FwWatchfulChild.Calls = 0;
        var parent = new SceneObject("parent");
        parent.AddComponent<WatchfulParent>();
        var active = new SceneObject("active");
        active.AddComponent<FwWatchfulChild>();
        active.transform.SetParent(parent.transform);
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<FwWatchfulChild>();
        inactive.transform.SetParent(parent.transform);
        // Both children carry the component and differ only in being active, so a count of 1 means
        // the inactive one was passed over.
        inactive.SetActive(false);

        EngineObject.Destroy(parent);
        fx.Step();
        Assert.Equal(1, FwWatchfulChild.Calls);
    }
}
