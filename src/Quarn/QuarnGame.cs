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

    /// <summary>
    /// The templates the main scene's first frame reads besides the scene itself: the shared canvas and its
    /// background, the title and the stage it shows behind it (view, controller, camera, body, play bar).
    /// </summary>
    private static readonly string[] FirstFrameTemplates =
    {
        "Quarn/Canvas", "Quarn/Background", "Prefabs/Screen/Title/TitleScreenView", "Prefabs/Game/Stage/StageView",
        "Prefabs/Game/Stage/ControllerView", "Prefabs/Game/Stage/CameraView", "Prefabs/Game/Stage/Player",
        "Prefabs/Game/Stage/PlayBarView",
    };

    /// <summary>
    /// Reads the templates of the title's first frame ahead, for a host that has time before that frame (the
    /// window opening); the frame then finds them read instead of reading them itself.
    /// </summary>
    public static void ReadFirstFrameAhead()
    {
        foreach (var path in FirstFrameTemplates)
        {
            Resources.ReadAhead(path);
        }
    }

    /// <summary>What the game adds to the engine before anything is drawn: its image shapes.</summary>
    public static void Install() => UiShapes.Register(HeartShape.Name, HeartShape.Build());
}
