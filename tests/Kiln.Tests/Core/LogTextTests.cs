/*
 * Checks that `LogText.Escape` turns control characters and line separators into visible escapes
 * and shortens long text.
 */
using Xunit;

namespace Kiln.Tests.Core;

public class LogTextTests
{
    [Theory]
    [InlineData("plain key", "plain key")]
    [InlineData("a\nerror: forged", "a\\nerror: forged")]
    [InlineData("\r\t\u001b[2J\u0000", "\\r\\t\\u001b[2J\\u0000")]
    [InlineData("next\u2028line\u0085", "next\\u2028line\\u0085")]
    [InlineData("", "")]
    public void ControlCharactersAndLineBreaksBecomeVisible(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void LongTextIsCut()
    {
        // Of 500 characters the first 40 are kept, and the dots come on top, making 43.
        var s = LogText.Escape(new string('x', 500), 40);
        Assert.Equal(new string('x', 40) + "...", s);
    }
}
