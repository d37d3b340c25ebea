/*
 * Holds JsonRecord to the output of System.Text.Json and pins down how it reads text back. The
 * record classes each bring one feature that could make the two writers differ, and a theory
 * compares the texts for each of them. The remaining tests cover null, member order, members
 * missing from the text, blank text and corrupt text.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using Xunit;

namespace Kiln.Tests.Core;

public sealed class SampleRecord
{
    public int currentStage = 1;
    public int numberOfCoins;
    public bool noAds;
}

/// <summary>
/// Takes the integers to their limits, where negating the minimum would overflow. The readonly
/// field is expected in the text, the private one isn't.
/// </summary>
public sealed class NumbersRecord
{
    public long big = long.MinValue;
    public int low = int.MinValue;
    public int high = int.MaxValue;
    public readonly int fixedValue = -7;
    public bool yes = true;
    private int hidden = 3;

    public int Hidden() => hidden;
}

/// <summary>
/// The default encoder escapes the angle brackets, the ampersand, the quotes and the non-ASCII
/// letters, so this text must come out escaped in the same way.
/// </summary>
public sealed class TextRecord
{
    public string name = "<Ünïcode & \"quotes\">";
    public float speed = 0.1f;
    public int count = 2;
}

/// <summary>
/// The attribute replaces the field's name, giving {"n":5}.
/// </summary>
public sealed class RenamedRecord
{
    [JsonPropertyName("n")]
    public int number = 5;
}

public sealed class PropertyRecord
{
    public int field = 1;

    public int Property { get; set; } = 2;
}

public class BaseRecord
{
    public int inherited = 4;
}

public sealed class DerivedRecord : BaseRecord
{
    public bool own;
}

public class JsonRecordTests
{
    /// <summary>
    /// Without IncludeFields the serializer would skip public fields and write these records as
    /// nearly empty objects; the null policy keeps member names as declared.
    /// </summary>
    private static readonly JsonSerializerOptions SerializerOptions = new() { IncludeFields = true, WriteIndented = false, PropertyNamingPolicy = null };

    public static IEnumerable<object[]> Records() =>
    [
        [new SampleRecord { currentStage = 30, numberOfCoins = 123456, noAds = true }],
        [new NumbersRecord()],
        [new TextRecord()],
        [new RenamedRecord()],
        [new PropertyRecord()],
        [new DerivedRecord { own = true }],
    ];

    /// <summary>Records of numbers and flags are written without the serializer: the text must be exactly the serializer's.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void WritesWhatTheSerializerWrites(object record)
    {
        // The record's type is known only at run time, so the generic method is closed by
        // reflection. The second assertion passes object as the type argument: the text must
        // follow the instance's own type. Looking up by name alone throws if ToJson gets an
        // overload.
        var generic = typeof(JsonRecord).GetMethod(nameof(JsonRecord.ToJson))!.MakeGenericMethod(record.GetType());
        Assert.Equal(JsonSerializer.Serialize(record, record.GetType(), SerializerOptions), (string)generic.Invoke(null, [record])!);
        Assert.Equal(JsonSerializer.Serialize(record, record.GetType(), SerializerOptions), JsonRecord.ToJson<object>(record));
    }

    [Fact]
    public void NoRecordIsNull() => Assert.Equal("null", JsonRecord.ToJson<SampleRecord?>(null));

    [Fact]
    public void FieldsInDeclarationOrderCompact()
    {
        Assert.Equal("{\"currentStage\":1,\"numberOfCoins\":0,\"noAds\":false}", JsonRecord.ToJson(new SampleRecord()));
        var r = JsonRecord.FromJson<SampleRecord>("{\"numberOfCoins\":7}")!;
        // Absent from the text, so it keeps the value of its initializer.
        Assert.Equal(1, r.currentStage);
        Assert.Equal(7, r.numberOfCoins);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void EmptyTextGivesNoRecord(string? text) => Assert.Null(JsonRecord.FromJson<SampleRecord>(text));

    /// <summary>
    /// Three kinds of damage: text cut short, a string where a number belongs, and an array in
    /// place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"currentStage\":")]
    [InlineData("{\"currentStage\":\"x\"}")]
    [InlineData("[1,2]")]
    public void CorruptTextThrowsAClearError(string text)
    {
        // Throws accepts this exact type only, so a JsonException let through would fail the test.
        var e = Assert.Throws<FormatException>(() => JsonRecord.FromJson<SampleRecord>(text));
        Assert.Contains("not a SampleRecord record", e.Message);
    }
}
