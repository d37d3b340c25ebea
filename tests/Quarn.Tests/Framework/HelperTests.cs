/*
 * Checks the helper extensions and CommonUtils against live engine objects: searches by name,
 * activation, layers and tags, placement, widgets, materials, animators and particle systems. Each
 * test builds its own small hierarchy, calls a helper and reads the result back from the objects,
 * and many repeat the call on null, destroyed or inactive ones, which must be left alone without
 * an exception. The fixture's engine has to exist before objects are made, and a destroyed object
 * is looked at only after a Step.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>Counts the engine's activation callbacks.</summary>
public sealed class FwActivationLog : Behaviour
{
    /// <summary>
    /// Running totals that are never reset, so a test compares them with the whole history of the
    /// object.
    /// </summary>
    public int enables;
    public int disables;

    public override void OnEnable() => enables++;

    public override void OnDisable() => disables++;
}

public class HelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has an engine and
    /// content folder of its own.
    /// </summary>
    private readonly FrameworkFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The three targets share a name and differ by tag, so a test can tell which one a search
    /// reached. Only b itself is switched off; its target is hidden through its parent.
    /// </summary>
    private static SceneObject Tree()
    {
        // root
        //   a
        //     target (1)
        //   b (inactive)
        //     target (2)
        //   target (3)
        var root = new SceneObject("root");
        var a = Child(root, "a");
        Child(a, "target").tag = "first";
        var b = Child(root, "b");
        Child(b, "target").tag = "hidden";
        Child(root, "target").tag = "third";
        b.SetActive(false);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        // With false the child keeps its local placement, so a child of a parent at x = 10 starts
        // at world x = 10.
        so.transform.SetParent(parent.transform, false);
        return so;
    }

    [Fact]
    public void FindDeepMatchesItselfFirstThenDepthFirstAndSkipsInactiveUnlessAsked()
    {
        var root = Tree();
        Assert.Same(root, root.FindDeep("root"));
        // The third target is a direct child of the root, so a breadth-first search would return
        // it; depth first goes down through a and meets "first" before it.
        Assert.Equal("first", root.FindDeep("target")!.tag);
        // b is fetched with Find because FindDeep passes over inactive objects by default. The
        // next check shows that this holds even when the search starts at the inactive object.
        var b = root.transform.Find("b")!.sceneObject;
        Assert.Null(b.transform.GetComponent<Transform>()!.FindDeep("target"));
        Assert.Equal("hidden", b.FindDeep("target", includeInactive: true)!.tag);
        Assert.Null(root.FindDeep("nobody"));
    }

    [Fact]
    public void SearchesOnAbsentOrDestroyedObjectsFindNothing()
    {
        var root = Tree();
        var t = root.transform;
        EngineObject.Destroy(root);
        // The destruction has to be carried out before the searches; both the object and its
        // transform are then dead references that are not null in C#.
        fx.Step();
        Assert.Null(root.FindDeep("root"));
        Assert.Null(t.FindDeep("root"));
        Assert.Empty(root.FindMaterials());
        // The cast picks the SceneObject overload; as an extension method it can be called on null
        // and has to cope with it itself.
        Assert.Null(((SceneObject)null!).FindDeep("root"));
    }

    [Fact]
    public void SetActiveDoesNothingForAbsentDestroyedOrUnchangedObjects()
    {
        var so = new SceneObject("probe");
        var probe = so.AddComponent<FwActivationLog>();
        ComponentExtensions.SetActive((Component?)null, false);
        ComponentExtensions.SetActive((SceneObject?)null, false);
        // The object is already active, so the only enable counted is the one from AddComponent.
        ComponentExtensions.SetActive(probe, true);
        Assert.Equal(1, probe.enables);
        Assert.Equal(0, probe.disables);

        ComponentExtensions.SetActive(so.transform, false);
        Assert.False(so.activeSelf);
        Assert.Equal(1, probe.disables);
        // A second switch-off changes nothing, so the count stays at 1.
        ComponentExtensions.SetActive(so, false);
        Assert.Equal(1, probe.disables);

        EngineObject.Destroy(so);
        fx.Step();
        // The object was inactive when it was destroyed, so a helper that still acted on it would
        // show as a second enable.
        ComponentExtensions.SetActive(probe, true);
        ComponentExtensions.SetActive(so, true);
        Assert.False(so.activeSelf);
        Assert.Equal(1, probe.enables);
    }

    [Fact]
    public void SetLayerAndSetTagLeaveTheIgnoredAlone()
    {
        var root = Tree();
        var a = root.transform.Find("a")!.sceneObject;
        // a carries the ignored layer. It keeps it, yet its child target is still changed: the
        // ignore list spares one object and not the branch below it.
        a.layer = Layers.UI;
        root.transform.SetLayer("Ignore Raycast", false, new List<string> { "UI" });
        Assert.Equal(Layers.IgnoreRaycast, root.layer);
        Assert.Equal(Layers.UI, a.layer);
        Assert.Equal(Layers.IgnoreRaycast, a.transform.Find("target")!.sceneObject.layer);
        // b stays on the default layer because the false above leaves inactive objects out.
        Assert.Equal(Layers.Default, root.FindDeep("b", true)!.layer);

        // With true the walk does reach the inactive branch, so it is only the ignore list that
        // keeps the tag "hidden".
        root.transform.SetTag("Enemy", true, new List<string> { "hidden" });
        Assert.Equal("Enemy", root.tag);
        Assert.Equal("hidden", root.FindDeep("b", true)!.FindDeep("target", true)!.tag);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetPositionIsWorldOrLocalForEveryForm(bool isLocal)
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = Child(parent, "child");
        var p = new Vector3(1, 2, 3);
        // The parent stands at x = 10, so a local (1, 2, 3) is (11, 2, 3) in the world, while a
        // world position ignores the parent.
        var expectedWorld = isLocal ? new Vector3(11, 2, 3) : p;
        ComponentExtensions.SetPosition(child, p, isLocal);
        Assert.Equal(expectedWorld, child.transform.position);
        // Back to zero between the forms, or the next check would pass on the position left by the
        // one before.
        child.transform.position = Vector3.Zero;
        ComponentExtensions.SetPosition(child.transform, p, isLocal);
        Assert.Equal(expectedWorld, child.transform.position);
        child.transform.position = Vector3.Zero;
        ComponentExtensions.SetPosition(child.AddComponent<FwActivationLog>(), p, isLocal);
        Assert.Equal(expectedWorld, child.transform.position);
    }

    [Fact]
    public void SetParentSceneObjectResetsTheLocalPlacement()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(5, 5, 5);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").AddComponent<FwActivationLog>();
        child.transform.position = new Vector3(9, 9, 9);
        // The child starts at (9, 9, 9). Local position zero and local scale one put it exactly on
        // the parent, at (5, 5, 5), and it takes on the parent's scale of 2.
        child.SetParentSceneObject(parent.transform);
        Assert.Equal(Vector3.Zero, child.transform.localPosition);
        Assert.Equal(Vector3.One, child.transform.localScale);
        Assert.Equal(new Vector3(5, 5, 5), child.transform.position);
    }

    [Fact]
    public void TextsAndSpritesAreSetOnlyOnLiveWidgets()
    {
        var text = new SceneObject("label").AddComponent<Text>();
        ComponentExtensions.SetText(text, "Stage {0} of {1}", "3", "15");
        Assert.Equal("Stage 3 of 15", text.text);
        ComponentExtensions.SetText(text, "plain");
        Assert.Equal("plain", text.text);
        ComponentExtensions.SetText(null, "nothing");
        var image = new SceneObject("image").AddComponent<Image>();
        var sprite = Sprite.Create(new Texture2D(2, 2));
        ComponentExtensions.SetSprite(image, sprite);
        Assert.Same(sprite, image.sprite);
        EngineObject.Destroy(text.sceneObject);
        fx.Step();
        ComponentExtensions.SetText(text, "late");
        // The destroyed label can still be read from C#, which shows that "late" was never written
        // to it.
        Assert.Equal("plain", text.text);
    }

    [Fact]
    public void FindMaterialsGivesSharedOrOwnMaterialsInWalkOrder()
    {
        var shared = new Material { name = "shared" };
        var root = new SceneObject("root");
        root.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var child = Child(root, "child");
        child.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "second" };
        // Has no renderer and so adds nothing to the lists, which keep two entries.
        Child(root, "none");

        var sharedList = root.FindMaterials(false, true);
        Assert.Equal(new[] { "shared", "second" }, sharedList.ConvertAll(m => m.name));
        Assert.Same(shared, sharedList[0]);

        var own = root.transform.FindMaterials(false, false);
        Assert.Equal(2, own.Count);
        Assert.NotSame(shared, own[0]);
        // Painting the returned copy red must leave the shared material white, or every object
        // using it would change colour.
        own[0].color = new Color(1, 0, 0, 1);
        Assert.Equal(Color.White, shared.color);
    }

    [Fact]
    public void OnButtonClickKeepsOnlyTheLastAction()
    {
        var button = new SceneObject("b").AddComponent<Button>();
        var log = new List<string>();
        // Added directly on the button; it must be gone as well, since the helper replaces every
        // listener and not just its own.
        button.onClick.AddListener(() => log.Add("authored"));
        CommonUtils.OnButtonClick(button, () => log.Add("first"));
        CommonUtils.OnButtonClick(button, () => log.Add("second"));
        button.Press();
        Assert.Equal(new[] { "second" }, log);
        CommonUtils.OnButtonClick(null, () => log.Add("never"));
    }

    [Fact]
    public void WidgetValuesAreReadAndWrittenSafely()
    {
        var toggle = new SceneObject("t").AddComponent<Toggle>();
        var heard = new List<bool>();
        CommonUtils.OnToggleChange(toggle, heard.Add);
        // Setting the opposite of the current value guarantees a change whatever the default is,
        // so exactly one event is expected.
        CommonUtils.SetToggle(toggle, !toggle.isOn);
        Assert.Equal(toggle.isOn, CommonUtils.GetToggle(toggle));
        Assert.Equal(new[] { toggle.isOn }, heard);
        Assert.False(CommonUtils.GetToggle(null));

        var slider = new SceneObject("s").AddComponent<Slider>();
        // Starts at a value the slider is not set to, so the check below proves that the callback
        // ran.
        float last = -1;
        CommonUtils.OnSliderChange(slider, v => last = v);
        CommonUtils.SetSlider(slider, 0.75f);
        Assert.Equal(0.75f, CommonUtils.GetSlider(slider));
        Assert.Equal(0.75f, last);
        Assert.Equal(0f, CommonUtils.GetSlider(null));

        var image = new SceneObject("i").AddComponent<Image>();
        CommonUtils.SetColor(image, new Color(0, 1, 0, 1));
        CommonUtils.ChangeColor(image, new Color(0, 0, 1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), image.color);
    }

    /// <summary>
    /// Writes a template and instantiates it, because parameters and states come from content. An
    /// empty state list gives an animator without a controller. Use a new name for each call: a
    /// template is read once per run, so a reused name could return the earlier one.
    /// </summary>
    private Animator NewAnimator(string name, bool withParameter, bool withState)
    {
        string parameters = withParameter ? """[ { "name": "Open", "type": "Bool" }, { "name": "Speed", "type": "Float" } ]""" : "[]";
        string states = withState ? """[ { "name": "Idle", "length": 2 }, { "name": "Wave", "length": 4 } ]""" : "[]";
        fx.WriteContent($"Anim/{name}.json", $$"""
            { "name": "{{name}}", "components": [ { "type": "Animator", "parameters": {{parameters}}, "states": {{states}} } ] }
            """);
        return EngineObject.Instantiate(Resources.Load<SceneObject>("Anim/" + name)!).GetComponent<Animator>()!;
    }

    [Fact]
    public void AnimatorListsSkipWhatCannotTakeTheParameterAndReturnTheWholeList()
    {
        var good = NewAnimator("good", true, true);
        var noParameter = NewAnimator("noParameter", false, true);
        var noController = NewAnimator("noController", true, false);
        var inactive = NewAnimator("inactive", true, true);
        inactive.sceneObject.SetActive(false);
        var list = new List<Animator> { good, noParameter, noController, inactive };

        // The same list comes back with the skipped animators still in it, so calls can be
        // chained.
        Assert.Same(list, list.SetBool("Open", true).SetFloat("Speed", 2f));
        Assert.True(good.GetBool("Open"));
        Assert.Equal(2f, good.GetFloat("Speed"));
        Assert.False(noController.GetBool("Open"));
        Assert.False(inactive.GetBool("Open"));
        Assert.True(CommonUtils.HasParameter(good, "Open"));
        // Parameter names are case-sensitive.
        Assert.False(CommonUtils.HasParameter(good, "open"));

        list.SetSpeed(0.5f);
        Assert.Equal(0.5f, good.speed);
        Assert.Equal(1f, inactive.speed);

        // The time is a fraction of the state's length: 0.5 of Wave's 4 seconds is 2 seconds.
        // Unlike the setters above, this call reaches the inactive animator too.
        list.PlayAtTime("Wave", 0.5f);
        Assert.Equal("Wave", good.currentStateName);
        Assert.Equal(2f, good.playbackTime, 0.001);
        Assert.Equal("Wave", inactive.currentStateName);
    }

    [Fact]
    public void SetPauseDrivesEveryParticleSystemAndItsChildren()
    {
        var parent = new SceneObject("fx").AddComponent<ParticleSystem>();
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(parent.transform, false);
        parent.Play(true);
        // Only the parent is listed; the child has to follow through the hierarchy, both when
        // pausing and when resuming.
        var list = new List<ParticleSystem> { parent };
        Assert.Same(list, list.SetPause(true));
        Assert.True(parent.isPaused);
        Assert.True(child.isPaused);
        list.SetPause(false);
        Assert.True(parent.isPlaying);
        Assert.True(child.isPlaying);
    }
}
