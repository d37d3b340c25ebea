/*
 * Fixes the conventions of the transform hierarchy: +Z is forward, +X is right, positive yaw turns
 * forward towards +X, and angles are in degrees. The tests place objects, parent them and compare
 * world and local values worked out by hand, using Near for vectors because rotation leaves small
 * rounding errors. Others follow the child lists through reparenting, reordering, cloning and a
 * change to RectTransform. Tests that create scene objects first start a TestEngine, while those
 * that only use Mathf run without one.
 */
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYawTurnsForwardTowardsPlusX()
    {
        using var t = new TestEngine();
        var so = new SceneObject("a");
        so.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, so.transform.forward);
        // The same quarter turn that takes forward from +Z to +X takes right from +X to -Z.
        Near(-Vector3.UnitZ, so.transform.right);
        so.transform.eulerAngles = new Vector3(30, 0, 0);
        Assert.True(so.transform.forward.Y < 0, "positive pitch looks down");
    }

    /// <summary>
    /// Angles must come back within 0 to 360, so 350 has to return as 350 and not as -10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 359, 0)]
    public void EulerAnglesRoundTripIn0To360(float x, float y, float z)
    {
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void ParentingKeepsOrResetsWorldPlacement()
    {
        using var t = new TestEngine();
        var p = new SceneObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.transform.position = new Vector3(10, 0, 2);
        // Passing true keeps the world position. The child is 2 along world Z from the parent;
        // undoing the 90 degree yaw turns that into -2 along local X, and dividing by the scale of
        // 2 gives -1.
        c.transform.SetParent(p.transform, true);
        Near(new Vector3(10, 0, 2), c.transform.position);
        Near(new Vector3(-1, 0, 0), c.transform.localPosition);

        var d = new SceneObject("d");
        d.transform.position = new Vector3(0, 0, 1);
        // Passing false keeps the local values and lets the world position change: (0, 0, 1) is
        // scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the parent's 10 to (12, 0, 0).
        d.transform.SetParent(p.transform, false);
        Near(new Vector3(0, 0, 1), d.transform.localPosition);
        Near(new Vector3(12, 0, 0), d.transform.position);
        Near(new Vector3(0, 0, 1), p.transform.InverseTransformPoint(p.transform.TransformPoint(new Vector3(0, 0, 1))));
    }

    [Fact]
    public void SiblingOrderAndFind()
    {
        using var t = new TestEngine();
        var p = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.transform.SetParent(p.transform);
        b.transform.SetParent(p.transform);
        // Moving b to the front pushes a from index 0 to 1.
        b.transform.SetAsFirstSibling();
        Assert.Same(b.transform, p.transform.GetChild(0));
        Assert.Equal(1, a.transform.GetSiblingIndex());
        Assert.Same(a.transform, p.transform.Find("a"));
        Assert.Null(p.transform.Find("zzz"));
    }

    [Fact]
    public void ChildrenGivenToOneLeafStayWithItAlone()
    {
        using var t = new TestEngine();
        var leaves = new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") };
        var kid = new SceneObject("kid");
        kid.transform.SetParent(leaves[1].transform);
        // Only the middle leaf may count the child; a list shared between childless transforms
        // would show it under all three.
        Assert.Equal(new[] { 0, 1, 0 }, System.Array.ConvertAll(leaves, l => l.transform.childCount));
        Assert.Same(kid.transform, leaves[1].transform.GetChild(0));
        // Moved on, it leaves the first parent empty and lands under the next one only.
        kid.transform.SetParent(leaves[2].transform);
        Assert.Equal(new[] { 0, 0, 1 }, System.Array.ConvertAll(leaves, l => l.transform.childCount));
        // A leaf that turns into a rectangle keeps having no children, and one with a child keeps it.
        leaves[0].AddComponent<Kiln.UI.RectTransform>();
        leaves[2].AddComponent<Kiln.UI.RectTransform>();
        Assert.Equal(0, leaves[0].transform.childCount);
        Assert.Same(kid.transform, leaves[2].transform.GetChild(0));
        // Both directions of the link are checked, since the parent's transform must still be the
        // one the child points to after the change to a rectangle.
        Assert.Same(leaves[2].transform, kid.transform.parent);
        // A copy of a parent gets its own children; its leaves none.
        var copy = EngineObject.Instantiate(leaves[2]);
        Assert.Equal(1, copy.transform.childCount);
        Assert.NotSame(kid.transform, copy.transform.GetChild(0));
        Assert.Equal(0, copy.transform.GetChild(0).childCount);
        Assert.Equal(1, leaves[2].transform.childCount);
        // Asking a childless transform for index 0 throws instead of returning null.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => leaves[0].transform.GetChild(0));
    }

    [Fact]
    public void LookRotationFacesTheTarget()
    {
        // The direction has length √2, so it need not be normalized; equal X and Z parts give a
        // yaw of 45.
        var q = Mathf.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(45f, Mathf.ToEuler(q).Y, 2);
        // Turning from +Z to +X about +Y counts as positive, in agreement with the sign of yaw.
        Assert.Equal(90f, Mathf.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }
}
