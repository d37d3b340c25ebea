using System.Runtime.CompilerServices;
using Kiln;
using Quarn.Dev;

namespace Quarn.Tests;

/// <summary>
/// Every engine in this test process reads the game's templates, which name the game's, the demos' and these tests'
/// components: the types are registered once, before any test runs, so that no test depends on which ran first.
/// </summary>
internal static class TestTypes
{
#pragma warning disable CA2255 // xunit 2 has no assembly-wide set-up; this is the test process's one start-up hook.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(QuarnGame.Assembly);
        TypeRegistry.Register(DevTools.Assembly);
        TypeRegistry.Register(typeof(TestTypes).Assembly);
    }
}
