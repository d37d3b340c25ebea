using Kiln;
using Quarn.Dev;

namespace Quarn.Tests;

/// <summary>The engine options of the game (with the demos and this assembly's test components) for a test host.</summary>
public static class TestGame
{
    public static EngineOptions Options(string contentRoot, string? dataDirectory, int width = 540, int height = 960)
    {
        TypeRegistry.Register(typeof(TestGame).Assembly);
        var options = DevTools.Options(contentRoot, dataDirectory, width, height);
        options.LogToStderr = false;
        return options;
    }
}
