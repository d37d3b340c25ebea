using System.Reflection;

namespace Quarn.Dev;

/// <summary>The developer tools' assembly, as the host hands it to the content loader so demo scenes can name their components.</summary>
public static class DevTools
{
    public static Assembly Assembly => typeof(DevTools).Assembly;
}
