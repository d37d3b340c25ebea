using System.Reflection;
using Kiln.UI;
using Quarn.UI;

namespace Quarn;

/// <summary>The game's assembly, as the host hands it to the content loader so templates can name its components.</summary>
public static class QuarnGame
{
    public static Assembly Assembly => typeof(QuarnGame).Assembly;

    /// <summary>What the game adds to the engine before anything is drawn: its image shapes.</summary>
    public static void Install() => UiShapes.Register(HeartShape.Name, HeartShape.Build());
}
