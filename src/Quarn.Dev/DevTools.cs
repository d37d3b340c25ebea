using System.Reflection;
using Kiln;

namespace Quarn.Dev;

/// <summary>The developer tools' assembly, as the host hands it to the content loader so demo scenes can name their components.</summary>
public static class DevTools
{
    public static Assembly Assembly => typeof(DevTools).Assembly;

    /// <summary><see cref="QuarnGame.Options"/> with the demos' components nameable too.</summary>
    public static EngineOptions Options(string contentRoot, string? dataDirectory, int width = 540, int height = 960)
    {
        TypeRegistry.Register(Assembly);
        return QuarnGame.Options(contentRoot, dataDirectory, width, height);
    }
}
