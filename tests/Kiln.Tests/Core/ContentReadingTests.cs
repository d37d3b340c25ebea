/*
 * Exercises the path from a JSON template file to live objects: reading and checking its fields,
 * reporting errors, cloning and destroying. Most tests write a file through TestEngine and call
 * Resources.Load, which on a bad file returns null and leaves an error in the host's log. Those
 * that need the exact error call Resources.ReadTemplate, which throws a TemplateException with the
 * file and JSON path. The small behaviours declared first are named by type in the templates or
 * added by hand, to give the tests fields with limits and callbacks that start further work.
 */
using System.IO;
using System.Linq;
using System.Text;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>Instantiates its template under itself when it wakes, as a stage view builds its parts.</summary>
public sealed class SpawnOnAwake : Behaviour
{
    public SceneObject? template;
    public SceneObject? made;

    public override void Awake()
    {
        // Without a template the component does nothing, so made stays null.
        if (template != null)
        {
            // Runs inside Awake, so this clone is made while the instantiation of the object that
            // holds it may still be under way; the nested clone test depends on that.
            made = Instantiate(template, transform);
        }
    }
}

/// <summary>Takes another object down with it, as a screen that destroys the stage it showed.</summary>
public sealed class DestroysOnDestroy : Behaviour
{
    public SceneObject? other;
    /// <summary>
    /// A count and not a flag, so that a second OnDestroy on the same component shows up as 2.
    /// </summary>
    public new int destroyed;

    public override void OnDestroy()
    {
        // Counted before the other object is destroyed, so a call that came back here during that
        // work would be seen too.
        destroyed++;
        if (other != null)
        {
            // Destroys at once, in the middle of the teardown that called OnDestroy. A null other
            // ends the chain.
            DestroyImmediate(other);
        }
    }
}

/// <summary>Tuning with limits, as a body's damage and lives have.</summary>
public sealed class Ranged : Behaviour
{
    /// <summary>
    /// Both ends belong to the range: 0 and 100 load, while -4 and 100.5 are refused.
    /// </summary>
    [ValueRange(0, 100)] public float power = 4f;
    /// <summary>
    /// Being an int, it refuses 5.5 for not being whole, although 5.5 lies between 1 and 10.
    /// </summary>
    [ValueRange(1, 10)] public int lives = 5;
}

