using System.Linq;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>Templates read ahead (while a window opens) are the ones the frame loads later; a bad one stays the frame's to report.</summary>
public class ReadAheadTests
{
    [Fact]
    public void ATemplateReadAheadIsTheOneLoadedLater()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", """{ "name": "Thing", "components": [ { "type": "Holder", "MAX_FORCE": 4 } ] }""");
        Resources.ReadAhead("Prefabs/Thing");
        // Changed on disk after the read: the load finds the copy read ahead.
        t.WriteContent("Prefabs/Thing.json", """{ "name": "Other" }""");
        var thing = Resources.Load<SceneObject>("Prefabs/Thing")!;
        Assert.Equal("Thing", thing.name);
        Assert.Equal(4, thing.GetComponent<Holder>()!.MAX_FORCE);
        Assert.Empty(t.Host.Errors());
    }

    [Theory]
    [InlineData("Prefabs/Broken", "{ \"name\": ")]
    [InlineData("Prefabs/Missing", null)]
    [InlineData("../outside", null)]
    public void ABadTemplateIsReportedOnceByTheLoadThatNeedsIt(string path, string? json)
    {
        using var t = new TestEngine();
        if (json != null)
        {
            t.WriteContent(path + ".json", json);
        }
        Resources.ReadAhead(path);
        Assert.Empty(t.Host.Errors());
        Assert.Null(Resources.Load<SceneObject>(path));
        Assert.Equal(json != null || path.StartsWith("..", System.StringComparison.Ordinal) ? 1 : 0, t.Host.Errors().Count());
    }
}
