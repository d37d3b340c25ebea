using System.Reflection;

namespace Quarn;

/// <summary>The game's assembly, as the host hands it to the content loader so templates can name its components.</summary>
public static class QuarnGame
{
    public static Assembly Assembly => typeof(QuarnGame).Assembly;
}
