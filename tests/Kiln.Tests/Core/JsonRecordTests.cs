/*
 * Pins down how `JsonRecord` writes and reads a plain class: compact text in field order, null for
 * blank text, and a `FormatException` naming the type for text that does not fit.
 */
using System;
using Xunit;

namespace Kiln.Tests.Core;

public sealed class SampleRecord
{
    /// <summary>
    /// Starts at 1, so a field missing from the text can be told from one reset to zero.
    /// </summary>
    public int currentStage = 1;
    public int numberOfCoins;
    public bool noAds;
}

public class JsonRecordTests
{
    [Fact]
    public void FieldsInDeclarationOrderCompact()
    {
        Assert.Equal("{\"currentStage\":1,\"numberOfCoins\":0,\"noAds\":false}", JsonRecord.ToJson(new SampleRecord()));
        var r = JsonRecord.FromJson<SampleRecord>("{\"numberOfCoins\":7}")!;
        Assert.Equal(1, r.currentStage);
        Assert.Equal(7, r.numberOfCoins);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void EmptyTextGivesNoRecord(string? text) => Assert.Null(JsonRecord.FromJson<SampleRecord>(text));

    /// <summary>
    /// Text cut short, a value of the wrong type, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"currentStage\":")]
    [InlineData("{\"currentStage\":\"x\"}")]
    [InlineData("[1,2]")]
    public void CorruptTextThrowsAClearError(string text)
    {
        var e = Assert.Throws<FormatException>(() => JsonRecord.FromJson<SampleRecord>(text));
        Assert.Contains("not a SampleRecord record", e.Message);
    }
}
