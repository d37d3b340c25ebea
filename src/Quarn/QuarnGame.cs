using System.Reflection;
using Kiln;
using Kiln.UI;
using Quarn.UI;

namespace Quarn;

/// <summary>The game as its hosts see it: its name, its assembly (whose components templates name), the engine options it runs with and what it installs.</summary>
public static class QuarnGame
{
    /// <summary>The name the engine runs the game under: the "quarn" data folder, quarn.log, QUARN_* variables, com.quarn.game.</summary>
    public const string Name = "Quarn";

    public static AppIdentity App { get; } = new(Name);

    public static Assembly Assembly => typeof(QuarnGame).Assembly;

    /// <summary>
    /// The engine options every host runs the game with (the program, the tests, the tools, the benchmarks):
    /// the game's name and content; the game's components become nameable from templates.
    /// </summary>
    public static EngineOptions Options(string contentRoot, string? dataDirectory, int width = 540, int height = 960)
    {
        TypeRegistry.Register(Assembly);
        return new EngineOptions
        {
            ApplicationName = Name,
            ContentRoot = contentRoot,
            DataDirectory = dataDirectory,
            ScreenWidth = width,
            ScreenHeight = height,
        };
    }

    /// <summary>What the game adds to the engine before anything is drawn: its image shapes.</summary>
    public static void Install() => UiShapes.Register(HeartShape.Name, HeartShape.Build());
}
