/*
 * Logs one line at each level and counts how many reach the host's log under each minimum. The
 * minimum is static, so it is put back in a finally block for the tests that follow.
 */
using Xunit;

namespace Kiln.Tests.Core;

public class LogLevelTests
{
    [Theory]
    [InlineData(LogLevel.Message, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    public void LinesBelowTheMinimumLevelAreKeptNowhere(LogLevel minimum, int kept)
    {
        using var t = new TestEngine();
        // Compared as a difference, so lines logged earlier do not count.
        var before = t.Host.LogLines.Count;
        Log.MinimumLevel = minimum;
        try
        {
            Assert.Equal(minimum <= LogLevel.Message, Log.IsEnabled(LogLevel.Message));
            Log.Message("m");
            Log.Warning("w");
            Log.Error("e");
            Assert.Equal(kept, t.Host.LogLines.Count - before);
        }
        finally
        {
            Log.MinimumLevel = LogLevel.Message;
        }
    }
}
