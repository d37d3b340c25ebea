using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// GPU copies of Kiln resources: meshes, shaders, textures and render targets, made on first use and kept
/// for the window's life. The UI kit maps its textures through <see cref="GetTexture(Kiln.Texture2D)"/>.
/// </summary>
public static unsafe class GpuResources
{
    private static readonly Mesh[] Meshes = new Mesh[8];
    private static readonly bool[] MeshLoaded = new bool[8];
    private static readonly System.Numerics.Matrix4x4[] MeshOffsets = new System.Numerics.Matrix4x4[8];
    private static readonly float[] MeshRadii = new float[8];
    private static readonly Dictionary<Kiln.Texture2D, (Raylib_cs.Texture2D tex, int version)> Textures = new();
    private static readonly Dictionary<Kiln.RenderTexture, (RenderTexture2D rt, int version)> Targets = new();
    private static readonly Dictionary<string, ShaderEntry> Shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ShaderEntry> InstancedShaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ShaderEntry> MergedShaders = new(StringComparer.Ordinal);
    private static readonly MeshGeometry?[] Geometries = new MeshGeometry?[8];

    public sealed class ShaderEntry
    {
        public Raylib_cs.Shader shader;
        public bool valid;

        /// <summary>True for the instanced twins, which take the model matrices as a per-instance attribute.</summary>
        public bool instanced;
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(shader, name);
                locations[name] = loc;
            }
            return loc;
        }
    }

    /// <summary>The mesh for a built-in shape and the matrix that centres and sizes it as a unit primitive.</summary>
    internal static Mesh GetMesh(PrimitiveMesh kind, out System.Numerics.Matrix4x4 offset)
    {
        int i = (int)kind;
        if (!MeshLoaded[i])
        {
            MeshLoaded[i] = true;
            MeshOffsets[i] = System.Numerics.Matrix4x4.Identity;
            switch (kind)
            {
                case PrimitiveMesh.Cube:
                    Meshes[i] = RL.GenMeshCube(1, 1, 1);
                    break;
                case PrimitiveMesh.Sphere:
                    Meshes[i] = RL.GenMeshSphere(0.5f, 16, 24);
                    break;
                case PrimitiveMesh.Capsule:
                    Meshes[i] = MeshBuilder.Capsule(0.5f, 2f, 24, 8);
                    break;
                case PrimitiveMesh.Cylinder:
                    Meshes[i] = RL.GenMeshCylinder(0.5f, 2f, 24);
                    MeshOffsets[i] = System.Numerics.Matrix4x4.CreateTranslation(0, -1f, 0);
                    break;
                case PrimitiveMesh.Plane:
                    Meshes[i] = RL.GenMeshPlane(10, 10, 1, 1);
                    break;
                case PrimitiveMesh.Quad:
                    Meshes[i] = RL.GenMeshPlane(1, 1, 1, 1);
                    // Lying flat facing +y; stand it up facing -z (towards a camera looking along +z).
                    MeshOffsets[i] = System.Numerics.Matrix4x4.CreateRotationX(-MathF.PI / 2f);
                    break;
                case PrimitiveMesh.Cone:
                    Meshes[i] = RL.GenMeshCone(0.5f, 1f, 24);
                    MeshOffsets[i] = System.Numerics.Matrix4x4.CreateTranslation(0, -0.5f, 0);
                    break;
                default:
                    Meshes[i] = RL.GenMeshTorus(0.25f, 1f, 24, 24);
                    MeshOffsets[i] = System.Numerics.Matrix4x4.CreateRotationX(MathF.PI / 2f);
                    break;
            }
            // Each corner shaded once, not once for every triangle that meets there: software GL shades
            // vertices on the drawing thread.
            Meshes[i] = MeshBuilder.Indexed(Meshes[i]);
            // raylib cuts a cone's and a cylinder's sides into eight rows that lie in the planes of their faces.
            if ((kind == PrimitiveMesh.Cone || kind == PrimitiveMesh.Cylinder) && StraightSides.Collapse(Read(Meshes[i])) is { } straight)
            {
                RL.UnloadMesh(Meshes[i]);
                Meshes[i] = MeshBuilder.Upload(straight);
            }
            MeshRadii[i] = Radius(Meshes[i], MeshOffsets[i]);
        }
        offset = MeshOffsets[i];
        return Meshes[i];
    }

    // The sphere with fewer triangles, for what is drawn so small that they cannot be told apart (and for shadow
    // casters, whose outline the shadow map's filter blurs): rings from pole to pole and slices round, as the full
    // sphere's 16 and 24.
    internal static readonly (int Rings, int Slices)[] CoarseSpheres = { (10, 16), (8, 12), (6, 10) };
    private static readonly Mesh[] CoarseSphereMeshes = new Mesh[CoarseSpheres.Length];
    private static readonly bool[] CoarseSphereLoaded = new bool[CoarseSpheres.Length];

    // The torus (a tube a fifth of its reach thick) with fewer triangles, as the full one's 24 segments round and 24
    // round the tube: for shadow casters, such as the tough enemy's belt.
    internal static readonly int[] CoarseTori = { 16, 12 };
    private static readonly Mesh[] CoarseTorusMeshes = new Mesh[CoarseTori.Length];
    private static readonly bool[] CoarseTorusLoaded = new bool[CoarseTori.Length];

    /// <summary>The mesh for a built-in shape at a level of detail (0 the shape itself; see <see cref="DetailError"/>).</summary>
    internal static Mesh GetMesh(PrimitiveMesh kind, int detail)
    {
        var full = GetMesh(kind, out _);
        if (kind == PrimitiveMesh.Torus && detail > 0 && detail <= CoarseTori.Length)
        {
            int t = detail - 1;
            if (!CoarseTorusLoaded[t])
            {
                CoarseTorusLoaded[t] = true;
                CoarseTorusMeshes[t] = MeshBuilder.Indexed(RL.GenMeshTorus(0.25f, 1f, CoarseTori[t], CoarseTori[t]));
            }
            return CoarseTorusMeshes[t];
        }
        if (detail <= 0 || kind != PrimitiveMesh.Sphere || detail > CoarseSpheres.Length)
        {
            return full;
        }
        int i = detail - 1;
        if (!CoarseSphereLoaded[i])
        {
            CoarseSphereLoaded[i] = true;
            CoarseSphereMeshes[i] = MeshBuilder.Indexed(RL.GenMeshSphere(0.5f, CoarseSpheres[i].Rings, CoarseSpheres[i].Slices));
        }
        return CoarseSphereMeshes[i];
    }

    /// <summary>
    /// How far the shape at a level of detail may lie from the full one, as a fraction of its radius: the round a
    /// sphere of n slices cuts short by 1 - cos(pi / n) round it and of m rings by 1 - cos(pi / 2m) from pole to pole.
    /// Both lie inside the round, so the coarser one's own shortfall bounds how far apart they are. A torus of n
    /// segments each way falls short by 1 - cos(pi / n) of its reach round its ring and of its tube's (a fifth) round that.
    /// </summary>
    internal static float DetailError(PrimitiveMesh kind, int detail)
    {
        if (detail == 0)
        {
            return 0f;
        }
        if (kind == PrimitiveMesh.Torus && detail > 0 && detail <= CoarseTori.Length)
        {
            return (1f - MathF.Cos(MathF.PI / CoarseTori[detail - 1])) * 1.2f;
        }
        if (kind != PrimitiveMesh.Sphere || detail < 0 || detail > CoarseSpheres.Length)
        {
            return float.PositiveInfinity;
        }
        var (rings, slices) = CoarseSpheres[detail - 1];
        return 1f - MathF.Cos(MathF.PI / Math.Min(slices, 2 * rings));
    }

    /// <summary>A managed copy of the built-in shape's vertices and triangles (an unindexed mesh gets indices in order), before its offset.</summary>
    internal static MeshGeometry GetGeometry(PrimitiveMesh kind)
    {
        if (Geometries[(int)kind] is { } known)
        {
            return known;
        }
        var geometry = Read(GetMesh(kind, out _));
        Geometries[(int)kind] = geometry;
        return geometry;
    }

    private static MeshGeometry Read(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var positions = new System.Numerics.Vector3[n];
        var normals = new System.Numerics.Vector3[n];
        var uvs = new System.Numerics.Vector2[n];
        for (int k = 0; k < n; k++)
        {
            positions[k] = new System.Numerics.Vector3(mesh.Vertices[k * 3], mesh.Vertices[k * 3 + 1], mesh.Vertices[k * 3 + 2]);
            normals[k] = mesh.Normals == null ? System.Numerics.Vector3.UnitY : new System.Numerics.Vector3(mesh.Normals[k * 3], mesh.Normals[k * 3 + 1], mesh.Normals[k * 3 + 2]);
            uvs[k] = mesh.TexCoords == null ? default : new System.Numerics.Vector2(mesh.TexCoords[k * 2], mesh.TexCoords[k * 2 + 1]);
        }
        var indices = new ushort[mesh.Indices == null ? n : mesh.TriangleCount * 3];
        for (int k = 0; k < indices.Length; k++)
        {
            indices[k] = mesh.Indices == null ? (ushort)k : mesh.Indices[k];
        }
        return new MeshGeometry(positions, normals, uvs, indices);
    }

    /// <summary>How far the built-in shape's farthest vertex lies from its origin, its offset applied.</summary>
    internal static float GetMeshRadius(PrimitiveMesh kind)
    {
        GetMesh(kind, out _);
        return MeshRadii[(int)kind];
    }

    private static float Radius(Mesh mesh, System.Numerics.Matrix4x4 offset)
    {
        float sq = 0f;
        float* v = mesh.Vertices;
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v[k * 3], v[k * 3 + 1], v[k * 3 + 2]), offset);
            sq = MathF.Max(sq, p.LengthSquared());
        }
        // A hair over, so a vertex exactly on a plane is never cut by rounding.
        return MathF.Sqrt(sq) * 1.001f + 1e-4f;
    }

    /// <summary>A compiled shader by Kiln name; the built-ins are "Lit" and "Depth".</summary>
    public static ShaderEntry GetShader(string name)
    {
        if (Shaders.TryGetValue(name, out var e))
        {
            return e;
        }
        e = new ShaderEntry();
        string? vs = null;
        string? fs = null;
        if (name == Kiln.Shader.Lit || name == Kiln.Shader.Unlit)
        {
            vs = BuiltinShaders.LitVertex;
            fs = BuiltinShaders.LitFragment;
        }
        else if (name == "Depth")
        {
            vs = BuiltinShaders.DepthVertex;
            fs = BuiltinShaders.DepthFragment;
        }
        else
        {
            var res = Kiln.Shader.Find(name);
            if (res == null)
            {
                Log.Warning($"no shader \"{name}\" (Content/Shaders/{name}.vs/.fs): drawing with the lit shader");
                e = GetShader(Kiln.Shader.Lit);
                Shaders[name] = e;
                return e;
            }
            vs = res.vertexSource;
            fs = res.fragmentSource;
        }
        e.shader = RL.LoadShaderFromMemory(vs!, fs!);
        e.valid = e.shader.Id != Rlgl.GetShaderIdDefault();
        if (!e.valid)
        {
            Log.Error($"shader \"{name}\" did not compile (GLSL 330 expected): drawing it with the default shader");
        }
        Shaders[name] = e;
        return e;
    }

    /// <summary>The instanced lit shader for a batch of solids in a plain colour whose far faces are skipped.</summary>
    internal const string SolidLit = "Lit (solid, instanced)";

    /// <summary>
    /// The instanced twin of a built-in shader ("Lit", "Unlit" or "Depth"; <see cref="SolidLit"/> is the lit one
    /// cut down to what such a batch needs): the model matrix per instance. raylib's instanced draw sends the matrices to the attribute at the model-matrix slot.
    /// </summary>
    internal static ShaderEntry GetInstancedShader(string name)
    {
        if (InstancedShaders.TryGetValue(name, out var e))
        {
            return e;
        }
        var (vs, fs) = name switch
        {
            "Depth" => (BuiltinShaders.DepthInstancedVertex, BuiltinShaders.DepthFragment),
            SolidLit => (BuiltinShaders.SolidLitInstancedVertex, BuiltinShaders.SolidLitFragment),
            _ => (BuiltinShaders.LitInstancedVertex, BuiltinShaders.LitFragment),
        };
        e = new ShaderEntry { instanced = true, shader = RL.LoadShaderFromMemory(vs, fs) };
        e.valid = e.shader.Id != Rlgl.GetShaderIdDefault();
        if (e.valid)
        {
            e.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(e.shader, "instanceTransform");
        }
        else
        {
            Log.Error($"the instanced \"{name}\" shader did not compile: drawing those meshes one by one");
        }
        InstancedShaders[name] = e;
        return e;
    }

    /// <summary>
    /// The shader of a merged board mesh for "Lit" or "Unlit": vertices already in world space, each with its
    /// renderer's colour, which multiplies the material colour as the plain shader's does.
    /// </summary>
    internal static ShaderEntry GetMergedShader(string name)
    {
        if (MergedShaders.TryGetValue(name, out var e))
        {
            return e;
        }
        e = new ShaderEntry { shader = RL.LoadShaderFromMemory(BuiltinShaders.LitMergedVertex, BuiltinShaders.LitMergedFragment) };
        e.valid = e.shader.Id != Rlgl.GetShaderIdDefault();
        if (!e.valid)
        {
            Log.Error($"the merged \"{name}\" shader did not compile: drawing the board with the default shader");
        }
        MergedShaders[name] = e;
        return e;
    }

    /// <summary>The sizes of the textures uploaded so far (benchmarks load the same ones).</summary>
    internal static List<(int Width, int Height)> TextureSizes()
    {
        var list = new List<(int, int)>(Textures.Count);
        foreach (var (tex, _) in Textures.Values)
        {
            list.Add((tex.Width, tex.Height));
        }
        return list;
    }

    /// <summary>The GPU texture of a Kiln texture, uploaded again whenever its pixels were applied.</summary>
    public static Raylib_cs.Texture2D GetTexture(Kiln.Texture2D texture)
    {
        if (Textures.TryGetValue(texture, out var entry) && entry.version == texture.version)
        {
            return entry.tex;
        }
        var px = texture.Pixels;
        int w = texture.width;
        int h = texture.height;
        var bytes = new byte[w * h * 4];
        // Kiln keeps the bottom row first; GPU images start at the top.
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                int o = (row + x) * 4;
                bytes[o] = ToByte(c.r);
                bytes[o + 1] = ToByte(c.g);
                bytes[o + 2] = ToByte(c.b);
                bytes[o + 3] = ToByte(c.a);
            }
        }
        Raylib_cs.Texture2D tex;
        if (Textures.TryGetValue(texture, out entry) && entry.tex.Width == w && entry.tex.Height == h)
        {
            tex = entry.tex;
            fixed (byte* p = bytes)
            {
                RL.UpdateTexture(tex, p);
            }
        }
        else
        {
            if (Textures.TryGetValue(texture, out entry))
            {
                RL.UnloadTexture(entry.tex);
            }
            fixed (byte* p = bytes)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        RL.SetTextureFilter(tex, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Textures[texture] = (tex, texture.version);
        return tex;
    }

    /// <summary>The GPU render target of a Kiln render texture, recreated when it was resized.</summary>
    public static RenderTexture2D GetRenderTexture(Kiln.RenderTexture target)
    {
        if (Targets.TryGetValue(target, out var entry))
        {
            if (entry.version == target.version)
            {
                return entry.rt;
            }
            RL.UnloadRenderTexture(entry.rt);
        }
        var rt = RL.LoadRenderTexture(target.width, target.height);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Targets[target] = (rt, target.version);
        return rt;
    }

    /// <summary>Frees the GPU target of a released render texture (it is made afresh if the texture is drawn again).</summary>
    public static void ReleaseRenderTexture(Kiln.RenderTexture target)
    {
        if (Targets.Remove(target, out var entry))
        {
            RL.UnloadRenderTexture(entry.rt);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    internal static void UnloadAll()
    {
        foreach (var t in Textures.Values)
        {
            RL.UnloadTexture(t.tex);
        }
        Textures.Clear();
        foreach (var t in Targets.Values)
        {
            RL.UnloadRenderTexture(t.rt);
        }
        Targets.Clear();
        foreach (var s in Shaders.Values)
        {
            if (s.valid)
            {
                RL.UnloadShader(s.shader);
                s.valid = false;
            }
        }
        Shaders.Clear();
        foreach (var s in InstancedShaders.Values)
        {
            if (s.valid)
            {
                RL.UnloadShader(s.shader);
                s.valid = false;
            }
        }
        InstancedShaders.Clear();
        for (int i = 0; i < CoarseTorusMeshes.Length; i++)
        {
            if (CoarseTorusLoaded[i])
            {
                RL.UnloadMesh(CoarseTorusMeshes[i]);
                CoarseTorusLoaded[i] = false;
            }
        }
        for (int i = 0; i < CoarseSphereMeshes.Length; i++)
        {
            if (CoarseSphereLoaded[i])
            {
                RL.UnloadMesh(CoarseSphereMeshes[i]);
                CoarseSphereLoaded[i] = false;
            }
        }
        foreach (var s in MergedShaders.Values)
        {
            if (s.valid)
            {
                RL.UnloadShader(s.shader);
                s.valid = false;
            }
        }
        MergedShaders.Clear();
        Array.Clear(Geometries);
        for (int i = 0; i < Meshes.Length; i++)
        {
            if (MeshLoaded[i])
            {
                RL.UnloadMesh(Meshes[i]);
                MeshLoaded[i] = false;
            }
        }
    }

    internal static void* Alloc<T>(int count) where T : unmanaged => RL.MemAlloc((uint)(count * sizeof(T)));

    internal static int SizeOf<T>() where T : unmanaged => Marshal.SizeOf<T>();
}
