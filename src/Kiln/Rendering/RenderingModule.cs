using System.Collections.Generic;

namespace Kiln;

/// <summary>
/// Keeps the lists of everything drawable and runs the parts of drawing that are simulation (particles,
/// animators, trails), so a headless run behaves exactly like a windowed one. The backend only reads these lists.
/// </summary>
public sealed class RenderingModule : EngineModule
{
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    public readonly List<MeshRenderer> meshRenderers = new();
    public readonly List<SpriteRenderer> spriteRenderers = new();
    public readonly List<ParticleSystem> particleSystems = new();
    public readonly List<TrailRenderer> trails = new();
    public readonly List<Animator> animators = new();
    private bool camerasDirty;

    /// <summary>The drawing backend of a windowed run (set by it), else null: on-demand drawing and read-back do nothing.</summary>
    public IRenderBackend? backend { get; set; }

    /// <summary>Shaders from Shaders/&lt;name&gt;.vs/.fs, textures and sprites from .png files: registered by each engine as it starts.</summary>
    public static void RegisterLoaders()
    {
        Resources.RegisterLoader<Shader>(Shader.LoadFromContent);
        Resources.RegisterLoader<Texture2D>(static path =>
        {
            var file = Resources.ResolveFile(path, ".png");
            if (file == null)
            {
                return null;
            }
            Texture2D tex;
            try
            {
                tex = PngReader.Decode(System.IO.File.ReadAllBytes(file));
            }
            catch (System.IO.InvalidDataException e)
            {
                throw new System.IO.InvalidDataException($"{Resources.Relative(file)}: {e.Message}", e);
            }
            tex.name = path;
            return tex;
        });
        Resources.RegisterLoader<Sprite>(static path =>
        {
            var tex = (Texture2D?)Resources.LoadForField(typeof(Texture2D), path, out var damage);
            if (tex == null)
            {
                // The image's own damage is the sprite's: one line, said by whoever asked for the sprite.
                return damage == null ? null : throw new System.IO.InvalidDataException(damage);
            }
            var sprite = Sprite.Create(tex);
            sprite.name = path;
            return sprite;
        });
    }

    public override int Order => 100;

    public static RenderingModule Instance => Engine.Current.GetModule<RenderingModule>();

    internal void CameraChanged() => camerasDirty = true;

    /// <summary>Enabled cameras in drawing order (lowest depth first, creation order on ties).</summary>
    public List<Camera> SortedCameras()
    {
        if (camerasDirty)
        {
            camerasDirty = false;
            // Insertion sort keeps creation order for equal depths and allocates nothing.
            for (int i = 1; i < cameras.Count; i++)
            {
                var c = cameras[i];
                int j = i - 1;
                while (j >= 0 && cameras[j].depth > c.depth)
                {
                    cameras[j + 1] = cameras[j];
                    j--;
                }
                cameras[j + 1] = c;
            }
        }
        return cameras;
    }

    public override void OnAfterUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            animators[i].Advance(dt);
        }
        for (int i = 0; i < particleSystems.Count; i++)
        {
            particleSystems[i].Simulate(dt);
        }
    }

    public override void OnLayout()
    {
        // After LateUpdate and tweens: the bodies are where they will be drawn.
        float now = Time.SinceStart;
        for (int i = 0; i < trails.Count; i++)
        {
            trails[i].Sample(now);
        }
    }
}
