using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

public class ViewVolumeTests
{
    // A camera at the origin looking along +z, 60 degrees high, square, seeing from 0.5 to 50.
    private static readonly ViewVolume Perspective = new(Camera.Perspective(60f, 1f, 0.5f, 50f));

    // The sun's box: 10 either side of its axis, 1 to 30 along it.
    private static readonly ViewVolume Box = new(Camera.Orthographic(10f, 1f, 1f, 30f));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(0f, 0f, -2f, 1f, false)] // behind the eye
    [InlineData(0f, 0f, 52f, 1f, false)] // past the far plane
    [InlineData(0f, 0f, 50.5f, 1f, true)] // reaching back over the far plane
    [InlineData(20f, 0f, 10f, 1f, false)] // well off to the right (the edge is at 5.8)
    [InlineData(6.5f, 0f, 10f, 1f, true)] // its centre outside, its side in
    [InlineData(0f, -7f, 10f, 0.5f, false)] // below the bottom edge
    public void A_sphere_is_kept_when_any_of_it_could_be_seen(float x, float y, float z, float r, bool kept) =>
        Assert.Equal(kept, Perspective.Touches(new Vector3(x, y, z), r));

    [Theory]
    [InlineData(9.5f, 0f, 5f, 0.1f, true)]
    [InlineData(10.5f, 0f, 5f, 0.4f, false)]
    [InlineData(10.5f, 0f, 5f, 0.6f, true)]
    [InlineData(0f, 0f, 31f, 0.5f, false)]
    [InlineData(0f, 0f, 0.6f, 0.5f, true)]
    public void The_shadow_box_keeps_what_could_write_a_texel(float x, float y, float z, float r, bool kept) =>
        Assert.Equal(kept, Box.Touches(new Vector3(x, y, z), r));

    [Fact]
    public void A_view_turned_away_drops_what_was_in_front()
    {
        var view = Matrix4x4.CreateRotationY(System.MathF.PI);
        var turned = new ViewVolume(view * Camera.Perspective(60f, 1f, 0.5f, 50f));
        Assert.False(turned.Touches(new Vector3(0, 0, 10), 1f));
        Assert.True(turned.Touches(new Vector3(0, 0, -10), 1f));
    }

    [Fact]
    public void The_world_radius_covers_every_scaled_or_sheared_corner()
    {
        var world = Matrix4x4.CreateScale(3f, 0.5f, 1f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(5, 1, 2);
        world.M21 += 0.8f; // a shear
        float r = ViewVolume.WorldRadius(world, 1f);
        for (int i = 0; i < 64; i++)
        {
            var dir = Vector3.Normalize(new Vector3(System.MathF.Sin(i * 1.3f), System.MathF.Cos(i * 0.7f), System.MathF.Sin(i * 2.9f + 1f)));
            var p = Vector3.Transform(dir, world);
            Assert.True(Vector3.Distance(p, world.Translation) <= r + 1e-4f);
        }
    }
}