public class ContentReadingTests
{
    /// <summary>
    /// The expected field is a full JSON path where the text parses, but only the bare key where it
    /// is malformed, as with 2x. 1e400 is valid JSON syntax but too large for a floating-point
    /// number, so it is refused as not finite and quoted as it was written.
    /// </summary>
    [Theory]
    [InlineData("\"power\": -4", "$.components[0].power", "from 0 to 100, got -4")]
    [InlineData("\"power\": 100.5", "$.components[0].power", "from 0 to 100, got 100.5")]
    [InlineData("\"lives\": 0", "$.components[0].lives", "from 1 to 10, got 0")]
    [InlineData("\"lives\": 5.5", "$.components[0].lives", "expected a whole number, got 5.5")]
    [InlineData("\"power\": 1e400", "$.components[0].power", "expected a finite number, got 1e400")]
    [InlineData("\"power\": 2x", "power", "malformed JSON")]
    [InlineData("\"power\": 0.5.5", "power", "malformed JSON")]
    public void ANumberOutsideItsFieldOrMalformedIsRefusedNamingTheFileAndTheField(string value, string field, string why)
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Tuned.json", "{ \"name\": \"Tuned\",\n  \"components\": [ { \"type\": \"Ranged\",\n    " + value + " } ] }");
        // A refused file gives null and one logged error, not an exception, and the error must
        // carry file, field and reason together.
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Tuned"));
        var error = Assert.Single(t.Host.Errors());
        Assert.Contains("Content/Prefabs/Tuned.json", error.Text);
        Assert.Contains(field, error.Text);
        Assert.Contains(why, error.Text);
    }

    [Fact]
    public void ADamagedLiteralIsReportedOnOneLineThoughTheParserQuotesTheLinesAfterIt()
    {
        using var t = new TestEngine();
        // A flipped bit in "false": the parser quotes the broken literal with the lines that follow it.
        t.WriteContent("Prefabs/Tuned.json", "{ \"name\": \"Tuned\",\n  \"components\": [ { \"type\": \"Ranged\",\n    \"power\": f`lse},\n    {\"type\": \"Ranged\", \"lives\": 2},\n\t{\"type\": \"Ranged\"} ] }");
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Tuned"));
        var error = Assert.Single(t.Host.Errors()).Text;
        // The template has line breaks and a tab after the broken literal, so copying the parser's
        // quotation unchanged into the message would bring them along.
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
        Assert.DoesNotContain('\t', error);
        Assert.Contains("Content/Prefabs/Tuned.json", error);
        Assert.Contains("field \"power\"", error);
        Assert.Contains("malformed JSON", error);
    }

    /// <summary>
    /// Guards against a check that shuts out the limits themselves: the first case uses both
    /// minimums, the second both maximums.
    /// </summary>
    [Theory]
    [InlineData("\"power\": 0, \"lives\": 1")]
    [InlineData("\"power\": 100, \"lives\": 10")]
    public void NumbersAtTheEndsOfTheirRangeLoad(string values)
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Tuned.json", "{ \"name\": \"Tuned\", \"components\": [ { \"type\": \"Ranged\", " + values + " } ] }");
        Assert.NotNull(Resources.Load<SceneObject>("Prefabs/Tuned")?.GetComponent<Ranged>());
        Assert.Empty(t.Host.Errors());
    }

    [Theory]
    [InlineData("plain", "Thing")]
    [InlineData("byte order mark", "Thing")]
    [InlineData("damaged byte in a string", "Th\uFFFDng")]
    public void ATemplateFileReadsAsItsTextReads(string variant, string name)
    {
        using var t = new TestEngine();
        var json = Encoding.UTF8.GetBytes("""{ "name": "Thing", "components": [ { "type": "Holder", "label": "Thing" } ] }""");
        if (variant == "byte order mark")
        {
            json = Encoding.UTF8.GetPreamble().Concat(json).ToArray();
        }
        else if (variant == "damaged byte in a string")
        {
            json[json.Length - 10] = 0xFF;
            json[13] = 0xFF;
        }
        t.WriteContent("Prefabs/Thing.json", "");
        // Written as raw bytes, since a string could not carry the lone 0xFF. WriteAllBytes does
        // not create folders, so the Prefabs folder has to exist by now.
        File.WriteAllBytes(Path.Combine(t.Content, "Prefabs", "Thing.json"), json);
        var proto = Resources.Load<SceneObject>("Prefabs/Thing");
        Assert.NotNull(proto);
        Assert.Equal(name, proto.name);
        // Checks a component's string field besides the object's name, as the damaged byte was put
        // into both.
        Assert.Equal(name, proto.GetComponent<Holder>()!.label);
        Assert.Empty(t.Host.Errors());
    }

    /// <summary>
    /// Indexes in the expected paths count from zero and go down to the element at fault: in
    /// "steps": [1, "two"] the second entry is the bad one, hence steps[1]. For an unknown key such
    /// as pace, the path ends in that key.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "children": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Holder", "drag": "x" } ] } ] }""", "$.children[1].components[0].drag")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "tuning": { "steps": [1, "two"] } } ] }""", "$.components[0].tuning.steps[1]")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "tuning": { "pace": 1 } } ] }""", "$.components[0].tuning.pace")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "points": [ { "$ref": "" }, { "$ref": "Nope" } ] } ] }""", "$.components[0].points[1].$ref")]
    [InlineData("""{ "name": "X", "children": [ { "name": "A", "rotation": [0, 1, 2, "w"] } ] }""", "$.children[0].rotation[3]")]
    [InlineData("""{ "name": "X", "children": [ { "name": "A", "children": [ { "name": 5 } ] } ] }""", "$.children[0].children[0].name")]
    public void AnErrorDeepInATemplateNamesItsWholePath(string json, string path)
    {
        using var t = new TestEngine();
        var e = Assert.Throws<TemplateException>(() => Resources.ReadTemplate("Content/Prefabs/Deep.json", json));
        Assert.Equal(path, e.JsonPath);
        Assert.Equal("Content/Prefabs/Deep.json", e.File);
    }

    /// <summary>
    /// A mistyped key on a component whose settings are kept behind properties offers the keys content writes
    /// ("mass", "isTrigger", "raycastTarget"), not the fields they are kept in.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "RigidBody", "mas": 1 }""", "mas", "unknown field \"mas\" on RigidBody (expected one of: mass, drag, angularDrag, useGravity, isKinematic, constraints, comOffset, customCom)")]
    [InlineData("""{ "type": "BoxCollider", "isTriger": true }""", "isTriger", "unknown field \"isTriger\" on BoxCollider (expected one of: center, isTrigger, friction, bounciness, size)")]
    [InlineData("""{ "type": "Image", "raycastTaget": false }""", "raycastTaget", "unknown field \"raycastTaget\" on Image (expected one of: color, material, raycastTarget, sprite, shape, shapeName, cornerRadius, imageType, fillMethod, fillOrigin, fillClockwise, border, outlineWidth, outlineColor, preserveAspect, m_FillAmount)")]
    public void AMistypedKeyIsAnsweredWithTheKeysContentWrites(string component, string key, string message)
    {
        using var t = new TestEngine();
        var json = "{ \"name\": \"X\", \"components\": [ " + component + " ] }";
        var e = Assert.Throws<TemplateException>(() => Resources.ReadTemplate("Content/Prefabs/Keys.json", json));
        // Compares the whole message, including the order of the offered keys, so adding, renaming
        // or reordering a setting on one of these components means updating its case above.
        Assert.Equal($"Content/Prefabs/Keys.json: $.components[0].{key}: {message}", e.Message);
    }

    /// <summary>
    /// A path is refused when a whole segment is "." or "..", even if it would resolve to a place
    /// inside the folder, as Prefabs/../Prefabs/Thing does. Dots that are only part of a name are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/../Prefabs/Thing", false)]
    [InlineData("./Prefabs/Thing", false)]
    [InlineData("Prefabs/.", false)]
    [InlineData("..", false)]
    [InlineData("Prefabs/Thing/..", false)]
    [InlineData("Prefabs/Thing", true)]
    [InlineData("Prefabs/..Thing..", true)]
    [InlineData("Prefabs/Thing.", true)]
    public void OnlyPathsThatStayInTheContentFolderLoad(string path, bool safe)
    {
        using var t = new TestEngine();
        const string json = """{ "name": "Thing" }""";
        t.WriteContent("Prefabs/Thing.json", json);
        // The name "..Thing.." plus ".json" gives three dots in a row; likewise "Thing." on the
        // next line gives two. With these files present, the dotted names can load.
        t.WriteContent("Prefabs/..Thing...json", json);
        t.WriteContent("Prefabs/Thing..json", json);
        var loaded = Resources.Load<SceneObject>(path);
        Assert.Equal(safe, loaded != null);
        // A refused path must give exactly one error with this reason, so a plain "not found"
        // would not pass.
        Assert.Equal(safe ? 0 : 1, t.Host.Errors().Count(e => e.Text.Contains("leaves the content folder")));
    }

    [Fact]
    public void ADamagedTemplateIsOneErrorAtEveryLoad()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Broken.json", "{ \"name\": \"X\",\n  \"layer\": ");
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Broken"));
        // Loaded a second time to show that a failure is reported again, not swallowed after the
        // first attempt.
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Broken"));
        var errors = t.Host.Errors().ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Content/Prefabs/Broken.json", e.Text));
        // The text breaks off after "layer": on its second line, which is where the parser has to
        // place the fault.
        Assert.All(errors, e => Assert.Contains("line 2", e.Text));
        Assert.All(errors, e => Assert.Contains("malformed JSON", e.Text));
    }

    [Fact]
    public void ACloneMadeWhileAnotherIsBuiltKeepsBothWiredToTheirOwnCopies()
    {
        using var t = new TestEngine();
        // Part and Whole both have a child called Wing and a Holder that refers to it, so
        // references resolved against the wrong copy would show up in the checks below.
        t.WriteContent("Prefabs/Part.json", """
            { "name": "Part", "components": [ { "type": "Holder", "wing": { "$ref": "Wing" } } ], "children": [ { "name": "Wing" } ] }
            """);
        t.WriteContent("Prefabs/Whole.json", """
            { "name": "Whole", "components": [ { "type": "SpawnOnAwake", "template": { "$template": "Prefabs/Part" } },
                                               { "type": "Holder", "wing": { "$ref": "Wing" } } ],
              "children": [ { "name": "Wing" } ] }
            """);
        var proto = Resources.Load<SceneObject>("Prefabs/Whole")!;
        // Two rounds, so that anything left over from the first nested clone would disturb the
        // second.
        for (int i = 0; i < 2; i++)
        {
            var whole = EngineObject.Instantiate(proto);
            var part = whole.GetComponent<SpawnOnAwake>()!.made!;
            Assert.Same(whole.transform, part.transform.parent);
            Assert.Same(whole.transform.Find("Wing")!.sceneObject, whole.GetComponent<Holder>()!.wing);
            Assert.Same(part.transform.Find("Wing")!.sceneObject, part.GetComponent<Holder>()!.wing);
            // The reference must lead to a live copy, not back to the Wing inside the loaded
            // template.
            Assert.False(part.GetComponent<Holder>()!.wing!.IsTemplate);
        }
        // A clone after the nested ones still maps into its own copy.
        var again = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Part")!);
        Assert.Same(again.transform.Find("Wing")!.sceneObject, again.GetComponent<Holder>()!.wing);
        Assert.Empty(t.Host.Errors());
    }

    [Fact]
    public void DestroyingATreeFromAnotherTreesOnDestroyTakesBothDownOnce()
    {
        using var t = new TestEngine();
        var first = new SceneObject("First");
        var firstChild = new SceneObject("FirstChild");
        firstChild.transform.SetParent(first.transform, false);
        var second = new SceneObject("Second");
        var secondChild = new SceneObject("SecondChild");
        secondChild.transform.SetParent(second.transform, false);
        var a = firstChild.AddComponent<DestroysOnDestroy>();
        // Links the trees: destroying first reaches firstChild, whose OnDestroy destroys second
        // while first is still being torn down. The component on secondChild keeps other null, so
        // the chain stops there.
        a.other = second;
        var b = secondChild.AddComponent<DestroysOnDestroy>();
        // Sits on the root being destroyed, to show that its own callback still comes exactly once
        // despite the nested destruction.
        var tail = first.AddComponent<DestroysOnDestroy>();
        EngineObject.DestroyImmediate(first);
        Assert.Equal(1, a.destroyed);
        Assert.Equal(1, b.destroyed);
        Assert.Equal(1, tail.destroyed);
        // Roots and children of both trees must be gone, although only first was passed to
        // DestroyImmediate here.
        Assert.False(first.Exists());
        Assert.False(firstChild.Exists());
        Assert.False(second.Exists());
        Assert.False(secondChild.Exists());
    }
}
