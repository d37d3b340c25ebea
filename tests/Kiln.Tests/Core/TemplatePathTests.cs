/*
 * Checks the text a TemplatePath gives for a place in a template file. One test walks at random
 * and builds the expected text alongside, while the other compares fixed paths with text written
 * out by hand. Member, Item and Pinned each hand back the path to go on with, so calls can be
 * chained.
 */
using System.Globalization;
using System.Text;
using Xunit;

namespace Kiln.Tests.Core;

public class TemplatePathTests
{
    /// <summary>
    /// A path is kept as a few steps and nodes and spelled out only for a message: whatever the walk down a file,
    /// the text must be the one the steps spell out one after the other.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void SpellsOutEveryWalkAsItsStepsRead(int seed)
    {
        var rnd = new GameRandom(seed);
        string[] keys = { "children", "components", "speed", "sharedMaterial", "color", "$template", "$ref" };
        for (int walk = 0; walk < 200; walk++)
        {
            TemplatePath path = "$";
            var expected = new StringBuilder("$");
            // 0 to 8 steps.
            int steps = (int)(rnd.NextUInt() % 9);
            for (int s = 0; s < steps; s++)
            {
                switch (rnd.NextUInt() % 3)
                {
                    case 0:
                        var key = keys[rnd.NextUInt() % (uint)keys.Length];
                        path = path.Member(key);
                        expected.Append('.').Append(key);
                        break;
                    case 1:
                        int i = (int)(rnd.NextUInt() % 12);
                        path = path.Item(i);
                        expected.Append('[').Append(i.ToString(CultureInfo.InvariantCulture)).Append(']');
                        break;
                    default:
                        // Nothing is added to the expected text, since pinning must not show in
                        // it.
                        path = path.Pinned();
                        break;
                }
                // Compared after each step, so a failure points to the first step that went wrong.
                Assert.Equal(expected.ToString(), path.ToString());
            }
        }
    }

    [Fact]
    public void ReadsLikeTheFilesItNames()
    {
        TemplatePath root = "$";
        // Three different paths are grown from this one below, so extending a path must leave the
        // path it started from unchanged.
        var component = root.Member("children").Item(2).Pinned().Member("components").Item(0);
        Assert.Equal("$.children[2].components[0].speed", component.Member("speed").ToString());
        Assert.Equal("$.children[2].components[0].sharedMaterial.color", component.Member("sharedMaterial").Member("color").ToString());
        Assert.Equal("$.children[2].components[0].list[3]", component.Member("list").Item(3).ToString());
        Assert.Equal("$.objects[1]", root.Member("objects").Item(1).ToString());
        Assert.Equal("$[0][1]", root.Item(0).Item(1).ToString());
    }
}
