using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>
/// Gathering draws into batches changes how many calls a frame makes, never what is drawn: the same renderers,
/// at the same places, in the same colours, and nothing hidden, destroyed, masked or out of view.
/// </summary>
public sealed class MeshDrawListTests : IDisposable
{
    // A camera at the origin looking along +z, 60 degrees high, square, seeing from 0.5 to 50.
    private static readonly ViewVolume View = new(Camera.Perspective(60f, 1f, 0.5f, 50f));

    private readonly TestEngine engine = new();
    private readonly MeshDrawList list = new();
    private readonly Shapes shapes = new();

    public void Dispose() => engine.Dispose();

    private sealed class Shapes : IMeshShapes
    {
        public float Radius(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Cylinder ? 1.2f : 0.9f;

        // The cylinder stands on its base like the backend's, so its model matrix is not its transform's.
        public Matrix4x4 Offset(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Cylinder ? Matrix4x4.CreateTranslation(0, 1f, 0) : Matrix4x4.Identity;

        // Two coarser spheres, a fiftieth and a twenty-fifth of the radius off the full one; nothing else has any.
        public float DetailError(PrimitiveMesh mesh, int level) => level switch
        {
            0 => 0f,
            1 when mesh == PrimitiveMesh.Sphere => 0.02f,
            2 when mesh == PrimitiveMesh.Sphere => 0.04f,
            _ => float.PositiveInfinity,
        };
    }

    private static List<MeshRenderer> Renderers => RenderingModule.Instance.meshRenderers;

    private static MeshRenderer Make(string name, PrimitiveMesh mesh, Material? material, Vector3 position)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var mr = so.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = material;
        return mr;
    }

    private static Material Plain(Color c) => new(Shader.Lit, c);

    [Fact]
    public void Renderers_sharing_a_mesh_and_an_equal_plain_material_are_one_batch_in_their_order()
    {
        var red = new Color(0.9f, 0.2f, 0.2f);
        var a = Make("a", PrimitiveMesh.Cube, Plain(red), new Vector3(-2, 0, 10));
        Make("b", PrimitiveMesh.Sphere, Plain(red), new Vector3(0, 0, 10));
        // Its own copy of the same colour, as every copy of a template has.
        Make("c", PrimitiveMesh.Cube, Plain(red), new Vector3(2, 0, 10));
        Make("d", PrimitiveMesh.Cube, Plain(new Color(0.2f, 0.2f, 0.9f)), new Vector3(0, 2, 10));
        var e = Make("e", PrimitiveMesh.Cube, Plain(red), new Vector3(0, -2, 10));
        e.receiveShadows = false;
        Make("f", PrimitiveMesh.Cube, new Material(Shader.Unlit, red), new Vector3(1, -2, 10));
        Make("g", PrimitiveMesh.Cube, null, new Vector3(-1, -2, 10));

        list.GatherView(Renderers, View, ~0, shapes);

        Assert.Equal(6, list.Count);
        var cubes = list[0];
        Assert.Null(cubes.single);
        Assert.Equal((PrimitiveMesh.Cube, red, true, 2), (cubes.mesh, cubes.color, cubes.receiveShadows, cubes.count));
        Assert.Equal(new Vector3(-2, 0, 10), cubes.models[0].Translation);
        Assert.Equal(new Vector3(2, 0, 10), cubes.models[1].Translation);
        Assert.Equal((PrimitiveMesh.Sphere, 1), (list[1].mesh, list[1].count));
        Assert.Equal((new Color(0.2f, 0.2f, 0.9f), 1), (list[2].color, list[2].count));
        Assert.False(list[3].receiveShadows);
        Assert.Equal(Shader.Unlit, list[4].shader);
        // No material draws as the lit shader in white.
        Assert.Equal((Shader.Lit, Color.White), (list[5].shader, list[5].color));

        // A hit flash recolours one renderer's own material: it leaves its batch for that frame.
        a.material.mainColor = new Color(1f, 0.9f, 0.9f);
        list.GatherView(Renderers, View, ~0, shapes);
        Assert.Equal((new Color(1f, 0.9f, 0.9f), 1), (list[0].color, list[0].count));
        Assert.Equal(PrimitiveMesh.Sphere, list[1].mesh);
        Assert.Equal((PrimitiveMesh.Cube, red, 1), (list[2].mesh, list[2].color, list[2].count));
        Assert.Equal(new Vector3(2, 0, 10), list[2].models[0].Translation);
    }

