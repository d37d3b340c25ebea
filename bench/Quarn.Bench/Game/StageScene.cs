using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Kiln;
using Kiln.Raylib;
using Project.Screen.Title.View;

namespace Quarn.Bench.Game;

/// <summary>
/// What a window showing stage 5 holds, written down so that a bare raylib program can show the same scene without
/// our engine (<see cref="RawWindow"/>): every mesh with its place, base colour and shadow flags, the camera, the sun and
/// its shadow map's size, the font sizes the HUD loaded and the sizes of the textures it uploaded.
/// `--stage-scene FILE` opens stage 5 in a 540x960 window as `quarn --stage 5` does, lets it settle and writes FILE.
/// </summary>
public sealed class StageScene
{
    public sealed class Item
    {
        public int Kind { get; set; }
        public float[] Model { get; set; } = Array.Empty<float>();
        public float[] Color { get; set; } = Array.Empty<float>();
        public bool Casts { get; set; }
        public bool Receives { get; set; }
        public bool Unlit { get; set; }
    }

    public float[] View { get; set; } = Array.Empty<float>();
    public float[] Projection { get; set; } = Array.Empty<float>();
    public float[] Background { get; set; } = Array.Empty<float>();
    public float[] LightDirection { get; set; } = Array.Empty<float>();
    public float[] LightColor { get; set; } = Array.Empty<float>();
    public float[] Ambient { get; set; } = Array.Empty<float>();
    public float ShadowDistance { get; set; }
    public int ShadowSize { get; set; }
    public List<Item> Items { get; set; } = new();

    /// <summary>Pixel size and boldness of each font the HUD loaded.</summary>
    public List<int[]> Fonts { get; set; } = new();

    /// <summary>Width and height of each texture uploaded for the HUD.</summary>
    public List<int[]> Textures { get; set; } = new();

    public static int Write(string path)
    {
        var window = WindowedStage.GameWindow("stage scene");
        if (window == null)
        {
            return 2;
        }
        var (host, engine) = window.Value;
        // The way `quarn --stage 5` gets there: the main scene with the record at stage 5, the title's start pressed
        // as soon as it shows; so the fonts and textures are those the game's window has loaded by then.
        Kiln.Prefs.PreferenceStore.SetString("PlayerData", "{\"currentStage\":5,\"numberOfCoins\":0,\"noAds\":false,\"noGuardMode\":false}");
        Scenes.Load("Main");
        bool started = false;
        host.AfterFrame = () =>
        {
            var title = EngineObject.FindObjectOfType<TitleScreenView>();
            if (!started && title.Exists())
            {
                started = true;
                title!.StartStage();
            }
        };
        host.Run(240, null);
        host.AfterFrame = null;
        var scene = Capture(host.Renderer.ShadowQuality);
        engine.Shutdown();
        host.Close();
        File.WriteAllText(path, JsonSerializer.Serialize(scene));
        return 0;
    }

    private static StageScene Capture(ShadowQuality quality)
    {
        var module = RenderingModule.Instance;
        var cams = module.SortedCameras();
        var cam = cams[cams.Count - 1];
        Light? sun = null;
        foreach (var l in module.lights)
        {
            if (l.type == LightType.Directional && l.sceneObject.activeInHierarchy)
            {
                sun = l;
                break;
            }
        }
        var amb = RenderSettings.AmbientLight;
        var scene = new StageScene
        {
            View = Floats(cam.worldToCameraMatrix),
            Projection = Floats(cam.projectionMatrix),
            Background = Floats(cam.backgroundColor),
            LightDirection = sun == null ? new float[] { 0, -1, 0 } : Floats(sun.transform.forward),
            LightColor = sun == null ? new float[] { 1, 1, 1 } : new[] { sun.color.r * sun.intensity, sun.color.g * sun.intensity, sun.color.b * sun.intensity },
            Ambient = new[] { amb.r, amb.g, amb.b },
            ShadowDistance = sun?.shadowDistance ?? 20f,
            ShadowSize = ShadowQualities.MapSize(quality),
        };
        foreach (var mr in module.meshRenderers)
        {
            if (!mr.sceneObject.activeInHierarchy || (cam.cullingMask & (1 << mr.sceneObject.layer)) == 0)
            {
                continue;
            }
            scene.Items.Add(new Item
            {
                Kind = (int)mr.mesh,
                Model = Floats(mr.transform.localToWorldMatrix),
                Color = Floats(mr.sharedMaterial?.color ?? Kiln.Color.White),
                Casts = mr.castShadows,
                Receives = mr.receiveShadows,
                Unlit = mr.sharedMaterial?.shader == Kiln.Shader.Unlit,
            });
        }
        foreach (var (size, bold) in Kiln.Raylib.UI.UiFonts.LoadedSizes())
        {
            scene.Fonts.Add(new[] { size, bold ? 1 : 0 });
        }
        foreach (var (tw, th) in GpuResources.TextureSizes())
        {
            scene.Textures.Add(new[] { tw, th });
        }
        return scene;
    }

    public static StageScene Read(string path) => JsonSerializer.Deserialize<StageScene>(File.ReadAllText(path)) ?? throw new InvalidDataException(path + ": no scene");

    public static Matrix4x4 Matrix(float[] m) => new(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);

    private static float[] Floats(Matrix4x4 m) => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };

    private static float[] Floats(Vector3 v) => new[] { v.X, v.Y, v.Z };

    private static float[] Floats(Kiln.Color c) => new[] { c.r, c.g, c.b, c.a };
}
