/*
 * Checks how JSON content becomes scene objects: Resources.Load turns a file into a template,
 * Instantiate copies it, and each copy must own its values and point into itself. Holder is the
 * component that is filled, with fields for the kinds of value the tests write, and Thing is the
 * tree that several tests share. A test writes its files with WriteContent first and then loads
 * them by path without the extension. Faulty files are judged by the log, where one error line has
 * to name the file, the place in it and the trouble. Scene changes and UI nodes are covered at the
 * end.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// Written in JSON by member name. The error for an unknown name lists the members in this order,
/// so adding or renaming one changes the text expected further down.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Written in JSON as a nested object. It is a class holding a list, so copying only the reference
/// would let two copies change each other's values.
/// </summary>
[System.Serializable]
public sealed class Tuning
{
    public float speed = 1f;
    public List<int> steps = new();
}

/// <summary>
/// The field names are the keys in the JSON texts below, so renaming a field here breaks those
/// texts. The defaults differ from the values in Thing, which shows whether a field was really
/// read.
/// </summary>
public sealed class Holder : Behaviour
{
    public int MAX_FORCE = 30;
    public float drag;
    public string label = "";
    public Vector3 offset;
    public Color tint = Color.White;
    public Mood mood;
    public Tuning tuning = new();
    public SceneObject? wing;
    public Holder? other;
    public List<Transform> points = new();
    public SceneObject? template;
    public Texture2D? image;
    public Kiln.Audio.AudioClip? clip;
    /// <summary>
    /// Private, yet filled from the file: the attribute opens it to the JSON, and 7 in place of 1
    /// proves it was read.
    /// </summary>
    [Serialized] private int secret = 1;
    /// <summary>
    /// Public, and therefore copied along with the other fields in spite of its name.
    /// </summary>
    public int runtimeCounter;

    public int Secret => secret;
}

public class TemplateTests
{
    /// <summary>
    /// Three objects, Thing, Wing and Tip, each the child of the one before, with a Holder on Thing
    /// and on Tip. A $ref is a path of child names starting at Thing, and an empty path means Thing
    /// itself.
    /// </summary>
    private const string Thing = """
        { "name": "Thing", "layer": "UI", "tag": "Enemy", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [
            { "type": "Holder", "MAX_FORCE": 12, "drag": 0.5, "label": "hi", "offset": [0, 1, 0], "tint": "#FF000080",
              "mood": "Angry", "tuning": { "speed": 2.5, "steps": [1, 2] }, "secret": 7,
              "wing": { "$ref": "Wing" }, "other": { "$ref": "Wing/Tip" }, "points": [ { "$ref": "Wing" }, { "$ref": "" } ] } ],
          "children": [
            { "name": "Wing", "children": [ { "name": "Tip", "components": [ { "type": "Holder" } ] } ] } ] }
        """;

    [Fact]
    public void TemplateFieldsReferencesAndClonesAreWiredToTheirOwnCopy()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", Thing);
        // Load gives the template itself, not an object in play; the tests get their working
        // objects by passing it to Instantiate.
        var proto = Resources.Load<SceneObject>("Prefabs/Thing")!;
        Assert.True(proto.IsTemplate);
        var a = EngineObject.Instantiate(proto);
        var h = a.GetComponent<Holder>()!;
        Assert.Equal(12, h.MAX_FORCE);
        Assert.Equal(0.5f, h.drag);
        // #FF000080 is red FF = 255, which gives 1, and alpha 80 = 128, which gives 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        Assert.Equal(Mood.Angry, h.mood);
        Assert.Equal(2.5f, h.tuning.speed);
        Assert.Equal(new[] { 1, 2 }, h.tuning.steps);
        Assert.Equal(7, h.Secret);
        Assert.Equal("Enemy", a.tag);
        Assert.Equal(Layers.UI, a.layer);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        // Compared to three decimals, since an angle read back from a rotation need not be exact.
        Assert.Equal(90f, a.transform.eulerAngles.Y, 3);
        // The reference has to be turned from the template's Wing to the copy's own. The field's
        // type decides what a $ref yields: the scene object here, the Holder on it for "other",
        // and the Transform for "points".
        Assert.Same(a.transform.Find("Wing")!.sceneObject, h.wing);
        Assert.Same(a.transform.Find("Wing/Tip")!.sceneObject.GetComponent<Holder>(), h.other);
        Assert.Same(a.transform, h.points[1]);

        // A second copy of the same template shows that nested objects and lists are made anew
        // each time and not handed on.
        var b = EngineObject.Instantiate(proto);
        var hb = b.GetComponent<Holder>()!;
        Assert.NotSame(h.tuning, hb.tuning);
        Assert.NotSame(h.points, hb.points);
        Assert.Same(b.transform.Find("Wing")!.sceneObject, hb.wing);
    }

    [Fact]
    public void CloningALiveObjectCopiesSerializedFieldsOnly()
    {
        using var t = new TestEngine();
        var so = new SceneObject("live");
        var h = so.AddComponent<Holder>();
        h.MAX_FORCE = 99;
        h.runtimeCounter = 5;
        // Given a component, Instantiate hands back the matching component on the new copy, so its
        // fields can be compared directly.
        var copy = EngineObject.Instantiate(h);
        Assert.Equal(99, copy.MAX_FORCE);
        Assert.Equal(5, copy.runtimeCounter); // public fields are serialized state
        Assert.NotSame(h, copy);
    }

    /// <summary>
    /// Every set-up copies the one template read for the engine: whatever a stage does to its copy (fields, nested
    /// values and lists, names, places, children and components) must never show in the template or the next copy.
    /// </summary>
    [Fact]
    public void CopiesOfOneTemplateShareNothingAPlayCanChange()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", Thing);
        var template = Resources.Load<SceneObject>("Prefabs/Thing")!;
        var first = EngineObject.Instantiate(template);
        var h = first.GetComponent<Holder>()!;
        h.MAX_FORCE = 99;
        h.label = "changed";
        h.tuning.speed = 9f;
        // The list is changed both by adding and by overwriting: a copy that shared it would read
        // 40, 2, 3 in place of 1, 2.
        h.tuning.steps.Add(3);
        h.tuning.steps[0] = 40;
        h.points.Clear();
        h.runtimeCounter = 5;
        first.name = "Moved";
        first.transform.position = new Vector3(7, 7, 7);
        var wing = first.transform.Find("Wing")!;
        wing.name = "Bent";
        // Adds one Holder and then removes one, so both ways of changing an object's components
        // are tried. Tip is looked up from wing itself, so the new name given above does not
        // matter.
        wing.Find("Tip")!.sceneObject.AddComponent<Holder>();
        EngineObject.DestroyImmediate(wing.Find("Tip")!.sceneObject.GetComponent<Holder>());
        new SceneObject("Extra").transform.SetParent(first.transform, false);
        // Lets a frame run before the next copy is taken, in case a change takes effect only then.
        t.Host.Step();

        var second = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Thing")!);
        // Loading again gives the same template object, so a change that leaked into it would
        // reach later copies. That is why the loop below checks the template as well as the second
        // copy.
        Assert.Same(template, Resources.Load<SceneObject>("Prefabs/Thing"));
        foreach (var copy in new[] { second, template })
        {
            var c = copy.GetComponent<Holder>()!;
            Assert.Equal(12, c.MAX_FORCE);
            Assert.Equal("hi", c.label);
            Assert.Equal(2.5f, c.tuning.speed);
            Assert.Equal(new[] { 1, 2 }, c.tuning.steps);
            Assert.Equal(0, c.runtimeCounter);
            Assert.Equal("Thing", copy.name);
            Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
            // Only Wing; if the "Extra" child had leaked through there would be 2.
            Assert.Equal(1, copy.transform.childCount);
            Assert.Single(copy.transform.Find("Wing")!.Find("Tip")!.sceneObject.GetComponents<Holder>());
            Assert.Equal(2, c.points.Count);
            // The copy's references point into the copy itself, never into the template or the first copy.
            Assert.Same(copy.transform.Find("Wing")!.sceneObject, c.wing);
            Assert.Same(copy.transform, c.points[1]);
        }
        var h2 = second.GetComponent<Holder>()!;
        Assert.NotSame(h.tuning, h2.tuning);
        Assert.NotSame(h.tuning.steps, h2.tuning.steps);
        Assert.NotSame(template.GetComponent<Holder>()!.tuning.steps, h2.tuning.steps);
    }

    [Fact]
    public void CopiesCountTheObjectsTheyMake()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", Thing);
        var template = Resources.Load<SceneObject>("Prefabs/Thing")!;
        // The count is static and keeps running across copies, so only the difference from a value
        // taken beforehand means anything.
        long before = Cloner.ObjectsMade;
        var copy = EngineObject.Instantiate(template);
        // Thing, Wing and Tip make 3.
        Assert.Equal(before + 3, Cloner.ObjectsMade);
        EngineObject.Instantiate(copy.transform.Find("Wing")!.sceneObject);
        // Copying Wing takes its child Tip along, which adds 2: 3 + 2 = 5.
        Assert.Equal(before + 5, Cloner.ObjectsMade);
    }

    [Fact]
    public void TemplateReferenceToAnotherTemplatePointsAtItsRoot()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", Thing);
        t.WriteContent("Prefabs/Spawner.json", """
            { "name": "Spawner", "components": [ { "type": "Holder", "template": { "$template": "Prefabs/Thing" } } ],
              "children": [ { "$template": "Prefabs/Thing", "name": "Inner", "position": [0, 5, 0] } ] }
            """);
        var s = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Spawner")!);
        var h = s.GetComponent<Holder>()!;
        // In a field, $template links to the template itself and makes no copy of it.
        Assert.True(h.template!.IsTemplate);
        Assert.Equal("Thing", h.template.name);
        var inner = s.transform.Find("Inner")!;
        // Among the children, $template puts the whole tree in place, and the keys beside it win
        // over the template's own: the name is Inner and not Thing, the position (0, 5, 0) and not
        // (1, 2, 3).
        Assert.Equal(new Vector3(0, 5, 0), inner.localPosition);
        // The "Wing" reference is resolved inside the nested tree, so it leads to Inner's Wing
        // even though Inner is not the root of this file.
        Assert.Same(inner.Find("Wing")!.sceneObject, inner.sceneObject.GetComponent<Holder>()!.wing);
    }

    /// <summary>
    /// Each case gives the file, the path the message must name and part of its wording. The last
    /// two are numbers out of range: 1e400 is too large for a double, while -3.5e39 fits a double
    /// but lies beyond a float, which ends near 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "no type named \"NoSuchThing\"")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "MAXFORCE": 1 } ] }""", "$.components[0].MAXFORCE", "unknown field \"MAXFORCE\" on Holder")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "MAX_FORCE": "big" } ] }""", "$.components[0].MAX_FORCE", "expected a whole number")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "mood": "Sad" } ] }""", "$.components[0].mood", "expected one of Calm, Angry")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "wing": { "$ref": "Nope" } } ] }""", "$.components[0].wing.$ref", "no child \"Nope\"")]
    [InlineData("""{ "name": "X", "children": [ { "$template": "Prefabs/Missing" } ] }""", "$.children[0].$template", "no template at \"Prefabs/Missing\"")]
    [InlineData("""{ "name": "X", "colour": 1 }""", "$.colour", "unknown key")]
    [InlineData("""{ "name": "X", "position": [1, 2] }""", "$.position", "expected an array of 3 numbers")]
    [InlineData("""{ "name": "X", "position": [1, 2, 1e400] }""", "$.position[2]", "expected a finite number")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "drag": -3.5e39 } ] }""", "$.components[0].drag", "expected a finite number")]
    public void TemplateErrorsNameTheFileThePathAndTheExpectation(string json, string path, string expectation)
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Bad.json", json);
        // A single fault in a node or a field's value rejects the whole file, so there is no
        // half-filled template to use by mistake.
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Bad"));
        var line = Assert.Single(t.Host.Errors());
        Assert.Contains("Content/Prefabs/Bad.json", line.Text);
        Assert.Contains(path, line.Text);
        Assert.Contains(expectation, line.Text);
    }

    /// <summary>
    /// The cases are an image and a sound cut short after their first bytes, an empty sound file,
    /// and an image and a template that do not exist; a null file means none is written.
    /// </summary>
    [Theory]
    [InlineData("image", "Images/Dot", "Images/Dot.png", "\u0089PNG\r\n")]
    [InlineData("image", "Images/Dot", null, null)]
    [InlineData("clip", "Sounds/Blip", "Sounds/Blip.wav", "RIFF\u0010\u0000\u0000\u0000WAVEfmt ")]
    [InlineData("clip", "Sounds/Blip", "Sounds/Blip.wav", "")]
    [InlineData("template", "Prefabs/Gone", null, null)]
    public void AnAssetThatCannotBeReadEmptiesOnlyItsFieldWithOneLine(string field, string path, string? file, string? bytes)
    {
        using var t = new TestEngine();
        if (file != null)
        {
            t.WriteContent(file, bytes!);
        }
        // An image or a clip is written as a plain path string, a template as an object with a
        // $template key.
        string value = field == "template" ? $"{{ \"$template\": \"{path}\" }}" : $"\"{path}\"";
        t.WriteContent("Prefabs/User.json", $$"""
            { "name": "User", "components": [ { "type": "Holder", "MAX_FORCE": 9, "{{field}}": {{value}}, "label": "kept" } ] }
            """);
        var user = Resources.Load<SceneObject>("Prefabs/User");

        // Unlike a wrong type or an unknown field, an asset that cannot be read does not reject
        // the template. MAX_FORCE stands before the failing field and label after it, so both show
        // that reading went on.
        Assert.NotNull(user);
        var h = user!.GetComponent<Holder>()!;
        Assert.Equal(9, h.MAX_FORCE);
        Assert.Equal("kept", h.label);
        // The two fields a case does not name are null by default, so all three can be checked
        // each time.
        Assert.Null(h.image);
        Assert.Null(h.clip);
        Assert.Null(h.template);
        var line = Assert.Single(t.Host.Errors()).Text;
        Assert.Contains("Content/Prefabs/User.json", line);
        Assert.Contains("$.components[0]." + field, line);
        Assert.Contains(path, line);
        // The message must stay on one line even when the cause it reports has line breaks.
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void MalformedJsonAndMissingResourcesAreHandled()
    {
        using var t = new TestEngine();
        // The text ends where a value should follow, so parsing fails at the end of the file.
        t.WriteContent("Prefabs/Broken.json", "{ \"name\": ");
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Broken"));
        Assert.Contains("malformed JSON", Assert.Single(t.Host.Errors()).Text);
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Nothing"));
        Assert.Null(Resources.Load<SceneObject>("../../etc/passwd"));
        // The broken file accounts for one error, so the two loads after it add just one between
        // them.
        Assert.Equal(2, t.Host.Errors().Count());
    }

    [Fact]
    public void SceneLoadKeepsOnlySurvivorsAndNotifies()
    {
        using var t = new TestEngine();
        t.WriteContent("Scenes/One.json", """{ "name": "One", "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        t.WriteContent("Scenes/Two.json", """{ "name": "Two", "objects": [ { "name": "C" } ] }""");
        string? loaded = null;
        Scenes.SceneLoaded += n => loaded = n;
        t.Host.LoadScene("One");
        var keep = new SceneObject("Keeper");
        // Only Keeper is marked to outlive the scene; A is not, and has to be gone after the next
        // load.
        EngineObject.DontDestroyOnLoad(keep);
        Scenes.Load("Two");
        // No Step comes between, so the event, the removal of A and the making of C must all be
        // done by the time Load returns.
        Assert.Equal("Two", loaded);
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("C"));
        Assert.True(keep.Exists());
    }

    /// <summary>
    /// A UI node is made with its rectangle at once: where its components list the rectangle, and whatever the node
    /// set before it, the copy is the same rectangle with the same place, size and components.
    /// </summary>
    [Theory]
    [InlineData("[ { \"type\": \"RectTransform\", \"sizeDelta\": [10, 20] }, { \"type\": \"Kiln.UI.Image\" } ]")]
    [InlineData("[ { \"type\": \"Kiln.UI.Image\" }, { \"type\": \"Kiln.UI.RectTransform\", \"sizeDelta\": [10, 20] } ]")]
    public void AUiNodeIsOneRectangleWhereverItsComponentsNameIt(string components)
    {
        using var t = new TestEngine();
        // The two cases list the rectangle first or second and give its type by short or full
        // name. Position and scale are keys of the node, outside the component list, and must
        // still reach the rectangle; the single number 2 stands for all three axes.
        t.WriteContent("Prefabs/Panel.json", "{ \"name\": \"Panel\", \"children\": [ { \"name\": \"Box\", \"position\": [1, 2, 0], \"scale\": 2, \"components\": " + components + " } ] }");
        var copy = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Panel")!);
        var box = copy.transform.Find("Box")!;
        // The node's transform is itself the rectangle, not a plain Transform with a rectangle
        // beside it.
        var rect = Assert.IsType<Kiln.UI.RectTransform>(box);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), rect.localPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), rect.localScale);
        Assert.Equal(new System.Numerics.Vector2(10, 20), rect.sizeDelta);
        // The rectangle and the Image; a plain Transform left over from making the node would
        // raise this to 3.
        Assert.Equal(2, box.sceneObject.ComponentCount);
        Assert.Same(rect, box.sceneObject.GetComponent<Transform>());
        Assert.NotNull(box.sceneObject.GetComponent<Kiln.UI.Image>());
        // The child must hang under the copy's own root and not under the template's.
        Assert.Same(copy.transform, rect.parent);
    }
}
