/*
 * Checks the life of a Singleton component: it is created on first read or taken from the scene,
 * it survives scene loads, and once destroyed it is not made again. A last test covers the tag
 * that Logger puts on its lines.
 */
using System;
using System.Linq;
using Kiln;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>A single-instance component for the tests.</summary>
public sealed class FwSoloKeeper : Singleton<FwSoloKeeper>
{
    public int value;
}

public class SingletonTests : IDisposable
{
    private readonly FrameworkFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheFirstReadCreatesOneObjectThatSurvivesSceneLoads()
    {
        // The scene holds no objects, so a keeper found after the load can only be the one made
        // before it.
        fx.WriteContent("Scenes/Empty.json", """{ "name": "Empty", "objects": [] }""");
        var a = FwSoloKeeper.Instance!;
        var b = FwSoloKeeper.Instance!;
        Assert.Same(a, b);
        Assert.Equal(typeof(FwSoloKeeper).FullName + " (Singleton)", a.sceneObject.name);
        // The literal repeats the check above so that a change of the type's full name shows up
        // here as well.
        Assert.Equal("Quarn.Tests.Framework.FwSoloKeeper (Singleton)", a.sceneObject.name);
        fx.Host.LoadScene("Empty");
        fx.Step();
        Assert.True(a.Exists());
        Assert.Same(a, FwSoloKeeper.Instance);
    }

    [Fact]
    public void AnInstanceAlreadyInTheSceneIsUsed()
    {
        // Placed before the first read of Instance, since that read would otherwise create an
        // object of its own.
        var placed = new SceneObject("Placed").AddComponent<FwSoloKeeper>();
        Assert.Same(placed, FwSoloKeeper.Instance);
        Assert.DoesNotContain(fx.Host.FindAll<FwSoloKeeper>(), k => k.sceneObject.name.EndsWith("(Singleton)", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedEveryReadWarnsAndGivesNothing()
    {
        var a = FwSoloKeeper.Instance!;
        EngineObject.Destroy(a.sceneObject);
        fx.Step();
        // Two reads must give two warnings, so the count below shows that the warning is not
        // limited to the first read. The empty search shows that neither read made a replacement.
        Assert.Null(FwSoloKeeper.Instance);
        Assert.Null(FwSoloKeeper.Instance);
        string warning = "[Singleton] Instance 'Quarn.Tests.Framework.FwSoloKeeper' already destroyed. Returning null.";
        Assert.Equal(2, fx.Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text == warning));
        Assert.Empty(fx.Host.FindAll<FwSoloKeeper>());
    }

    [Fact]
    public void TheLoggerTagsItsLines()
    {
        Logger.Log("hello");
        Assert.Contains(fx.Host.LogLines, l => l.Text == "[Logger] : hello");
    }
}
