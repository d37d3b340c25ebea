/*
 * Compares PropertySetters.Set with PropertyInfo.SetValue by writing the same value to two fresh
 * objects and reading both back through reflection. The nested types supply the kinds of property
 * under test: inherited, reference, struct, enum, nullable, bool, static, and one on a struct. The
 * theory walks the instance properties of Sample, while the facts cover null for a value type, a
 * setter that throws, and the static and struct cases.
 */
using System;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Content;

/// <summary>
/// A template's properties are set through delegates bound to their setters: every kind of property a template
/// sets ends up with the value reflection would have given it, on the object it was meant for.
/// </summary>
public class PropertySetterTests
{
    public enum Kind
    {
        Plain,
        Bouncy,
    }

    public class Base
    {
        public float Mass { get; set; } = 1;
    }

    public sealed class Sample : Base
    {
        private string? label;

        public string? Label
        {
            get => label;
            // Throws on null so that the test of a failing setter has an exception to look for.
            set => label = value ?? throw new ArgumentNullException(nameof(value));
        }

        public Vector3 Size { get; set; }

        public Kind Kind { get; set; }

        /// <summary>
        /// Starts at 5, not null, so the case that sets null can tell a written null from an
        /// untouched property.
        /// </summary>
        public int? Limit { get; set; } = 5;

        public bool Trigger { get; set; }

        public static int Shared { get; set; }
    }

    public struct Boxed
    {
        public int Count { get; set; }
    }

    /// <summary>
    /// Each value differs from what a new Sample holds, so a Set that did nothing would fail every
    /// case.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { nameof(Base.Mass), 2.5f },
        { nameof(Sample.Label), "goal" },
        { nameof(Sample.Size), new Vector3(1, 2, 3) },
        { nameof(Sample.Kind), Kind.Bouncy },
        { nameof(Sample.Limit), null },
        { nameof(Sample.Limit), 9 },
        { nameof(Sample.Trigger), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APropertyGetsTheValueReflectionWouldGiveIt(string name, object? value)
    {
        var property = typeof(Sample).GetProperty(name)!;
        var ours = new Sample();
        var theirs = new Sample();
        PropertySetters.Set(property, ours, value);
        property.SetValue(theirs, value);
        Assert.Equal(property.GetValue(theirs), property.GetValue(ours));
        Assert.Equal(value, property.GetValue(ours));
        // Twice: the second call goes through the bound delegate kept from the first.
        var again = new Sample();
        PropertySetters.Set(property, again, value);
        Assert.Equal(value, property.GetValue(again));
    }

    [Fact]
    public void ANullForAValueTypedPropertySetsItsDefault()
    {
        // Starts from 3 because the expected 0 must differ from the value before the call.
        var target = new Sample { Mass = 3 };
        PropertySetters.Set(typeof(Sample).GetProperty(nameof(Base.Mass))!, target, null);
        Assert.Equal(0f, target.Mass);
    }

    /// <summary>
    /// ThrowsAny accepts derived exception types, so the test does not fix which exception type
    /// arrives, only that one does.
    /// </summary>
    [Fact]
    public void WhatASetterThrowsReachesTheCaller() =>
        Assert.ThrowsAny<Exception>(() => PropertySetters.Set(typeof(Sample).GetProperty(nameof(Sample.Label))!, new Sample(), null));

    [Fact]
    public void StaticAndStructPropertiesAreSetByReflection()
    {
        PropertySetters.Set(typeof(Sample).GetProperty(nameof(Sample.Shared))!, new Sample(), 7);
        Assert.Equal(7, Sample.Shared);
        // Kept as object so that Set writes into this very box; passing a Boxed variable would box
        // a copy and the 4 would be lost with it.
        object boxed = new Boxed();
        PropertySetters.Set(typeof(Boxed).GetProperty(nameof(Boxed.Count))!, boxed, 4);
        Assert.Equal(4, ((Boxed)boxed).Count);
    }
}
