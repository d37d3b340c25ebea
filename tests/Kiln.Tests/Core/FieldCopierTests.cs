/*
 * Puts the reflecting, compiled and bound copiers through the same assertions, so that they can
 * stand in for each other. Each test builds a source and a destination component, fills a clone
 * context whose map leads from originals to their copies, gets a copier by name and runs it once.
 * The assertions then separate three outcomes: references redirected through the map, references
 * left shared, and records or collections created anew.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// Holds arrays and lists over different kinds of element, because a copier must treat them
/// differently: transforms are looked up in the context's map, records are cloned one by one,
/// numbers and strings are carried over as they are.
/// </summary>
public sealed class Collections : Behaviour
{
    public Transform[]? marks;
    public int[]? counts;
    public Tuning[]? tunings;
    public List<Tuning>? tuningList;
    public List<string>? names;
}

/// <summary>
/// A type's fields are copied by reflection until its compiled copier is ready, and where the runtime generates no
/// code by a copier bound field by field: all three must give the same clone.
/// </summary>
public class FieldCopierTests
{
    /// <summary>
    /// Gives the three ways one signature: source, destination, context. Only the bound copier also
    /// needs a sample instance. Any name but the first two falls through to the reflecting copier,
    /// so a further kind needs its own arm here.
    /// </summary>
    private static Action<object, object, CloneContext> Copier(string kind, Type type, object sample) => kind switch
    {
        "compiled" => FieldCopier.Compile(type),
        "bound" => FieldCopier.Bound(type, sample),
        _ => FieldCopier.Reflecting(type),
    };

    [Theory]
    [InlineData("reflecting")]
    [InlineData("compiled")]
    [InlineData("bound")]
    public void EveryCopierGivesTheSameClone(string kind)
    {
        using var t = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Never entered in the context's map, so it stands for an object outside the cloned
        // hierarchy.
        var outside = new SceneObject("outside");
        var source = a.AddComponent<Holder>();
        source.MAX_FORCE = 77;
        source.drag = 0.25f;
        source.label = "copied";
        source.offset = new Vector3(1, 2, 3);
        source.tint = new Color(0.5f, 0.25f, 1f, 1f);
        source.mood = Mood.Angry;
        source.tuning = new Tuning { speed = 4f, steps = new List<int> { 3, 5 } };
        source.wing = a;
        source.other = source;
        source.points = new List<Transform> { a.transform, outside.transform };
        source.template = outside;
        source.runtimeCounter = 9;
        var destination = b.AddComponent<Holder>();
        var context = new CloneContext();
        // The map must be filled before the copier runs. The object, its transform and its
        // component each need an entry, as fields refer to them separately: wing holds the object,
        // points the transform, other the component itself.
        context.map[a] = b;
        context.map[a.transform] = b.transform;
        context.map[source] = destination;

        var copy = Copier(kind, typeof(Holder), source);
        copy(source, destination, context);

        Assert.Equal(77, destination.MAX_FORCE);
        Assert.Equal(0.25f, destination.drag);
        Assert.Equal("copied", destination.label);
        Assert.Equal(new Vector3(1, 2, 3), destination.offset);
        Assert.Equal(source.tint, destination.tint);
        Assert.Equal(Mood.Angry, destination.mood);
        Assert.Equal(9, destination.runtimeCounter);
        // References into the copied hierarchy point at the copies; others stay shared.
        Assert.Same(b, destination.wing);
        Assert.Same(destination, destination.other);
        Assert.Same(outside, destination.template);
        // One list shows both rules: a.transform is in the map and becomes b.transform, while
        // outside.transform isn't and stays.
        Assert.Equal(new[] { b.transform, outside.transform }, destination.points);
        Assert.NotSame(source.points, destination.points);
        // Records are copied deeply, their lists too.
        Assert.NotSame(source.tuning, destination.tuning);
        Assert.Equal(4f, destination.tuning.speed);
        Assert.Equal(new[] { 3, 5 }, destination.tuning.steps);
        Assert.NotSame(source.tuning.steps, destination.tuning.steps);
    }

    [Theory]
    [InlineData("reflecting")]
    [InlineData("compiled")]
    [InlineData("bound")]
    public void EmptyReferencesStayEmpty(string kind)
    {
        using var t = new TestEngine();
        var source = new SceneObject("a").AddComponent<Holder>();
        // Nulls are set explicitly on the source, whereas wing is simply never assigned; a copier
        // must bring all three across as null, without creating an empty record or list and
        // without needing an entry in the map.
        source.tuning = null!;
        source.points = null!;
        var destination = new SceneObject("b").AddComponent<Holder>();

        var copy = Copier(kind, typeof(Holder), source);
        copy(source, destination, new CloneContext());

        Assert.Null(destination.tuning);
        Assert.Null(destination.points);
        Assert.Null(destination.wing);
    }

    [Theory]
    [InlineData("reflecting")]
    [InlineData("compiled")]
    [InlineData("bound")]
    public void ArraysAndListsAreCopiedByKind(string kind)
    {
        using var t = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var source = a.AddComponent<Collections>();
        source.marks = new[] { a.transform };
        source.counts = new[] { 1, 2 };
        source.tunings = new[] { new Tuning { speed = 2f } };
        source.tuningList = new List<Tuning> { new() { speed = 3f } };
        source.names = new List<string> { "x" };
        var destination = b.AddComponent<Collections>();
        var context = new CloneContext();
        // The marks array refers to this transform and to nothing else in the hierarchy, so one
        // entry is enough.
        context.map[a.transform] = b.transform;

        var copy = Copier(kind, typeof(Collections), source);
        copy(source, destination, context);

        // Equal compares arrays element by element and would also pass for a shared array; the
        // NotSame checks below are what prove that new collections were made.
        Assert.Equal(new[] { b.transform }, destination.marks);
        Assert.Equal(new[] { 1, 2 }, destination.counts);
        Assert.NotSame(source.counts, destination.counts);
        // A new array isn't enough for records: its elements must be new instances too, with their
        // values kept (speed 2 here, 3 in the list).
        Assert.NotSame(source.tunings[0], destination.tunings![0]);
        Assert.Equal(2f, destination.tunings[0].speed);
        Assert.NotSame(source.tuningList[0], destination.tuningList![0]);
        Assert.Equal(3f, destination.tuningList[0].speed);
        Assert.Equal(new[] { "x" }, destination.names);
        Assert.NotSame(source.names, destination.names);
    }
}
