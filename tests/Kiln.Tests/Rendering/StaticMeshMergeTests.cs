/*
 * Drives StaticMeshMerge with real scene objects, one Refresh per simulated frame, and checks the
 * merged meshes, the renderers' links to them (mergedIn, mergedCaster, watchSlot) and what
 * MeshDrawList still gathers. Piece builds a renderer, Settle refreshes long enough for it to
 * join, and GatheredCopies counts the pieces left to the draw list. A changed piece is noticed at
 * the next Refresh, so tests refresh between a change and their checks. xUnit creates a new
 * instance for each test case, so the engine, the merge and the frame number start afresh.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>
/// Merging a board's still pieces changes how many calls draw them, never what is drawn: only pieces that stay
/// put join, their vertices are theirs moved into the world once, and a piece that moves, hides, goes, changes
/// colour or layer is out of the merged mesh (rebuilt without it) before the next gathering of draws.
/// </summary>
public sealed class StaticMeshMergeTests : IDisposable
{
    /// <summary>
    /// No camera placement is multiplied in, so the volume starts at the world's origin. Pieces
    /// stand around z = 10, between the near and far distances, so a piece missing from a gathering
    /// was merged or is gone, not culled.
    /// </summary>
    private static readonly ViewVolume View = new(Camera.Perspective(60f, 1f, 0.5f, 50f));

    private readonly TestEngine engine = new();
    private readonly StaticMeshMerge merge = new();
    private readonly Board geometry = new();
    private readonly MeshDrawList list = new();
    private int frame;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Small stand-ins for the backend's meshes: a "cube" of four corners and four faces, a plane of two triangles,
    /// and a cylinder that stands on its base (its offset lifts it, as the backend's does).
    /// </summary>
    private sealed class Board : IMeshGeometry
    {
        /// <summary>
        /// The first corner is the mesh's own origin, so the first merged vertex of an unrotated
        /// cube is the piece's position. A test below relies on that.
        /// </summary>
        private static readonly MeshGeometry Solid = new(
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) },
            new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) },
            new ushort[] { 0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3 });

        private static readonly MeshGeometry Sheet = new(
            new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new ushort[] { 0, 2, 1, 0, 3, 2 });

        /// <summary>
        /// Anything but a plane gets the solid, cylinders and spheres included, so vertex and index
        /// counts are the same for all of them.
        /// </summary>
        public MeshGeometry Geometry(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Plane ? Sheet : Solid;

        /// <summary>
        /// No corner of either mesh is more than 1 from its origin, so 2 encloses both.
        /// </summary>
        public float Radius(PrimitiveMesh mesh) => 2f;

        public Matrix4x4 Offset(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Cylinder ? Matrix4x4.CreateTranslation(0, 1f, 0) : Matrix4x4.Identity;
    }

    private static List<MeshRenderer> Renderers => RenderingModule.Instance.meshRenderers;

    /// <summary>
    /// The position is set after the parent, so it is local to the parent when there is one. Each
    /// piece gets a material of its own, so recolouring one leaves the others alone, and pieces
    /// that merge do so without sharing a material.
    /// </summary>
    private static MeshRenderer Piece(string name, PrimitiveMesh mesh, Color color, Vector3 position, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null)
        {
            so.transform.SetParent(parent, false);
        }
        so.transform.localPosition = position;
        var mr = so.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = new Material(Shader.Lit, color);
        return mr;
    }

    /// <summary>
    /// The frame number rises by one with each call, so no two refreshes in a test share a frame.
    /// </summary>
    private void Refresh() => merge.Refresh(Renderers, frame++, geometry);

    /// <summary>Enough frames with nothing changing for a new piece to join.</summary>
    private void Settle(int times = 1)
    {
        // The bound is inclusive, so this makes SettleFrames * times + 1 refreshes: the first one
        // meets the piece and the rest find it unchanged. One refresh fewer is not enough, as the
        // first test shows.
        for (int i = 0; i <= StaticMeshMerge.SettleFrames * times; i++)
        {
            Refresh();
        }
    }

    /// <summary>
    /// The query runs again at each enumeration, so it shows the merge's meshes at that moment; use
    /// ToList to hold on to them.
    /// </summary>
    private IEnumerable<MergedMesh> ViewMeshes => merge.Meshes.Where(m => !m.caster);

    private int GatheredCopies()
    {
        // The mask ~0 has each layer bit set, so a piece's layer never hides it from the count.
        list.GatherView(Renderers, View, ~0, geometry);
        int n = 0;
        for (int b = 0; b < list.Count; b++)
        {
            // Pieces can share one batch, so the copies are summed: a batch of two walls counts as
            // 2, not 1.
            n += list[b].count;
        }
        return n;
    }

    [Fact]
    public void Still_pieces_join_after_settling_grouped_by_draw_state_and_the_draw_list_skips_them()
    {
        var floor = Piece("floor", PrimitiveMesh.Plane, new Color(0.97f, 0.75f, 0.78f), new Vector3(0, 0, 10));
        var line = Piece("line", PrimitiveMesh.Plane, Color.White, new Vector3(0, 0.01f, 10));
        var wallL = Piece("wall left", PrimitiveMesh.Cube, Color.White, new Vector3(-4, 0, 10));
        var wallR = Piece("wall right", PrimitiveMesh.Cube, Color.White, new Vector3(4, 0, 10));
        var unlit = Piece("unlit", PrimitiveMesh.Cube, Color.White, new Vector3(0, 2, 10));
        unlit.sharedMaterial!.shader = Shader.Unlit;
        var dark = Piece("no shadows received", PrimitiveMesh.Cube, Color.White, new Vector3(0, 3, 10));
        dark.receiveShadows = false;
        floor.castShadows = false;
        line.castShadows = false;

        // Stops one refresh short of joining, so all six pieces must still come from the draw
        // list.
        for (int i = 0; i < StaticMeshMerge.SettleFrames; i++)
        {
            Refresh();
        }
        Assert.Empty(merge.Meshes);
        Assert.Equal(6, GatheredCopies());

        Refresh();
        // Sheets (both sides drawn) apart from solids (backs skipped); unlit and non-receiving solids apart again.
        var views = ViewMeshes.ToList();
        Assert.Equal(4, views.Count);
        // The floor and the line differ in colour and still share a mesh, because colour is stored
        // per vertex and does not split groups. Members keep the order in which the pieces were
        // made.
        Assert.Equal(new[] { floor, line }, views.Single(m => !m.cullBackFaces).members);
        Assert.Equal(new[] { wallL, wallR }, views.Single(m => m.cullBackFaces && m.shader == Shader.Lit && m.receiveShadows).members);
        Assert.Equal(new[] { unlit }, views.Single(m => m.shader == Shader.Unlit).members);
        Assert.Equal(new[] { dark }, views.Single(m => !m.receiveShadows).members);
        // The shadow map gets every casting solid in one mesh; the sheets cast nothing.
        var caster = Assert.Single(merge.Meshes, m => m.caster);
        // The shader and receiveShadows split the view meshes but not this one, so the unlit and
        // the non-receiving solids are in it as well.
        Assert.Equal(new[] { wallL, wallR, unlit, dark }, caster.members);
        Assert.Equal(0, GatheredCopies());
        // Merged casters must be skipped here too, or their shadows would be drawn twice.
        list.GatherCasters(Renderers, View, View, Vector3.Zero, geometry);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// Each name has a case in the switch below, except "moves every frame", which acts inside the
    /// refresh loop.
    /// </summary>
    public static TheoryData<string> NeverMerged => new() { "rigid body", "rigid body above", "moves every frame", "see-through", "own shader", "texture", "flat" };

    [Theory]
    [MemberData(nameof(NeverMerged))]
    public void What_moves_or_a_merged_mesh_cannot_draw_stays_with_the_draw_list(string kind)
    {
        // This wall is the control: it must merge in each case, so a missing merge of the other
        // piece comes from the case under test.
        var wall = Piece("wall", PrimitiveMesh.Cube, Color.White, new Vector3(-4, 0, 10));
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(4, 0, 10);
        var other = Piece("other", PrimitiveMesh.Cube, Color.White, Vector3.Zero, holder.transform);
        switch (kind)
        {
            case "rigid body":
                other.sceneObject.AddComponent<RigidBody>().isKinematic = true;
                break;
            case "rigid body above":
                holder.AddComponent<RigidBody>().isKinematic = true;
                break;
            case "see-through":
                // A half-transparent colour is enough to keep the piece out, though its shader is
                // still Lit.
                other.sharedMaterial!.color = new Color(1, 1, 1, 0.5f);
                break;
            case "own shader":
                other.sharedMaterial!.shader = "Liquid";
                break;
            case "texture":
                other.sharedMaterial!.textures.Add(new MaterialTexture { name = "_MainTex", path = "Images/Dot" });
                break;
            case "flat":
                // A zero scale leaves the world matrix without an inverse, and moving normals into
                // the world needs one.
                other.transform.localScale = new Vector3(1, 0, 1);
                break;
        }
        // Three times the usual wait, so a piece that is merely made to wait twice as long would
        // have joined by now and failed the test.
        for (int i = 0; i <= StaticMeshMerge.SettleFrames * 3; i++)
        {
            if (kind == "moves every frame")
            {
                // A spinner: its holder turns a little every frame.
                holder.transform.Rotate(new Vector3(0, 1, 0));
            }
            Refresh();
        }

        var merged = Assert.Single(ViewMeshes);
        Assert.Equal(new[] { wall }, merged.members);
        Assert.Null(other.mergedIn);
        Assert.Equal(1, GatheredCopies());
    }

    [Fact]
    public void Merged_vertices_are_each_pieces_own_moved_into_the_world_with_its_colour()
    {
        var parent = new SceneObject("board");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var a = Piece("post", PrimitiveMesh.Cylinder, new Color(0.2f, 0.4f, 0.6f), new Vector3(0.5f, 0, 7), parent.transform);
        // Uneven scale together with rotation makes wrongly moved normals show: with even scale,
        // the plain matrix would give the same directions as the inverse transpose.
        a.transform.localScale = new Vector3(2, 0.5f, 1);
        a.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.4f, 0.1f);
        var b = Piece("mirrored", PrimitiveMesh.Cube, new Color(1f, 0.5f, 0f), new Vector3(-3, 0, 9));
        // One negative scale mirrors the piece, which turns the winding of its triangles round.
        b.transform.localScale = new Vector3(-1, 1, 1);
        Settle();

        var mesh = Assert.Single(ViewMeshes);
        Assert.Equal(new[] { a, b }, mesh.members);
        var g = geometry.Geometry(PrimitiveMesh.Cube);
        int n = g.VertexCount;
        Assert.Equal((2 * n, 2 * g.indices.Length), (mesh.vertexCount, mesh.indexCount));
        for (int k = 0; k < 2; k++)
        {
            var mr = mesh.members[k];
            // Vectors are rows here, so the left matrix applies first: the mesh's offset acts in
            // its own space, then the piece's transform places it in the world.
            var model = geometry.Offset(mr.mesh) * mr.transform.localToWorldMatrix;
            Matrix4x4.Invert(model, out var inverse);
            var c = mr.sharedMaterial!.color;
            for (int i = 0; i < n; i++)
            {
                // Pieces lie one after another in the arrays. With four corners each, corner 2 of
                // the second piece is vertex 6, whose position starts at float 18.
                int v = k * n + i;
                var p = new Vector3(mesh.positions[v * 3], mesh.positions[v * 3 + 1], mesh.positions[v * 3 + 2]);
                Assert.True(Vector3.Distance(Vector3.Transform(g.positions[i], model), p) < 1e-5f, $"vertex {v} at {p}");
                // Normals go through the inverse transpose, which keeps them at right angles to a
                // surface that was stretched unevenly; the model matrix itself would tilt them.
                var normal = Vector3.Normalize(Vector3.TransformNormal(g.normals[i], Matrix4x4.Transpose(inverse)));
                var got = new Vector3(mesh.normals[v * 3], mesh.normals[v * 3 + 1], mesh.normals[v * 3 + 2]);
                Assert.True(Vector3.Distance(normal, got) < 1e-5f, $"normal {v}: {got} for {normal}");
                // Four bytes per vertex; the last is 255 for these opaque pieces.
                Assert.Equal(new[] { StaticMeshMerge.ToByte(c.r), StaticMeshMerge.ToByte(c.g), StaticMeshMerge.ToByte(c.b), (byte)255 }, mesh.colors.Skip(v * 4).Take(4));
                Assert.Equal(g.uvs[i], new Vector2(mesh.uvs[v * 2], mesh.uvs[v * 2 + 1]));
            }
        }
        // The first piece keeps its triangles; the mirrored one has each turned round, so its faces still wind outwards.
        var first = mesh.indices.Take(g.indices.Length).Select(i => (int)i);
        Assert.Equal(g.indices.Select(i => (int)i), first);
        for (int t = 0; t < g.indices.Length; t += 3)
        {
            int o = g.indices.Length + t;
            // Indices are shifted by the first piece's vertex count, and the last two of each
            // triangle swap places. With n = 4, the triangle (0, 2, 1) becomes (4, 5, 6) instead
            // of (4, 6, 5).
            Assert.Equal(new[] { n + g.indices[t], n + g.indices[t + 2], n + g.indices[t + 1] }, new[] { (int)mesh.indices[o], mesh.indices[o + 1], mesh.indices[o + 2] });
        }
        for (int v = 0; v < mesh.vertexCount; v++)
        {
            var p = new Vector3(mesh.positions[v * 3], mesh.positions[v * 3 + 1], mesh.positions[v * 3 + 2]);
            Assert.True(Vector3.Distance(p, mesh.centre) <= mesh.radius, $"vertex {v} outside the bounds");
        }
    }

    /// <summary>
    /// Each name picks a case in the switch below. "mesh" has none and takes the default branch, so
    /// a name added without a case would be tested as a mesh change.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "parent moved", "hidden", "renderer disabled", "destroyed", "recoloured", "colour field written",
        "own material", "layer", "stops casting", "stops receiving", "mesh",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_member_that_changes_leaves_before_the_next_draw_and_its_mesh_is_rebuilt_without_it(string change)
    {
        // Only the right wall hangs under the board, so moving the board moves that piece and
        // leaves the other still.
        var board = new SceneObject("board");
        var keep = Piece("wall left", PrimitiveMesh.Cube, Color.White, new Vector3(-4, 0, 10));
        var piece = Piece("wall right", PrimitiveMesh.Cube, Color.White, new Vector3(4, 0, 10), board.transform);
        Settle();
        var mesh = Assert.Single(ViewMeshes);
        var caster = Assert.Single(merge.Meshes, m => m.caster);
        Assert.Same(mesh, piece.mergedIn);
        int version = mesh.version;
        // ToArray makes a copy, so the comparison below holds even if the rebuild writes into the
        // same array.
        var before = mesh.positions.Take(mesh.vertexCount * 3).ToArray();

        switch (change)
        {
            case "moved":
                piece.transform.position += new Vector3(0, 0, 1);
                break;
            case "parent moved":
                // The piece's own local position stays the same; only its place in the world
                // changes.
                board.transform.position = new Vector3(0, 1, 0);
                break;
            case "hidden":
                piece.sceneObject.SetActive(false);
                break;
            case "renderer disabled":
                piece.enabled = false;
                break;
            case "destroyed":
                EngineObject.DestroyImmediate(piece.sceneObject);
                break;
            case "recoloured":
                piece.material.mainColor = new Color(1f, 0.5f, 0.5f);
                break;
            case "colour field written":
                // Written through the material, without touching the renderer, and still to be
                // noticed by the next refresh.
                piece.sharedMaterial!.color = new Color(1f, 0.5f, 0.5f);
                break;
            case "own material":
                // Same shader and colour as before, but a different material object; that alone
                // must take the piece out.
                piece.sharedMaterial = new Material(Shader.Lit, Color.White);
                break;
            case "layer":
                piece.sceneObject.layer = 5;
                break;
            case "stops casting":
                piece.castShadows = false;
                break;
            case "stops receiving":
                piece.receiveShadows = false;
                break;
            default:
                // The sphere has the same test geometry as the cube, so it is the changed kind of
                // mesh that counts, not different vertices.
                piece.mesh = PrimitiveMesh.Sphere;
                break;
        }
        Refresh();

        // Both links are cleared whatever changed: a piece that only stops casting also leaves the
        // view mesh, and one that only stops receiving also leaves the caster.
        Assert.Null(piece.mergedIn);
        Assert.Null(piece.mergedCaster);
        Assert.Equal(new[] { keep }, mesh.members);
        Assert.Equal(new[] { keep }, caster.members);
        // A new version is how a holder of the mesh can tell that its arrays were rebuilt.
        Assert.NotEqual(version, mesh.version);
        int n = geometry.Geometry(PrimitiveMesh.Cube).VertexCount;
        Assert.Equal(n, mesh.vertexCount);
        // The kept wall was the first member, so its vertices sit at the start both before and
        // after the rebuild and must not have changed.
        Assert.Equal(before.Take(n * 3), mesh.positions.Take(n * 3));
        // Drawn as it is now, by the draw list, unless it is gone.
        bool drawn = change is not ("hidden" or "renderer disabled" or "destroyed");
        Assert.Equal(drawn ? 1 : 0, GatheredCopies());
    }

    [Fact]
    public void A_piece_that_moved_must_stay_still_twice_as_long_to_join_again_and_a_mesh_left_empty_is_dropped()
    {
        var piece = Piece("block", PrimitiveMesh.Cube, Color.White, new Vector3(0, 0, 10));
        Settle();
        var mesh = Assert.Single(ViewMeshes);
        var gpu = new object();
        // The merge is given a plain object here, so the test can follow it by identity to the
        // Released list.
        mesh.gpu = gpu;

        piece.transform.position += Vector3.UnitY;
        Refresh();
        // Its only piece left: the mesh is gone and its GPU copy handed back to be freed.
        Assert.Empty(merge.Meshes);
        Assert.Same(gpu, Assert.Single(merge.Released));
        Assert.Null(mesh.gpu);

        // Counting the refresh after the move, this makes SettleFrames + 2, enough for a new piece
        // but not for one that has moved. The second Settle takes the count past twice
        // SettleFrames.
        Settle();
        Assert.Empty(merge.Meshes);
        Assert.Null(piece.mergedIn);
        Settle();
        Assert.NotNull(piece.mergedIn);
        // The first corner lies at the piece's origin, so this reads its position: the vertices
        // were made at the new height of 1, not the old 0.
        Assert.Equal(new Vector3(0, 1, 10), new Vector3(piece.mergedIn!.positions[0], piece.mergedIn.positions[1], piece.mergedIn.positions[2]));
    }

    [Fact]
    public void A_still_board_costs_no_rebuild_and_clearing_hands_everything_back()
    {
        var a = Piece("a", PrimitiveMesh.Cube, Color.White, new Vector3(-1, 0, 10));
        var b = Piece("b", PrimitiveMesh.Plane, Color.White, new Vector3(1, 0, 10));
        Settle();
        var versions = merge.Meshes.Select(m => m.version).ToArray();
        // Far more refreshes than joining needs, all without a change, so a rebuild done on a
        // timer or on each frame would show up as a new version.
        Settle(4);
        Assert.Equal(versions, merge.Meshes.Select(m => m.version));
        // Each mesh needs a GPU object of its own for the number handed back to be counted below.
        foreach (var m in merge.Meshes)
        {
            m.gpu = new object();
        }

        merge.Clear();

        Assert.Empty(merge.Meshes);
        // Solids and sheets, each for the camera and for the shadow map.
        Assert.Equal(4, merge.Released.Count);
        Assert.Null(a.mergedIn);
        Assert.Null(b.mergedIn);
        // Clearing returns both pieces to the draw list at once, with no refresh in between.
        Assert.Equal(2, GatheredCopies());
    }
    [Theory]
    [InlineData("member")]
    [InlineData("waiting twice as long")]
    [InlineData("rejected")]
    public void A_destroyed_pieces_slot_goes_to_the_next_new_piece_which_starts_afresh(string before)
    {
        var gone = Piece("gone", PrimitiveMesh.Cube, Color.White, new Vector3(0, 0, 10));
        // Kept so that the next piece can use the very same material object, which leaves nothing
        // but the renderer itself to tell the two apart.
        var material = gone.sharedMaterial!;
        switch (before)
        {
            case "member":
                Settle();
                Assert.NotNull(gone.mergedIn);
                break;
            case "waiting twice as long":
                Settle();
                // This is the position the piece already has, yet it is still out after a full
                // Settle: writing a position counts as a move even when the value is the same.
                gone.transform.position = new Vector3(0, 0, 10);
                Settle();
                Assert.Null(gone.mergedIn);
                break;
            default:
                // Moved by code: never joins.
                gone.sceneObject.AddComponent<RigidBody>().isKinematic = true;
                Settle(2);
                Assert.Null(gone.mergedIn);
                break;
        }
        int slot = gone.watchSlot;
        // A slot is held in all three cases, also by a piece that was rejected.
        Assert.True(slot >= 0);

        EngineObject.DestroyImmediate(gone.sceneObject);
        // The slot is given back by this refresh, not by the destruction alone, so it has to run
        // before the next piece is made.
        Refresh();
        Assert.Empty(merge.Meshes);
        Assert.Equal(0, merge.Watching);
        Assert.Equal(-1, gone.watchSlot);
        Assert.Null(gone.mergedCaster);

        // Same mesh, material and placement as the one that went: nothing of its record may carry over.
        var next = Piece("next", PrimitiveMesh.Cube, Color.White, new Vector3(0, 0, 10));
        next.sharedMaterial = material;
        // Checked after each refresh: joining early would mean the old piece's waiting time was
        // carried over.
        for (int i = 0; i < StaticMeshMerge.SettleFrames; i++)
        {
            Refresh();
            Assert.Null(next.mergedIn);
        }
        Assert.Equal(slot, next.watchSlot);
        // One refresh more and it joins. A doubled wait or a rejection left in the slot would keep
        // it out here.
        Refresh();
        Assert.Same(Assert.Single(ViewMeshes), next.mergedIn);
        Assert.Same(Assert.Single(merge.Meshes, m => m.caster), next.mergedCaster);
        Assert.Equal(new[] { next }, next.mergedIn!.members);
        Assert.Equal(1, merge.Watching);
    }

    [Fact]
    public void A_templates_renderers_hold_no_record_and_a_board_made_again_takes_the_slots_its_last_copy_left()
    {
        engine.WriteContent("Prefabs/Board.json", """
            { "name": "Board", "children": [
              { "name": "Floor", "components": [ { "type": "MeshRenderer", "mesh": "Plane" } ] },
              { "name": "Wall", "position": [2, 0, 10], "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Block", "position": [-2, 0, 10], "components": [ { "type": "MeshRenderer" } ] } ] }
            """);
        var template = Resources.Load<SceneObject>("Prefabs/Board")!;
        // Fetched before any copy is made, so these are the template's own renderers; they must
        // hold no slot at any point.
        var kept = template.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(3, kept.Length);

        var board = EngineObject.Instantiate(template);
        Settle();
        Assert.All(kept, mr => Assert.Equal(-1, mr.watchSlot));
        Assert.Equal(3, merge.Watching);
        // Sorted, because which piece gets which slot does not matter, only that the numbers are 0
        // to 2.
        var slots = board.GetComponentsInChildren<MeshRenderer>().Select(mr => mr.watchSlot).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, slots);

        // The old board goes and its copy comes with no refresh between, so one refresh sees both.
        // Slots must be freed before new ones are handed out, or the copies would get 3 to 5 and
        // the numbers would grow with each round.
        for (int round = 0; round < 3; round++)
        {
            EngineObject.DestroyImmediate(board);
            board = EngineObject.Instantiate(template);
            Settle();
            Assert.Equal(3, merge.Watching);
            var copies = board.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(slots, copies.Select(mr => mr.watchSlot).OrderBy(s => s));
            Assert.All(copies, mr => Assert.NotNull(mr.mergedIn));
        }
        Assert.All(kept, mr => Assert.Equal(-1, mr.watchSlot));
    }

    [Fact]
    public void Parts_under_a_rigid_body_are_decided_once_and_never_compared_again_while_a_still_piece_added_later_joins()
    {
        var floor = Piece("floor", PrimitiveMesh.Plane, Color.White, new Vector3(0, 0, 10));
        var enemy = new SceneObject("enemy");
        enemy.transform.position = new Vector3(2, 0, 10);
        // The body sits on the parent alone; the parts have none themselves and are kept out
        // because of what is above them.
        enemy.AddComponent<RigidBody>().isKinematic = true;
        var parts = Enumerable.Range(0, 8).Select(i => Piece("part " + i, PrimitiveMesh.Cube, Color.White, new Vector3(0, i * 0.1f, 0), enemy.transform)).ToArray();
        Settle(2);
        Assert.NotNull(floor.mergedIn);
        Assert.All(parts, p => Assert.Null(p.mergedIn));
        // Only the floor is compared each refresh: the enemy's parts were decided when they came.
        Assert.Equal(1, merge.Compared);
        // Eight parts come from the draw list; the added 1 is the floor, which is in its merged
        // mesh.
        Assert.Equal(9, GatheredCopies() + 1);

        var wall = Piece("wall", PrimitiveMesh.Cube, Color.White, new Vector3(-3, 0, 10));
        Refresh();
        // The floor and the new wall are compared, while the eight parts still add nothing.
        Assert.Equal(2, merge.Compared);
        Settle();
        Assert.NotNull(wall.mergedIn);
        // The wall is a solid and goes to another group, so the floor stays in the one view mesh
        // that draws both sides.
        Assert.Same(floor.mergedIn, merge.Meshes.Single(m => !m.caster && !m.cullBackFaces));

        // A part taken off the body stays decided while it stays enabled (drawn by the draw list where it is now),
        // and is decided again when it comes back into the list: standing still on its own, it joins.
        parts[0].transform.SetParent(null, true);
        Settle();
        Assert.Null(parts[0].mergedIn);
        Assert.Equal(2, merge.Compared);
        Assert.Contains(parts[0].transform.position, Gathered());
        // Switched off and on with no refresh between; the merge must still notice that the part
        // left the list and came back.
        parts[0].enabled = false;
        parts[0].enabled = true;
        Settle();
        Assert.NotNull(parts[0].mergedIn);
        // The floor, the wall and this part.
        Assert.Equal(3, merge.Compared);
        Assert.All(parts.Skip(1), p => Assert.Null(p.mergedIn));

        // Disabled parts come back decided afresh too: still under their body, still never compared.
        parts[1].enabled = false;
        // Here a refresh does run while the part is disabled, so the other way of coming back is
        // covered as well.
        Refresh();
        parts[1].enabled = true;
        Settle();
        Assert.Null(parts[1].mergedIn);
        Assert.Equal(3, merge.Compared);
    }

    private List<Vector3> Gathered()
    {
        list.GatherView(Renderers, View, ~0, geometry);
        var at = new List<Vector3>();
        for (int b = 0; b < list.Count; b++)
        {
            for (int i = 0; i < list[b].count; i++)
            {
                // The translation is the piece's position only for meshes without an offset, such
                // as the cube; a cylinder's would be raised by 1.
                at.Add(list[b].models[i].Translation);
            }
        }
        return at;
    }
}