    public static TheoryData<string> Unshareable => new() { "own shader", "float", "colour uniform", "texture", "see-through" };

    private static Material Special(string kind)
    {
        var m = Plain(Color.White);
        switch (kind)
        {
            case "own shader":
                m.shader = "Liquid";
                break;
            case "float":
                m.floats.Add(new MaterialFloat { name = "_Fill", value = 0.5f });
                break;
            case "colour uniform":
                m.colors.Add(new MaterialColor { name = "_Tint", value = Color.White });
                break;
            case "texture":
                m.textures.Add(new MaterialTexture { name = "_MainTex", path = "Images/Dot" });
                break;
            default:
                m.color = new Color(1, 1, 1, 0.33f);
                break;
        }
        return m;
    }

    [Theory]
    [MemberData(nameof(Unshareable))]
    public void A_material_a_batch_cannot_share_is_drawn_alone_in_its_place(string kind)
    {
        Make("plain 1", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(-2, 0, 10));
        var special = Make("special", PrimitiveMesh.Cube, Special(kind), new Vector3(0, 0, 10));
        var twin = Make("special twin", PrimitiveMesh.Cube, Special(kind), new Vector3(1, 0, 10));
        Make("plain 2", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(2, 0, 10));

        list.GatherView(Renderers, View, ~0, shapes);

        Assert.Equal(3, list.Count);
        Assert.Equal((null, 2), (list[0].single, list[0].count));
        Assert.Same(special, list[1].single);
        Assert.Same(twin, list[2].single);
        Assert.Equal(new Vector3(0, 0, 10), list[1].models[0].Translation);
    }

    [Fact]
    public void Hidden_destroyed_masked_and_unseen_renderers_are_left_out_and_the_rest_drawn_once()
    {
        var kept = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++)
        {
            kept.Add(Make("kept " + i, i % 2 == 0 ? PrimitiveMesh.Cube : PrimitiveMesh.Cylinder, Plain(Color.White), new Vector3(i - 3, 0, 12)));
        }
        var hidden = Make("hidden", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(0, 1, 12));
        var parent = new SceneObject("hidden parent");
        var child = Make("under a hidden parent", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(1, 1, 12));
        child.transform.SetParent(parent.transform, true);
        var destroyed = Make("destroyed", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(2, 1, 12));
        var off = Make("renderer off", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(3, 1, 12));
        var masked = Make("other layer", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(-1, 1, 12));
        masked.sceneObject.layer = 5;
        Make("behind", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(0, 0, -5));
        Make("far off to the side", PrimitiveMesh.Cylinder, Plain(Color.White), new Vector3(40, 0, 12));

        hidden.sceneObject.SetActive(false);
        parent.SetActive(false);
        off.enabled = false;
        EngineObject.Destroy(destroyed.sceneObject);
        engine.Host.Step();

        list.GatherView(Renderers, View, ~(1 << 5), shapes);

        var drawn = new List<Vector3>();
        for (int b = 0; b < list.Count; b++)
        {
            for (int i = 0; i < list[b].count; i++)
            {
                drawn.Add(list[b].models[i].Translation);
            }
        }
        var expected = new List<Vector3>();
        foreach (var k in kept)
        {
            // The cylinder's model matrix carries its offset.
            expected.Add(k.transform.position + (k.mesh == PrimitiveMesh.Cylinder ? new Vector3(0, 1, 0) : Vector3.Zero));
        }
        drawn.Sort((x, y) => x.X.CompareTo(y.X));
        Assert.Equal(expected, drawn);
        Assert.Equal(2, list.Count);

