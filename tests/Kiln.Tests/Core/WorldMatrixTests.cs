/*
 * Checks the matrix returned by localToWorldMatrix against one multiplied out from the local
 * fields up the parent chain. Changes supplies labelled edits, and the theory runs each on a newly
 * built hierarchy of grandparent, parent and child plus an unrelated transform. Both child and
 * parent matrices are read before the edit and compared after it, so a value that survives an edit
 * it should not is caught.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// The world matrix a transform keeps between reads must always be the one worked out afresh from the root: after
/// any change, made any way (the setters, the internal fields written directly as content reading does, a new
/// parent, a grandparent moving, the physics' write-back), read before and after.
/// </summary>
public class WorldMatrixTests
{
    private static Matrix4x4 Fresh(Transform t)
    {
        // Vectors are rows here, so scale applies first, then rotation, then translation, and the
        // parent's matrix multiplies on the right. Only the local fields are read, which keeps the
        // expected value independent of the matrix under test.
        var m = Matrix4x4.CreateScale(t.localScl) * Matrix4x4.CreateFromQuaternion(t.localRot) * Matrix4x4.CreateTranslation(t.localPos);
        return t.parent == null ? m : m * Fresh(t.parent);
    }

    public static IEnumerable<object[]> Changes()
    {
        // The delegate's arguments are child, parent, grandparent and other; the string becomes
        // the assertion message.
        yield return new object[] { "own position", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.localPosition = new Vector3(1, 2, 3)) };
        yield return new object[] { "own rotation", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f)) };
        yield return new object[] { "own scale", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.localScale = new Vector3(2, 1, 0.5f)) };
        // No setter runs for a plain field write, so the next read of the matrix has to notice the
        // new value itself.
        yield return new object[] { "field written directly", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.localPos = new Vector3(-4, 0, 9)) };
        yield return new object[] { "parent's field written directly", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => p.localRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) };
        yield return new object[] { "grandparent moved", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => g.position = new Vector3(0, 5, 0)) };
        yield return new object[] { "grandparent's field written directly", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => g.localScl = new Vector3(3, 3, 3)) };
        yield return new object[] { "new parent, world kept", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.SetParent(o, true)) };
        // The child's local (0, 0, 1) stays as it is, so under the other transform, turned about z
        // at (-3, 0, 2), it lands at (-3, 0, 3).
        yield return new object[] { "new parent, local kept", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.SetParent(o, false)) };
        yield return new object[] { "no parent", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.SetParent(null, false)) };
        yield return new object[] { "physics write-back", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.SetWorldPoseFromPhysics(new Vector3(7, 1, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f))) };
        yield return new object[] { "negative zero", (Action<Transform, Transform, Transform, Transform>)((c, p, g, o) => c.localPos = new Vector3(-0f, 0f, -0f)) };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptWorldMatrixFollowsEveryChange(string what, Action<Transform, Transform, Transform, Transform> change)
    {
        using var t = new TestEngine();
        var g = new SceneObject("grandparent").transform;
        var p = new SceneObject("parent").transform;
        var c = new SceneObject("child").transform;
        var o = new SceneObject("other").transform;
        g.position = new Vector3(1, 0, 0);
        p.SetParent(g, false);
        p.localPosition = new Vector3(0, 1, 0);
        p.localScale = new Vector3(1, 2, 1);
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        // Before the change the child's world position is (0, 0, 1) + (0, 1, 0) + (1, 0, 0) = (1,
        // 1, 1); the parent's y scale does not touch an offset along z.
        o.position = new Vector3(-3, 0, 2);
        o.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        // Read first, so that there is a kept matrix to go stale.
        _ = c.localToWorldMatrix;
        _ = p.localToWorldMatrix;
        change(c, p, g, o);
        Assert.True(Fresh(c) == c.localToWorldMatrix, what);
        // Float equality takes 0 and -0 as the same; comparing the bits of the x translation tells
        // them apart.
        Assert.Equal(BitConverter.DoubleToInt64Bits(Fresh(c).M41), BitConverter.DoubleToInt64Bits(c.localToWorldMatrix.M41));
        // And again with nothing changed since: the kept one.
        Assert.True(Fresh(c) == c.localToWorldMatrix, what + ", read twice");
        // An edit to the grandparent must reach the parent's matrix too, while one to the child
        // must leave it right.
        Assert.True(Fresh(p) == p.localToWorldMatrix, what + ", the parent");
    }
}
