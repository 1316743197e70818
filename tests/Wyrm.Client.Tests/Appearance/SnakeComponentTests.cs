/*
 * Checks how SnakeComponent builds one skinned mesh out of repeated body parts and moves its bones
 * along a list of section nodes. xUnit makes a new instance for each test, so each starts with its
 * own scene and an empty body node, and Dispose destroys the scene's roots afterwards. Most tests
 * build the component through Young, add parts, and then read the mesh, the bones or the log.
 * Added parts are held back from the renderer's mesh until a bone update, the end of a frame or a
 * read of RuntimeMesh, so the order of those calls matters in the tests that count mesh versions.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Tests.Appearance;

public sealed class SnakeComponentTests : IDisposable
{
    private readonly Scene _scene = new("skin");
    private readonly Node _body;

    public SnakeComponentTests()
    {
        // The active scene is static state that outlives this instance, which is why Dispose sets
        // it back to null.
        Scene.Active = _scene;
        _body = _scene.CreateNode("Body");
    }

    public void Dispose()
    {
        // The roots are copied to an array first, so that destroying them cannot disturb the
        // enumeration.
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }

    /// <summary>Two vertices on bone 0 and two on bone 1: the smallest part that chains.</summary>
    private static readonly MeshDataDescription TwoBonePart = new()
    {
        Vertices = [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(-1f, 0f, 0.5f), new(1f, 0f, 0.5f)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        UV = [default, default, default, default],
        Triangles = [0, 2, 1, 1, 2, 3],
        BoneWeight = [new(0, 1f), new(0, 1f), new(1, 1f), new(1, 1f)],
    };

    private SnakeComponent Young(float scaleBone = 30f)
    {
        var component = SnakeTemplates.AddYoungBodyMesh(_body);
        component.Initialize(scaleBone);
        return component;
    }

    /// <summary>
    /// Relies on parts lying one after another and on each vertex having exactly one weight, so
    /// that a weight's index equals its vertex's index. Part 1 of a four-vertex part reads weights
    /// 4 to 7. The bones come back without repeats and in ascending order.
    /// </summary>
    private static int[] BonesOfPart(SnakeComponent c, int part, int verticesPerPart)
    {
        var weights = c.RuntimeMesh!.AllBoneWeights.ToArray();
        return [.. Enumerable.Range(part * verticesPerPart, verticesPerPart).Select(v => weights[v].boneIndex).Distinct().Order()];
    }

    [Fact]
    public void Parts_ChainTheirBones()
    {
        var c = Young();

        c.AddPart(TwoBonePart, Color.Red, Color.Blue, 3);

        // Neighbouring parts share a bone: part p takes bones p and p + 1, so the rear edge of one
        // moves with the front edge of the next. After three parts the offset is 3, the bone on
        // which a fourth would start.
        Assert.Equal([0, 1], BonesOfPart(c, 0, 4));
        Assert.Equal([1, 2], BonesOfPart(c, 1, 4));
        Assert.Equal([2, 3], BonesOfPart(c, 2, 4));
        Assert.Equal(3, c.BonesOffset);
        // Vertices 4 to 7 belong to the middle part. Its first pair, on the front bone, takes the
        // first colour and its second pair takes the other.
        Assert.Equal([Color.Red, Color.Red, Color.Blue, Color.Blue], c.RuntimeMesh!.Colors[4..8].ToArray());
    }

    [Fact]
    public void AddingThenRemovingAPart_RestoresEveryCount()
    {
        var c = Young();
        c.AddPart(TwoBonePart, Color.White, Color.White, 2);
        // The counts are kept as a tuple, which compares member by member, so a single count left
        // behind by RemovePart fails the test.
        var before = (c.GetInfo(), c.BonesOffset, c.LastBoneWeightIndex);

        c.AddPart(TwoBonePart, Color.Red, Color.Red);
        c.RemovePart(TwoBonePart);

        Assert.Equal(before, (c.GetInfo(), c.BonesOffset, c.LastBoneWeightIndex));
        // Two parts of four vertices give the 8s and two parts of six indices give the 12. The
        // last 8 does not depend on the parts: it is still 8 once ResetComponent has emptied the
        // body.
        Assert.Equal("8 8 8 8 12 8", c.GetInfo());
        Assert.Equal(8, c.RuntimeMesh!.VertexCount);
        Assert.Equal(12, c.RuntimeMesh.IndexCount);
    }

    [Fact]
    public void RemovingFromAnEmptyBody_LogsAndKeepsItEmpty()
    {
        var c = Young();
        using var log = new CapturedLog();

        c.RemovePart(TwoBonePart);

        Assert.Equal(["Snake body has no part to remove"], log.Lines);
        // The offset has to stay at 0; stepping back to -1 would bind the next part to a bone that
        // does not exist.
        Assert.Equal(0, c.BonesOffset);
    }

    [Fact]
    public void ReachingPastTheBones_DoublesThemWithScaledNewBones()
    {
        var c = Young(scaleBone: 12f);

        // Eight chained parts use bones 0 to 8, which is nine bones and one more than the first
        // eight, so the set doubles to 16.
        c.AddPart(TwoBonePart, Color.White, Color.White, 8);

        var bones = c.GetBones();
        Assert.Equal(16, bones.Length);
        Assert.Equal(16, c.BindPoses.Length);
        Assert.All(bones[8..], b => Assert.Equal(new Vector3(12f), b.LocalScale));
        Assert.All(bones[8..], b => Assert.Same(bones[0].Node.Parent, b.Node.Parent));
        // Growing replaces the bone array, so the renderer has to hold the new one or it would go
        // on skinning with the old bones.
        Assert.Same(bones, c.SkinnedMeshRenderer!.Bones);
        // Identity bind poses mean that a part's vertices are given directly in the space of the
        // bone they ride.
        Assert.All(c.BindPoses.ToArray(), m => Assert.Equal(Matrix4x4.Identity, m));
    }

    [Fact]
    public void Bones_FollowTheSections_AndTheRestCollapseOntoTheLast()
    {
        var c = Young();
        c.AddPart(TwoBonePart, Color.White, Color.White, 8);
        var sections = Enumerable.Range(0, 10).Select(i =>
        {
            var n = new Node("S" + i, _body);
            // Each section gets its own position and angle, so a bone that follows the wrong
            // section cannot pass by chance.
            n.Transform.SetLocalPositionAndRotation(new Vector3(i * 16f, 0f, i), SnakeBodyBehaviour.RotationForAngle(i * 10));
            return n;
        }).ToList();

        c.UpdateBones(sections);

        var bones = c.GetBones();
        // Bones 0 and 1 both sit on section 0, and from there bone k + 1 follows section k. Ten
        // sections therefore drive bones 0 to 10, and bones 11 to 15 gather on section 9.
        Assert.Equal(sections[0].Transform.LocalPosition, bones[0].LocalPosition);
        for (var k = 0; k < 10; k++)
        {
            Assert.Equal(sections[k].Transform.LocalPosition, bones[k + 1].LocalPosition);
            Assert.Equal(sections[k].Transform.LocalRotation, bones[k + 1].LocalRotation);
        }

        Assert.All(bones[11..], b => Assert.Equal(sections[9].Transform.LocalPosition, b.LocalPosition));
    }

    [Fact]
    public void FollowingTheSections_MovesBonesOnly_TheMeshIsWrittenOnlyWhenTheLengthChanges()
    {
        var c = Young();
        c.AddPart(SnakeMeshes.YoungBodyPart, Color.White, Color.White, 10);
        var sections = Enumerable.Range(0, 10).Select(i => new Node("S" + i, _body)).ToList();
        // Reading the property writes the ten waiting parts into the mesh, so the version below is
        // taken after that write. The local is used from here on because another read of the
        // property would write later parts too early.
        var mesh = c.RuntimeMesh!;
        var version = mesh.Version;
        var skins = c.SkinnedMeshRenderer!.SkinVersion;

        for (var frame = 1; frame <= 3; frame++)
        {
            // The section moves somewhere new each frame, so the three Skin calls have real
            // movement to follow while the mesh version must stand still.
            sections[5].Transform.LocalPosition = new Vector3(frame, 0f, 0f);
            c.UpdateBones(sections);
            c.SkinnedMeshRenderer.Skin();
        }

        Assert.Equal(version, mesh.Version);
        Assert.Equal(skins + 3, c.SkinnedMeshRenderer.SkinVersion);
        // A new part reaches the mesh with the next bone update (or the end of the frame), not before.
        c.AddPart(SnakeMeshes.YoungBodyPart, Color.White, Color.White);
        c.AddPart(SnakeMeshes.YoungBodyPart, Color.White, Color.White);
        Assert.Equal(version, mesh.Version);
        c.UpdateBones(sections);
        Assert.NotEqual(version, mesh.Version);
        // Ten parts and the two added later make twelve, both written by the one bone update.
        Assert.Equal(12 * SnakeMeshes.YoungBodyPart.VertexCount, mesh.VertexCount);
    }

    [Fact]
    public void PartsAddedDuringAFrame_ReachTheRenderersMeshByItsEnd()
    {
        var loop = new Wyrm.Engine.Loop.GameLoop(new Wyrm.Engine.Timing.TestClock(), _scene);
        var c = Young();
        loop.Frame();

        c.AddPart(SnakeMeshes.YoungBodyPart, Color.White, Color.White, 4);
        // The mesh is taken from the renderer, not from c.RuntimeMesh, which would write the four
        // parts at once and hide the wait for the end of the frame.
        var shared = c.SkinnedMeshRenderer!.SharedMesh!;
        Assert.Equal(0, shared.VertexCount);
        loop.Frame();

        Assert.Equal(4 * SnakeMeshes.YoungBodyPart.VertexCount, shared.VertexCount);
        loop.RemoveScene(_scene);
    }

    [Fact]
    public void MoreSectionsThanBones_IsLoggedAndMovesNothing()
    {
        var c = Young();
        var sections = Enumerable.Range(0, 9).Select(i => new Node("S" + i, _body)).ToList();
        // Section 0 is moved off the origin so that the last check means something: had the
        // refused update moved bone 0, it would stand at x = 5.
        sections[0].Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        using var log = new CapturedLog();

        // Nine sections are too many for the eight bones of a body without parts, and the whole
        // update is refused, not just the section that does not fit.
        c.UpdateBones(sections);

        Assert.Equal(["Snake's bones less than handled bones"], log.Lines);
        Assert.Equal(Vector3.Zero, c.GetBones()[0].LocalPosition);
    }

    /// <summary>
    /// The sizes cover a body that fits the first eight bones, one that needs 11 and one that needs
    /// 301.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(300)]
    public void BodyOfNParts_HasOneWeightOfOnePerVertex(int parts)
    {
        var part = SnakeMeshes.YoungBodyPart;
        var c = Young();

        c.AddPart(part, Color.White, Color.White, parts);

        var mesh = c.RuntimeMesh!;
        Assert.Equal(parts * part.VertexCount, mesh.VertexCount);
        Assert.Equal(parts * part.Triangles.Length, mesh.IndexCount);
        Assert.Equal(parts + 1, c.BonesOffset + 1);
        Assert.True(c.GetBones().Length > parts);
        Assert.Equal(mesh.VertexCount, mesh.BonesPerVertex.Length);
        // As many weights as vertices, with a sum of 1 at each vertex below, leaves exactly one
        // full weight each. Every vertex is thus carried rigidly by a single bone, and looking at
        // weights[0] is enough.
        Assert.Equal(mesh.VertexCount, mesh.BoneWeightCount);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var weights = mesh.GetBoneWeights(v);
            Assert.Equal(1f, weights.ToArray().Sum(w => w.weight), 1e-6f);
            Assert.InRange(weights[0].boneIndex, 0, parts);
        }

        Assert.True(c.BoneBufferCapacity >= SnakeComponent.DefaultNativeArraySize);
    }

    [Fact]
    public void BeyondTheFirstBuffers_BindingsGrowAndStayIntact()
    {
        var part = SnakeMeshes.YoungBodyPart;
        var c = Young();
        // The division rounds down, so five extra parts put the vertex count more than four parts
        // past the first buffer, which forces it to grow.
        var parts = (SnakeComponent.DefaultNativeArraySize / part.VertexCount) + 5;

        c.AddPart(part, Color.White, Color.White, parts);

        Assert.Equal(SnakeComponent.DefaultNativeArraySize * 2, c.BoneBufferCapacity);
        var weights = c.RuntimeMesh!.AllBoneWeights;
        // Both weights checked belong to the last part, which lies wholly beyond the first buffer:
        // its last vertex rides bone parts and its first rides bone parts - 1.
        Assert.Equal(parts, weights[^1].boneIndex);
        Assert.Equal(parts - 1, weights[(parts - 1) * part.VertexCount].boneIndex);
    }

    [Fact]
    public void BentBody_SkinnedRingsSitOnTheirSectionsAcrossTheirHeading()
    {
        var part = SnakeMeshes.YoungBodyPart;
        var c = Young();
        const int n = 12;
        c.AddPart(part, Color.White, Color.White, n);

        // Sections on a quarter circle of radius 100 around the origin, each heading along the arc.
        var sections = new List<Node>();
        for (var i = 0; i < n; i++)
        {
            // Dividing by n - 1 puts the first section at 0 degrees and the last at exactly 90.
            var a = i * 90f / (n - 1);
            var rad = a * MathF.PI / 180f;
            var node = new Node("S" + i, _body);
            // The tangent of the circle is the section's angle plus 90. The cast drops the
            // fraction, so 8.18 becomes 8 and the heading 98; this does no harm, as the rings are
            // compared with each section's actual rotation.
            node.Transform.SetLocalPositionAndRotation(
                new Vector3(100f * MathF.Cos(rad), 0f, 100f * MathF.Sin(rad)),
                SnakeBodyBehaviour.RotationForAngle((int)a + 90));
            sections.Add(node);
        }

        c.UpdateBones(sections);
        var renderer = c.SkinnedMeshRenderer!;
        renderer.Skin();
        var skinned = renderer.SkinnedVertices;
        var sides = SnakeSceneValues.YoungBodySides;
        var lift = SnakeSceneValues.BodyLift;
        var ringRadius = SnakeSceneValues.YoungBodyRadius;
        for (var p = 1; p < n; p++)
        {
            // Ring C of part p (the third ring) rides bone p + 1, that is section p.
            var ring = skinned.Slice((p * part.VertexCount) + (2 * sides), sides).ToArray();
            var centre = ring.Aggregate(Vector3.Zero, (s, v) => s + v) / sides;
            var section = sections[p].Transform.Position;
            Assert.Equal(section.X, centre.X, 0.01f);
            // The sections lie at height 0, so the lift has to come from the part's own vertices.
            Assert.Equal(lift, centre.Y, 0.01f);
            Assert.Equal(section.Z, centre.Z, 0.01f);

            // The ring lies across the heading: every corner is at the body's radius in the plane of the
            // section's right and up axes, none along its heading.
            var forward = Vector3.Transform(Vector3.UnitZ, sections[p].Transform.Rotation);
            foreach (var v in ring)
            {
                Assert.Equal(0f, Vector3.Dot(v - centre, forward), 0.01f);
                var flat = v - centre;
                Assert.InRange(MathF.Sqrt((flat.X * flat.X) + (flat.Z * flat.Z)), 0f, ringRadius + 0.01f);
            }

            // The widest corners stand out sideways from the arc (the corners sit half a side off the horizontal).
            Assert.Equal(ringRadius * MathF.Cos(MathF.PI / sides), ring.Max(v => Vector3.Distance(v with { Y = 0f }, centre with { Y = 0f })), 0.05f);
        }
    }

    [Fact]
    public void Recolouring_ChangesOnlyThatPart_AndResetEmptiesTheMesh()
    {
        var c = Young();
        c.AddPart(TwoBonePart, Color.White, Color.White, 3);

        c.UpdateColor(TwoBonePart, 1, Color.Red, Color.Green);

        Assert.Equal(
            [Color.White, Color.White, Color.White, Color.White, Color.Red, Color.Red, Color.Green, Color.Green, Color.White, Color.White, Color.White, Color.White],
            c.RuntimeMesh!.Colors.ToArray());

        // The array is kept from before the reset to show that ResetComponent clears the geometry
        // but reuses the same bones.
        var bones = c.GetBones();
        c.ResetComponent();
        Assert.Equal("0 0 0 0 0 8", c.GetInfo());
        Assert.Equal(0, c.RuntimeMesh.VertexCount);
        Assert.Same(bones, c.GetBones());
        c.AddPart(TwoBonePart, Color.White, Color.White);
        // The chain starts at bone 0 again; an offset left over from the three earlier parts would
        // give bones 3 and 4.
        Assert.Equal([0, 1], BonesOfPart(c, 0, 4));
    }

    [Fact]
    public void Initialize_ScalesEveryBoneFromTheThird()
    {
        var c = Young(scaleBone: 20f);

        // A scale of 20 instead of the default 30 tells the two groups apart: the second bone
        // stays at 30 whatever Initialize is given here, and the passed scale applies from index
        // 2.
        Assert.Equal(new Vector3(30f), c.GetBones()[1].LocalScale);
        Assert.All(c.GetBones()[2..], b => Assert.Equal(new Vector3(20f), b.LocalScale));
    }
}