        // Shown again, it is drawn again the next frame: nothing about a renderer is kept between frames.
        hidden.sceneObject.SetActive(true);
        list.GatherView(Renderers, View, ~(1 << 5), shapes);
        Assert.Equal(4, list[0].count);
    }

    [Fact]
    public void Shadow_casters_batch_by_mesh_whatever_their_colour_and_only_where_the_shadow_could_be_seen()
    {
        // The sun straight down; its box holds everything here, so only the view decides.
        var sweep = new Vector3(0, -60, 0);
        var lightBox = new ViewVolume(Matrix4x4.CreateTranslation(0, 0, 50) * Camera.Orthographic(100f, 1f, 0.1f, 100f));
        Make("red", PrimitiveMesh.Cube, Plain(Color.Red), new Vector3(-1, 0, 10));
        Make("blue", PrimitiveMesh.Cube, Plain(Color.Blue), new Vector3(1, 0, 10));
        Make("glass", PrimitiveMesh.Cube, Special("see-through"), new Vector3(2, 0, 10));
        var noShadow = Make("no shadow", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(0, 1, 10));
        noShadow.castShadows = false;
        // Above the view's top edge (about 5.8 at this depth), but its shadow falls straight down into it.
        Make("overhead", PrimitiveMesh.Sphere, Plain(Color.White), new Vector3(0, 9, 10));
        // Beside the view: its shadow falls beside it too.
        Make("beside", PrimitiveMesh.Sphere, Plain(Color.White), new Vector3(15, 0, 10));

        list.GatherCasters(Renderers, lightBox, View, sweep, shapes);

        Assert.Equal(2, list.Count);
        Assert.Equal((PrimitiveMesh.Cube, 3), (list[0].mesh, list[0].count));
        Assert.Equal((PrimitiveMesh.Sphere, 1), (list[1].mesh, list[1].count));
        Assert.Equal(new Vector3(0, 9, 10), list[1].models[0].Translation);
    }

    [Fact]
    public void Faces_turned_away_are_skipped_only_on_unmirrored_opaque_solids()
    {
        Make("box", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(-2, 0, 10));
        var mirrored = Make("mirrored box", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(0, 0, 10));
        mirrored.transform.localScale = new Vector3(-1, 1, 1);
        Make("sheet", PrimitiveMesh.Quad, Plain(Color.White), new Vector3(2, 0, 10));
        Make("glass", PrimitiveMesh.Cube, Special("see-through"), new Vector3(1, 1, 10));

        list.GatherView(Renderers, View, ~0, shapes);

        Assert.Equal(4, list.Count);
        Assert.True(list[0].cullBackFaces);
        Assert.Equal((false, 1), (list[1].cullBackFaces, list[1].count));
        Assert.False(list[2].cullBackFaces);
        Assert.False(list[3].cullBackFaces);

        // In the shadow map the glass box is as solid as any other; the mirrored one still draws both sides.
        list.GatherCasters(Renderers, new ViewVolume(Matrix4x4.CreateTranslation(0, 0, 50) * Camera.Orthographic(100f, 1f, 0.1f, 100f)), View, Vector3.Zero, shapes);
        Assert.Equal(3, list.Count);
        Assert.Equal((PrimitiveMesh.Cube, true, 2), (list[0].mesh, list[0].cullBackFaces, list[0].count));
        Assert.Equal((PrimitiveMesh.Cube, false, 1), (list[1].mesh, list[1].cullBackFaces, list[1].count));
        Assert.Equal((PrimitiveMesh.Quad, false), (list[2].mesh, list[2].cullBackFaces));
    }

