/*
 * Checks that layout groups are found and applied however they came under a canvas, and that the
 * per-rectangle count layoutBelow follows them. The theory brings a group under the same deep
 * parent in several ways, then adds rows and reads their positions after a frame. The other test
 * reads the counts directly while groups are destroyed and moved.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>
/// A UI pass looks for layout groups only in the parts of a canvas that hold some: however a group came to be where
/// it is, the pass must find it, and a part whose group left must not keep the pass looking.
/// </summary>
public class LayoutFindingTests
{
    /// <summary>
    /// Each value is a way for the group to end up under Deep; the last one is handled by the
    /// switch's default branch.
    /// </summary>
    public enum Arrival
    {
        MadeDeepInside,
        MovedInFromOutside,
        MovedBetweenParents,
        CopiedFromATemplate,
        AddedBeforeItsObjectHadARectangle,
    }

    /// <summary>Two 100-high rows in <paramref name="list"/> (a vertical group that does not stretch them).</summary>
    private static (RectTransform a, RectTransform b) Rows(RectTransform list)
    {
        // The boxes start 10 high, so a height of 100 can only come from the layout.
        var a = Ui.Box("A", list, 0, 0, 10, 10);
        a.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var b = Ui.Box("B", list, 0, 0, 10, 10);
        b.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        return (a, b);
    }

    private static VerticalLayoutGroup Group(SceneObject so)
    {
        var g = so.AddComponent<VerticalLayoutGroup>();
        // With expansion on, the rows would share the spare height of the 600-high list and not
        // stay at 100.
        g.childForceExpandHeight = false;
        return g;
    }

    [Theory]
    [InlineData(Arrival.MadeDeepInside)]
    [InlineData(Arrival.MovedInFromOutside)]
    [InlineData(Arrival.MovedBetweenParents)]
    [InlineData(Arrival.CopiedFromATemplate)]
    [InlineData(Arrival.AddedBeforeItsObjectHadARectangle)]
    public void AGroupIsLaidOutWhereverItCameFrom(Arrival arrival)
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        // Many parts without any layout around the one that has it, as a HUD full of bars is.
        for (int i = 0; i < 20; i++)
        {
            Ui.Box($"Bar {i}", canvas.transform, 0, 0, 100, 20);
        }
        var deep = Ui.Box("Deep", Ui.Box("Holder", canvas.transform, 0, 0, 800, 800), 0, 0, 700, 700);
        RectTransform list;
        switch (arrival)
        {
            case Arrival.MadeDeepInside:
                list = Ui.Box("List", deep, 0, 0, 600, 600);
                Group(list.sceneObject);
                break;
            case Arrival.MovedInFromOutside:
                var outside = new SceneObject("Outside");
                list = Ui.Box("List", outside.transform, 0, 0, 600, 600);
                Group(list.sceneObject);
                // Runs a frame while the group is outside any canvas, so the move below has to
                // announce the group by itself.
                t.Host.Step();
                list.SetParent(deep, false);
                break;
            case Arrival.MovedBetweenParents:
                var first = Ui.Box("First", canvas.transform, 0, 0, 700, 700);
                list = Ui.Box("List", first, 0, 0, 600, 600);
                Group(list.sceneObject);
                t.Host.Step();
                list.SetParent(deep, false);
                // Comes after the list has left; destroyed earlier, First would take the list with
                // it. Its going must not disturb the group now under Deep.
                EngineObject.Destroy(first.sceneObject);
                break;
            case Arrival.CopiedFromATemplate:
                t.WriteContent("Prefabs/List.json", """
                    { "name": "List",
                      "components": [ { "type": "RectTransform", "sizeDelta": [600, 600] },
                                      { "type": "VerticalLayoutGroup", "childForceExpandHeight": false } ] }
                    """);
                list = (RectTransform)EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/List")!, deep).transform;
                break;
            default:
                var plain = new SceneObject("List");
                Group(plain);
                // The cast holds only because adding the group gave the plain object a rectangle,
                // so the transform must be read after Group and not before.
                list = (RectTransform)plain.transform;
                list.SetParent(deep, false);
                list.sizeDelta = new Vector2(600, 600);
                break;
        }
        // The rows come last in every case, so the group has nothing to arrange until it is in its
        // final place.
        var (a, b) = Rows(list);
        t.Host.Step();
        Assert.Equal(100f, a.rect.height, 3);
        // Y grows upwards and the group has no spacing here, so the second row lies exactly one
        // row height, 100, below the first.
        Assert.Equal(a.localPosition.Y - 100f, b.localPosition.Y, 3);

        // A row added later is stacked too: the pass still finds the group.
        var c = Ui.Box("C", list, 0, 0, 10, 10);
        c.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        t.Host.Step();
        Assert.Equal(b.localPosition.Y - 100f, c.localPosition.Y, 3);
    }

    [Fact]
    public void WhatACanvasPartCountsOfLayoutFollowsGroupsThatGoOrMove()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var holder = Ui.Box("Holder", canvas.transform, 0, 0, 800, 800);
        var list = Ui.Box("List", holder, 0, 0, 600, 600);
        var group = Group(list.sceneObject);
        Rows(list);
        t.Host.Step();
        // Only the group is counted, not the LayoutElement on each row, and it counts for
        // ancestors further up as well as for its parent.
        Assert.Equal(1, holder.layoutBelow);
        EngineObject.DestroyImmediate(group);
        // No Step runs before these checks: the counts must be right as soon as a group goes, is
        // added or moves.
        Assert.Equal(0, holder.layoutBelow);
        Assert.Equal(0, canvas.transform.layoutBelow);
        var moved = Ui.Box("Moved", canvas.transform, 0, 0, 600, 600);
        Group(moved.sceneObject);
        Assert.Equal(1, canvas.transform.layoutBelow);
        moved.SetParent(holder, false);
        // Moving within the canvas takes the group off the old ancestors and adds it to the new
        // ones, so the canvas stays at 1 and does not reach 2.
        Assert.Equal((1, 1), (canvas.transform.layoutBelow, holder.layoutBelow));
        // Here the whole object goes and not just its group, and the counts must still drop to 0
        // at both levels.
        EngineObject.DestroyImmediate(moved.sceneObject);
        Assert.Equal((0, 0), (canvas.transform.layoutBelow, holder.layoutBelow));
    }
}
