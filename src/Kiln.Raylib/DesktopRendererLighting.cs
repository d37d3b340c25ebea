/*
 * Renders the scene's depth as the sun sees it, then gives the shaders what they need to light and
 * shadow with it. DrawShadowMap leaves its results in lightViewProj and shadowTarget, and
 * SetLighting uploads both, so the map has to be drawn before the camera's meshes for shadows to
 * match the frame. DrawMeshes and DrawMergedView call SetLighting when a shader first turns up in
 * a camera's pass, using lightingSet to avoid repeats. When Recording is set, the same state and
 * values are passed to it as well.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

// The sun's shadow map and the light every lit shader is given: direction, colour, ambient, shadow and the point lights.
public sealed unsafe partial class DesktopRenderer
{
    private void DrawShadowMap(Camera cam, RenderingModule module)
    {
        var lights = module.lights;
        Light? light = null;
        // The first directional light in the list casts the shadows; the search stops there, so a
        // second one has no effect on the map.
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].type == LightType.Directional)
            {
                light = lights[i];
                break;
            }
        }
        float half = MathF.Max(1f, light?.shadowDistance ?? 20f);
        var ct = cam.transform;
        // The box sits ahead of the camera, where the picture is, but no further than half the
        // view's depth: with half at 20, a far plane of 1000 puts the centre 20 units ahead and a
        // far plane of 30 puts it 15 ahead.
        var centre = ct.position + ct.forward * MathF.Min(half, cam.farClipPlane * 0.5f);
        var rot = light!.transform.rotation;
        // Stepping back four half-widths leaves room for casters between the sun and the visible
        // area. With half at 20 the eye is 80 units back and the far plane at 160, so the centre
        // lies midway through the depth range.
        float back = half * 4f;
        var eye = centre - lightDir * back;
        // Snap the centre to shadow texels so edges do not crawl as the camera moves.
        var toLight = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        // A view matrix is the inverse of the light's own placement in the world.
        Matrix4x4.Invert(toLight, out var lightView);
        // World units covered by one texel: a box 40 units across on a 1000-texel map gives 0.04.
        float texel = 2f * half / shadowSize;
        // M41 and M42 are the view's sideways and vertical shifts, since System.Numerics keeps
        // translation in the fourth row. With a texel of 0.04, a shift of 0.13 becomes 0.12.
        // Depth, in M43, is left alone because it does not move the texel grid.
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        var lightProj = Camera.Orthographic(half, 1f, 0.1f, back * 2f);
        lightViewProj = lightView * lightProj;

        RL.BeginTextureMode(shadowTarget);
        // CountTriangles reads this flag to book triangles under the shadow map rather than the
        // picture, so it must be cleared again before the camera's meshes are drawn.
        inShadowPass = true;
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Recording?.Target(shadowTarget, new Raylib_cs.Color(255, 255, 255, 255));
        Begin3D(lightView, lightProj);
        // Only what lies in the light's box can write into the map, and only a caster whose shadow, cast along
        // the light as far as the box reaches, could fall into the camera's view can darken what is seen.
        var lightBox = new ViewVolume(lightViewProj);
        // Casters are tested against this volume after being swept by lightDir * (back * 2), the
        // full depth of the light's box, so one outside the picture is kept if its shadow could
        // reach in.
        var seen = new ViewVolume(cam.worldToCameraMatrix * cam.projectionMatrix);
        // A caster may be drawn with fewer triangles where its outline moves by no more than a texel: the lit
        // shaders read the map through a 3 x 3 filter, which spreads every shadow's edge over three texels, so a
        // texel shifts the shade of an edge by a third of a step at most, and nothing inside it.
        drawList.GatherCasters(module.meshRenderers, lightBox, seen, lightDir * (back * 2f), shapes, texel * ShadowDetailTexels);
        var depth = GpuResources.GetShader("Depth");
        var depthInstanced = GpuResources.GetInstancedShader("Depth");
        for (int b = 0; b < drawList.Count; b++)
        {
            var batch = drawList[b];
            // A batch of one gains nothing from instancing, and without a valid instanced twin the
            // plain shader makes Draw issue one call per copy.
            Draw(batch, batch.count > 1 && depthInstanced.valid ? depthInstanced : depth);
        }
        DrawMergedCasters(lightBox, seen, lightDir * (back * 2f), depth);
        // Draw and DrawMerged leave culling as their last mesh needed it, so it is reset here for
        // whatever is drawn next.
        Rlgl.DisableBackfaceCulling();
        Recording?.Cull(false);
        End3D();
        inShadowPass = false;
        RL.EndTextureMode();
        Recording?.Add(RL.EndTextureMode);
    }

    /// <summary>
    /// Uniforms the shader lacks have a negative location and are skipped, which lets one routine
    /// serve differing shaders. An unlit shader gets full ambient, a black sun and no point lights
    /// through the same uniforms.
    /// </summary>
    private void SetLighting(GpuResources.ShaderEntry s, bool unlit)
    {
        var shader = s.shader;
        var amb = RenderSettings.AmbientLight;
        var ambient = unlit ? Vector3.One : new Vector3(amb.r, amb.g, amb.b);
        var lc = unlit ? Vector3.Zero : lightColor;
        SetVec3(s, "lightDir", lightDir);
        SetVec3(s, "lightColor", lc);
        SetVec3(s, "ambient", ambient);
        SetFloat(s, "shadowStrength", shadowsOn ? shadowStrength : 0f);
        SetFloat(s, "shadowBias", shadowBias);
        // Here a texel is measured in texture coordinates, a fraction of the map's width, unlike
        // the world-sized texel in DrawShadowMap.
        SetFloat(s, "shadowTexel", 1f / shadowSize);
        SetInt(s, "flatShading", 1);
        SetInt(s, "unlit", unlit ? 1 : 0);
        SetInt(s, "pointCount", unlit ? 0 : pointCount);
        int pl = s.Location("pointPosition");
        if (pl >= 0)
        {
            fixed (Vector3* pp = pointPositions)
            {
                // Four elements are uploaded whatever pointCount says, so the point arrays must
                // hold at least four; pointCount tells the shader how many count.
                RL.SetShaderValueV(shader, pl, pp, ShaderUniformDataType.Vec3, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointPositions.AsSpan()), ShaderUniformDataType.Vec3, 4);
            }
        }
        pl = s.Location("pointColor");
        if (pl >= 0)
        {
            fixed (Vector3* pc = pointColors)
            {
                RL.SetShaderValueV(shader, pl, pc, ShaderUniformDataType.Vec3, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointColors.AsSpan()), ShaderUniformDataType.Vec3, 4);
            }
        }
        pl = s.Location("pointRange");
        if (pl >= 0)
        {
            fixed (float* pr = pointRanges)
            {
                RL.SetShaderValueV(shader, pl, pr, ShaderUniformDataType.Float, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointRanges.AsSpan()), ShaderUniformDataType.Float, 4);
            }
        }
        int loc = s.Location("lightVP");
        if (loc >= 0)
        {
            // System.Numerics multiplies row vectors while raylib expects column vectors, hence
            // the transpose.
            RL.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(lightViewProj));
            Recording?.UniformMatrix(shader, loc, Matrix4x4.Transpose(lightViewProj));
        }
        loc = s.Location("shadowMap");
        if (loc >= 0)
        {
            // The sampler uniform takes the texture unit's number, not the texture's id. Unit 0 is
            // made active again afterwards so that later binds do not replace the shadow map.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            int slot = ShadowSlot;
            RL.SetShaderValue(shader, loc, &slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            if (Recording != null)
            {
                Recording.Texture(ShadowSlot, shadowTarget.Depth.Id);
                Recording.Uniform(shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in slot)), ShaderUniformDataType.Int, 1);
            }
        }
        SetFloat(s, "time", Time.SinceStart);
        loc = s.Location("viewPos");
        if (loc >= 0 && Camera.current is { } cam)
        {
            // An orthographic camera has one view direction for the whole picture, so w = 0 marks
            // a direction towards the viewer; w = 1 marks a position. Looking along (0, 0, 1)
            // orthographically gives (0, 0, -1, 0).
            var eye = cam.orthographic ? new Vector4(-cam.transform.forward, 0f) : new Vector4(cam.transform.position, 1f);
            RL.SetShaderValue(shader, loc, &eye, ShaderUniformDataType.Vec4);
            Recording?.Uniform(shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in eye)), ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// The value is a by-value parameter on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void SetVec3(GpuResources.ShaderEntry s, string name, Vector3 v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Vec3);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in v)), ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetFloat(GpuResources.ShaderEntry s, string name, float v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Float);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<float>(in v)), ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetInt(GpuResources.ShaderEntry s, string name, int v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Int);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in v)), ShaderUniformDataType.Int, 1);
        }
    }
}
