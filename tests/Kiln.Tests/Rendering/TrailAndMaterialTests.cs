/*
 * Checks trail points, the sharing and copying of materials, shader loading, and texture pixel
 * access. Most tests start a TestEngine, and those that load resources write small content files
 * into it first. The material tests turn on one rule: sharedMaterial hands out the common
 * instance, while reading material gives that renderer its own copy from then on.
 */
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

public class TrailAndMaterialTests
{
    [Fact]
    public void TrailDropsPointsAsTheBodyMovesAndForgetsOldOnes()
    {
        using var t = new TestEngine();
        var so = new SceneObject("comet");
        var trail = so.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        // Each move of 0.2 exceeds the minimum distance of 0.1, so each step adds a point. The
        // position is set before the step so that the step sees the move.
        for (int i = 0; i < 30; i++)
        {
            so.transform.position = new Vector3(i * 0.2f, 0, 0);
            t.Host.Step();
        }
        // Half a second at 60 frames a second, one point a frame.
        Assert.InRange(trail.positionCount, 29, 31);
        // Points are ordered from oldest to newest, so the last one is where the body stopped, at
        // 29 * 0.2.
        Assert.Equal(new Vector3(29 * 0.2f, 0, 0), trail.GetPosition(trail.positionCount - 1));
        t.Host.Step(10);
        int still = trail.positionCount;
        Assert.True(still < 25, "a resting body drops no points and old ones expire");
        t.Host.StepSeconds(0.6);
        // Only the body's own resting point is left, which draws nothing.
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(so.transform.position, trail.GetPosition(0));
    }

    [Fact]
    public void SharedMaterialIsSharedUntilARendererAsksForItsOwn()
    {
        using var t = new TestEngine();
        var shared = new Material(Shader.Lit, Color.Red);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // The first read of material copies the shared one and puts the copy in a's
        // sharedMaterial, so the blue reaches neither shared nor b. Later reads return that same
        // copy, as the Same check on a shows.
        a.material.color = Color.Blue;
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.Blue, a.sharedMaterial!.color);

        shared.SetFloat("_Glow", 2f);
        shared.SetColor("_Rim", Color.Green);
        Assert.Equal(2f, b.sharedMaterial.GetFloat("_Glow"));
        Assert.Equal(Color.Green, b.sharedMaterial.GetColor("_Rim"));
        Assert.False(a.material.HasProperty("_Glow"), "the copy was taken before the change");
    }

    [Fact]
    public void TemplateClonesShareTheTemplatesMaterial()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Toy.json", """
            { "name": "Toy", "components": [ { "type": "MeshRenderer", "mesh": "Sphere",
              "sharedMaterial": { "color": "#FF0000", "floats": [ { "name": "_Wobble", "value": 0.5 } ] } } ] }
            """);
        // Clones keep a reference to the template's material and do not copy it. Changing x
        // through material splits off a copy, so y still reads 0.5.
        var template = Resources.Load<SceneObject>("Prefabs/Toy")!;
        var x = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var y = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveMesh.Sphere, x.mesh);
        Assert.Same(x.sharedMaterial, y.sharedMaterial);
        Assert.Equal(0.5f, x.sharedMaterial!.GetFloat("_Wobble"));
        x.material.SetFloat("_Wobble", 1f);
        Assert.Equal(0.5f, y.sharedMaterial!.GetFloat("_Wobble"));
    }

    [Fact]
    public void ShaderResourceLoadsBothStagesFromContent()
    {
        using var t = new TestEngine();
        t.WriteContent("Shaders/Glow.vs", "#version 330\nvoid main() {}\n");
        t.WriteContent("Shaders/Glow.fs", "#version 330\nuniform float glow;\nvoid main() {}\n");
        _ = RenderingModule.Instance;
        // The name alone finds both stage files under Shaders, and an unknown name gives null.
        var s = Shader.Find("Glow");
        Assert.NotNull(s);
        Assert.Contains("uniform float glow", s!.fragmentSource);
        Assert.Null(Shader.Find("Missing"));
    }

    [Fact]
    public void TextureKeepsPixelsBottomRowFirstAndCountsApplies()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(3, 1, Color.Blue);
        // Outside the 4 by 2 texture, so this write is dropped. Reads behave differently: (99, 99)
        // is clamped to the corner (3, 1), which must still be blue.
        tex.SetPixel(9, 9, Color.Green);
        // Taken after the writes, so the difference of one comes from Apply alone.
        int v = tex.version;
        tex.Apply();
        Assert.Equal(v + 1, tex.version);
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Blue, tex.GetPixel(3, 1));
        Assert.Equal(Color.Blue, tex.GetPixel(99, 99));
        // The last argument is pixels per unit: 4 by 2 pixels at 2 per unit make a sprite of 2 by
        // 1 units.
        var sprite = Sprite.Create(tex, new Vector4(0, 0, 4, 2), new Vector2(0.5f, 0.5f), 2f);
        Assert.Equal(new Vector2(2f, 1f), sprite.size);
    }
}
