using Kiln;
using Quarn.Dev;

namespace Quarn.Bench;

/// <summary>The game's engine options (with the demos) for a benchmark host: the log stays off the terminal.</summary>
public static class BenchGame
{
    public static EngineOptions Options(string contentRoot, string? dataDirectory, int width = 540, int height = 960)
    {
        var options = DevTools.Options(contentRoot, dataDirectory, width, height);
        options.LogToStderr = false;
        return options;
    }
}
