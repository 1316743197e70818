/*
 * Checks skinning on the CPU against positions worked out by hand, and the skin matrices against
 * the CPU result. Arm builds a two-bone mesh at rest, and each test then bends, moves or scales it
 * before reading vertices, bounds or matrices. Skin refreshes the vertices and raises SkinVersion
 * when something changed, which shows whether a call did any work.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.Rendering;

public class SkinningTests
{
    private readonly LoopFixture _f = new();

    /// <summary>Two bones along +Z one unit apart; vertices on bone 0, half and half, and on bone 1.</summary>
    private (SkinnedMeshRenderer Renderer, Transform Elbow) Arm()
    {
        var root = new Node("Arm", null, _f.Scene);
        var shoulder = new Node("Shoulder", root, _f.Scene).Transform;
        var elbow = new Node("Elbow", shoulder.Node, _f.Scene).Transform;
        elbow.LocalPosition = new Vector3(0f, 0f, 1f);

        var mesh = new Mesh("Arm");
        mesh.SetVertices(new Vector3[] { new(0f, 0f, 0.5f), new(0f, 0f, 1.5f), new(0f, 0f, 2f) });
        mesh.SetNormals(new Vector3[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        // The counts split the flat weight list in vertex order: the first vertex takes one entry,
        // the second the next two, the third the last. The counts must add up to the list's
        // length, here 4.
        mesh.SetBoneWeights([1, 2, 1], [new(0, 1f), new(0, 0.5f), new(1, 0.5f), new(1, 1f)]);
        // Bind poses are taken from the bones at rest, so this has to come before a test moves
        // one. Until then bone and bind pose cancel out and the vertices stay where the mesh has
        // them.
        mesh.SetBindPoses([shoulder.WorldToLocalMatrix, elbow.WorldToLocalMatrix]);

        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [shoulder, elbow];
        return (renderer, elbow);
    }

    [Fact]
    public void Vertices_follow_their_bones_by_weight()
    {
        var (renderer, elbow) = Arm();

        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        renderer.Skin();

        var v = renderer.SkinnedVertices;
        AssertNear(new Vector3(0f, 0f, 0.5f), v[0]);
        // A quarter turn about Y takes +Z to +X. This vertex is 0.5 past the elbow, so the elbow
        // puts it at (0.5, 0, 1) and the shoulder leaves it at (0, 0, 1.5); half of each gives
        // (0.25, 0, 1.25).
        AssertNear(new Vector3(0.25f, 0f, 1.25f), v[1]);
        AssertNear(new Vector3(1f, 0f, 1f), v[2]);
        // The skinned vertices span x from 0 to 1 and z from 0.5 to 1.25, so the centre is at 0.5
        // and 0.875.
        AssertNear(new Vector3(0.5f, 0f, 0.875f), renderer.Bounds.Center);
    }

    [Fact]
    public void Skinning_runs_again_only_when_a_bone_or_the_mesh_changed()
    {
        var (renderer, elbow) = Arm();
        renderer.Skin();
        var first = renderer.SkinVersion;

        renderer.Skin();
        // Reading the bounds must not skin again either.
        _ = renderer.Bounds;
        Assert.Equal(first, renderer.SkinVersion);

        elbow.LocalPosition = new Vector3(0f, 0f, 2f);
        renderer.Skin();
        Assert.Equal(first + 1, renderer.SkinVersion);
        // The vertex lies 1 past the elbow, which now stands at z = 2.
        AssertNear(new Vector3(0f, 0f, 3f), renderer.SkinnedVertices[2]);
    }

    [Fact]
    public void Bone_weights_live_in_the_mesh_and_are_read_per_vertex()
    {
        var (renderer, _) = Arm();
        var mesh = renderer.SharedMesh!;

        Assert.Equal([1, 2, 1], mesh.BonesPerVertex.ToArray());
        Assert.Equal([new BoneWeight1(0, 0.5f), new BoneWeight1(1, 0.5f)], mesh.GetBoneWeights(1).ToArray());
        // Three vertices with two weights each would need six entries, and one is given.
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([2, 2, 2], [new(0, 1f)]));
    }

    [Fact]
    public void Bounds_of_a_body_not_yet_skinned_hold_every_vertex_and_skin_nothing()
    {
        var (renderer, elbow) = Arm();
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3f);
        elbow.LocalScale = new Vector3(2f);
        var version = renderer.SkinVersion;

        // Read before Skin, so these bounds cannot come from skinned vertices. They may be larger
        // than the body but must not cut off any of it.
        var bounds = renderer.Bounds;

        Assert.Equal(version, renderer.SkinVersion);
        renderer.Skin();
        foreach (var v in renderer.SkinnedVertices)
        {
            // Max with zero keeps just the part of a vertex that sticks out on each axis, so the
            // tolerance applies to the overshoot alone.
            Assert.True(Vector3.Max(v - bounds.Max, Vector3.Zero).Length() < 1e-4f && Vector3.Max(bounds.Min - v, Vector3.Zero).Length() < 1e-4f, $"{v} outside {bounds}");
        }
    }

    [Fact]
    public void Skin_matrices_place_vertices_as_the_cpu_skin_does_with_the_own_placement_last()
    {
        var (renderer, elbow) = Arm();
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Moves the whole arm, as the bones are below this node, and makes the last matrix differ
        // from the identity.
        renderer.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var matrices = new Matrix4x4[renderer.SkinMatrixCount];

        renderer.GetSkinMatrices(matrices);
        renderer.Skin();

        // One matrix for each of the two bones, then the renderer's own placement.
        Assert.Equal(3, matrices.Length);
        var mesh = renderer.SharedMesh!;
        // Blends the two bone matrices by the vertex's weights, which must land where Skin puts
        // it.
        var half = (Vector3.Transform(mesh.Vertices[1], matrices[0]) * 0.5f) + (Vector3.Transform(mesh.Vertices[1], matrices[1]) * 0.5f);
        AssertNear(renderer.SkinnedVertices[1], half);
        AssertNear(renderer.SkinnedVertices[2], Vector3.Transform(mesh.Vertices[2], matrices[1]));
        Assert.Equal(renderer.Transform.LocalToWorldMatrix, matrices[2]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
