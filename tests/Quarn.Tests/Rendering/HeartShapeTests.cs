/*
 * Checks the heart outline as geometry, then the shapes that the game's prefabs ask for. The
 * outline is drawn as a fan of triangles around a centre point, so the tests compare areas, bounds
 * and symmetry. The prefab test installs the game, loads a template under a headless host and
 * looks up each custom shape name among the registered ones.
 */
using System;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Quarn.UI;
using Xunit;

namespace Quarn.Tests.Rendering;

public class HeartShapeTests
{
    [Theory]
    [InlineData(0f, 0f, 78f, 78f)]
    [InlineData(10f, 20f, 240f, 220f)]
    [InlineData(-5f, 3f, 40f, 90f)]
    public void HeartIsOneFanThatCoversEachPixelOnce(float x, float y, float w, float h)
    {
        var pts = HeartShape.Outline(x, y, w, h, 96);
        var c = HeartShape.FanCentre(x, y, w, h);
        float fan = 0f;
        int negative = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            // The modulo joins the last point to the first, which closes the outline.
            var b = pts[(i + 1) % pts.Length];
            // Twice the signed area of the triangle from the centre to a and b; the sign tells
            // which way it turns.
            float cross = (a.X - c.X) * (b.Y - c.Y) - (a.Y - c.Y) * (b.X - c.X);
            if (cross < 0f)
            {
                negative++;
            }
            fan += MathF.Abs(cross) * 0.5f;
        }
        // The area from the outline alone, without the centre. Triangles folding over one another
        // would make the fan's sum of absolute areas larger than this.
        float shoelace = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            shoelace += a.X * b.Y - b.X * a.Y;
        }
        shoelace = MathF.Abs(shoelace) * 0.5f;
        // Every fan triangle turns the same way, so none folds back over another: the fan area is the heart's area.
        Assert.True(negative == 0 || negative == pts.Length, $"{negative} of {pts.Length} triangles turn the other way");
        // The tolerance grows with the heart: one part in ten thousand of its area.
        Assert.Equal(shoelace, fan, shoelace * 1e-4f);
    }

    [Fact]
    public void HeartFillsItsSquareAndPointsDown()
    {
        var pts = HeartShape.Outline(100f, 50f, 200f, 100f, 96);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        Vector2 lowest = default;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            // Y grows downwards, so the largest Y is the tip of the heart.
            if (p.Y > maxY)
            {
                maxY = p.Y;
                lowest = p;
            }
        }
        // The largest centred square of a 200 x 100 box is x 150..250, y 50..150.
        Assert.InRange(minX, 149.9f, 151f);
        Assert.InRange(maxX, 249f, 250.1f);
        Assert.InRange(minY, 49.9f, 51f);
        Assert.InRange(maxY, 149f, 150.1f);
        Assert.Equal(200f, lowest.X, 0.01f);
        // Left and right halves mirror each other about the centre line.
        for (int i = 1; i < pts.Length; i++)
        {
            // Point 0 lies on the centre line and is left out. In an outline of 96 points, 1 pairs
            // with 95 and 48 with itself. Mirrored X values add up to 400, twice the centre at
            // 200.
            var mirror = pts[pts.Length - i];
            Assert.Equal(400f - pts[i].X, mirror.X, 0.01f);
            Assert.Equal(pts[i].Y, mirror.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData("Prefabs/Game/HUD")]
    [InlineData("Prefabs/Screen/Fail/FailScreenView")]
    public void EveryShapeTheGamesImagesNameIsOneTheGameRegisters(string template)
    {
        // Has to come before the lookups below, which find only shapes that are already
        // registered.
        QuarnGame.Install();
        using var host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), null));
        var root = Resources.Load<SceneObject>(template);
        Assert.NotNull(root);
        // Passing true includes inactive objects, so images hidden at the start are checked as
        // well.
        var custom = Array.FindAll(root!.GetComponentsInChildren<Image>(true), i => i.shape == ImageShape.Custom);
        // Assert.All passes on an empty array, so without this line a template with no custom
        // images would prove nothing.
        Assert.NotEmpty(custom);
        Assert.All(custom, i => Assert.True(UiShapes.TryGet(i.shapeName, out _), $"\"{i.name}\" names the shape \"{i.shapeName}\", which nothing registers"));
    }
}
