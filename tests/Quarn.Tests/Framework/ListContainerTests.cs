/*
 * Exercises a CommonContainer: cloning its templates by index or name, counting, clearing and
 * adopting outside objects. The constructor writes a small JSON layout into the fixture's content,
 * loads it and instantiates it, and xunit builds the class anew for each test, so every test
 * starts with an empty list. The authored children Row, Header, Empty and Footer make four, the
 * baseline for the child counts. Cleared elements leave the hierarchy only when fx.Step() runs a
 * frame, so the order of Clear, Step and the assertions matters.
 */
using System;
using Kiln;
using Kiln.UI;
using Quarn.Core.UI;
using Xunit;

namespace Quarn.Tests.Framework;

public class ListContainerTests : IDisposable
{
    private readonly FrameworkFixture fx = new();
    private readonly CommonContainer list;

    public ListContainerTests()
    {
        // Template order sets the index: 0 is Row, 1 is Header. Neither is authored inactive, so
        // finding them inactive later shows that the container switched them off. The id 7 and the
        // text "Head" are there to prove that clones carry their template's values.
        fx.WriteContent("Lists/List.json", """
            { "name": "List",
              "components": [ { "type": "RectTransform" },
                { "type": "CommonContainer", "templates": [ { "$ref": "Row" }, { "$ref": "Header" } ],
                  "persistentContents": [ { "$ref": "Footer" } ], "emptyMessage": { "$ref": "Empty" } } ],
              "children": [
                { "name": "Row", "components": [ { "type": "RectTransform" }, { "type": "CommonListElement", "id": 7 } ] },
                { "name": "Header", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "Head" } ] },
                { "name": "Empty", "active": false, "components": [ { "type": "RectTransform" } ] },
                { "name": "Footer", "components": [ { "type": "RectTransform" } ] } ] }
            """);
        list = EngineObject.Instantiate(Resources.Load<SceneObject>("Lists/List")!).GetComponent<CommonContainer>()!;
    }

    public void Dispose() => fx.Dispose();

    private SceneObject Child(string name) => list.transform.Find(name)!.sceneObject;

    [Fact]
    public void TemplatesStartInactiveAndClonesJoinTheListActive()
    {
        Assert.False(Child("Row").activeSelf);
        Assert.False(Child("Header").activeSelf);
        var row = list.InstantiateElement(0);
        var head = list.InstantiateByName("Header");
        Assert.True(row.activeSelf);
        Assert.Same(list.transform, row.transform.parent);
        Assert.Same(list.transform.GetChild(list.transform.childCount - 1), head.transform);
        Assert.Equal(7, row.GetComponent<CommonListElement>()!.id);
        Assert.Equal("Head", head.GetComponent<Text>()!.text);
        Assert.Equal(2, list.Count);
        Assert.Equal(2, list.Elements.Count);
    }

    [Fact]
    public void ClearSparesTemplatesPlaceholderAndPersistentChildrenEveryTime()
    {
        // Repeating the round proves that an add hides the placeholder again after the previous
        // Clear showed it, and that no leftovers pile up.
        for (int round = 0; round < 3; round++)
        {
            list.InstantiateElement(0);
            list.InstantiateElement(1);
            Assert.False(Child("Empty").activeSelf);
            list.Clear();
            Assert.True(Child("Empty").activeSelf);
            Assert.Equal(0, list.Count);
            fx.Step();
            Assert.Equal(4, list.transform.childCount);
            Assert.False(Child("Row").activeSelf);
            Assert.False(Child("Header").activeSelf);
            Assert.True(Child("Footer").activeSelf);
        }
    }

    [Fact]
    public void ClearedElementsStayChildrenUntilTheEndOfTheFrame()
    {
        list.InstantiateElement(0);
        list.Clear();
        // Four authored children plus one cleared clone make five until the frame ends.
        Assert.Equal(5, list.transform.childCount);
        fx.Step();
        Assert.Equal(4, list.transform.childCount);
    }

    [Fact]
    public void AddMovesAnOutsideObjectUnderTheListAndCountsIt()
    {
        // Empty is authored inactive, so clearing first makes it visible; otherwise the later
        // check could not show that Add hides it.
        list.Clear();
        var stray = new SceneObject("Stray");
        var text = stray.AddComponent<Text>();
        stray.SetActive(false);
        list.Add(text);
        Assert.Same(list.transform, stray.transform.parent);
        Assert.True(stray.activeSelf);
        Assert.False(Child("Empty").activeSelf);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void NamesAreExactAndAnUnknownNameFails()
    {
        Assert.True(list.HasKey("Row"));
        Assert.False(list.HasKey("row"));
        // Lookup is case-sensitive, and the message carries the requested name. Index 5 lies
        // beyond the two templates. Both failures must leave the count at 0 and the children at
        // four, with no half-made clone.
        var e = Assert.ThrowsAny<Exception>(() => list.InstantiateByName("row"));
        Assert.Equal("row could not be found", e.Message);
        Assert.ThrowsAny<IndexOutOfRangeException>(() => list.InstantiateElement(5));
        Assert.Equal(0, list.Count);
        Assert.Equal(4, list.transform.childCount);
    }

    [Fact]
    public void AnElementWithoutButtonsFailsToGiveItsFirstButton()
    {
        var row = list.InstantiateElement(0).GetComponent<CommonListElement>()!;
        Assert.ThrowsAny<IndexOutOfRangeException>(() => row.button);
    }
}