    [Theory]
    [InlineData(0f, 9f, 10f, 0f, -60f, 0f, true)] // above the view, its shadow falls into it
    [InlineData(0f, 9f, 10f, 0f, 60f, 0f, false)] // the light from below: the shadow goes up and away
    [InlineData(15f, 0f, 10f, 0f, -60f, 0f, false)] // beside the view, swept past it
    [InlineData(0f, 0f, -3f, 0f, 0f, 20f, true)] // behind the eye, swept through the view
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f, true)] // no sweep: the sphere itself
    public void A_swept_sphere_touches_the_view_when_any_point_of_its_path_could(float x, float y, float z, float sx, float sy, float sz, bool touches) =>
        Assert.Equal(touches, View.TouchesSwept(new Vector3(x, y, z), 0.5f, new Vector3(sx, sy, sz)));

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 1f, 0.05f, 2)] // both coarser spheres are close enough: the coarsest
    [InlineData(PrimitiveMesh.Sphere, 1f, 0.04f, 2)] // exactly at the tolerance still counts
    [InlineData(PrimitiveMesh.Sphere, 1f, 0.03f, 1)]
    [InlineData(PrimitiveMesh.Sphere, 2f, 0.03f, 0)] // twice as big, twice as far off: the full sphere
    [InlineData(PrimitiveMesh.Sphere, 0.5f, 0.01f, 1)]
    [InlineData(PrimitiveMesh.Sphere, 1f, 0f, 0)] // no tolerance: always the mesh itself
    [InlineData(PrimitiveMesh.Cube, 0.01f, 1f, 0)] // no coarser cube, however small
    public void The_level_of_detail_is_the_coarsest_within_the_tolerance_at_that_size(PrimitiveMesh mesh, float radius, float tolerance, int level) =>
        Assert.Equal(level, MeshDrawList.Detail(mesh, radius, tolerance, shapes));

    [Fact]
    public void Small_shadow_casters_batch_apart_with_fewer_triangles_and_the_view_always_draws_full_meshes()
    {
        var lightBox = new ViewVolume(Matrix4x4.CreateTranslation(0, 0, 50) * Camera.Orthographic(100f, 1f, 0.1f, 100f));
        var big = Make("big", PrimitiveMesh.Sphere, Plain(Color.White), new Vector3(-2, 0, 10));
        big.transform.localScale = new Vector3(2, 2, 2);
        var eye = Make("eye", PrimitiveMesh.Sphere, Plain(Color.White), new Vector3(0, 0, 10));
        eye.transform.localScale = new Vector3(0.2f, 0.22f, 0.12f);
        var bead = Make("bead", PrimitiveMesh.Sphere, Plain(Color.Blue), new Vector3(1, 0, 10));
        bead.transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
        Make("box", PrimitiveMesh.Cube, Plain(Color.White), new Vector3(2, 0, 10)).transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);

        // A texel of 4 cm, so 1 cm allowed: the eye's bounds (0.9 x |0.2, 0.22, 0.12| = 0.29) are 0.6 cm off at level 1
        // and 1.2 cm at level 2; the bead's (0.16) 0.6 cm at level 2; the big sphere's (3.1) 6 cm already at level 1.
        list.GatherCasters(Renderers, lightBox, View, Vector3.Zero, shapes, 0.04f * 0.25f);

        Assert.Equal(4, list.Count);
        Assert.Equal((PrimitiveMesh.Sphere, 0, 1), (list[0].mesh, list[0].detail, list[0].count));
        Assert.Equal((PrimitiveMesh.Sphere, 1, 1), (list[1].mesh, list[1].detail, list[1].count));
        Assert.Equal(new Vector3(0, 0, 10), list[1].models[0].Translation);
        Assert.Equal((PrimitiveMesh.Sphere, 2, 1), (list[2].mesh, list[2].detail, list[2].count));
        Assert.Equal(new Vector3(1, 0, 10), list[2].models[0].Translation);
        Assert.Equal((PrimitiveMesh.Cube, 0), (list[3].mesh, list[3].detail));

        // The lists are reused: a batch that held coarse casters holds full meshes in the view, where the big
        // sphere and the eye, in one colour, are one batch again.
        list.GatherView(Renderers, View, ~0, shapes);
        Assert.Equal(3, list.Count);
        Assert.Equal((PrimitiveMesh.Sphere, 2), (list[0].mesh, list[0].count));
        for (int b = 0; b < list.Count; b++)
        {
            Assert.Equal(0, list[b].detail);
        }
    }
}
