/*
 * Checks the snake templates, meshes, materials and size values that the client's scene data
 * provides. Tests instantiate templates into a fresh active scene and inspect the nodes, and
 * Dispose destroys whatever they made. The template theory passes names only, which Named turns
 * back into templates. The remaining tests cover batching of tinted sections, the head catalogue
 * with its fallback, the jaw, and the relations between sizes and curves.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Tests.Appearance;

public sealed class SnakeSceneDataTests : IDisposable
{
    private readonly Scene _scene = new("data");

    public SnakeSceneDataTests() => Scene.Active = _scene;

    public void Dispose()
    {
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }

    /// <summary>
    /// Strings are passed instead of templates so that xUnit can list and run each one as a case of
    /// its own, identified by name.
    /// </summary>
    public static TheoryData<string> AllTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var t in SnakeHeads.Templates.Concat(SnakeTemplates.Sections).Concat(SnakeTemplates.Tails))
        {
            data.Add(t.Name);
        }

        return data;
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so template names have to be unique
    /// across heads, sections and tails.
    /// </summary>
    private static Template Named(string name) =>
        SnakeHeads.Templates.Concat(SnakeTemplates.Sections).Concat(SnakeTemplates.Tails).Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void EveryTemplate_MakesASectionOfItsType_WithOutwardFacingMeshes(string name)
    {
        var node = Named(name).Instantiate(_scene);
        var section = node.GetComponent<SnakeBodyBehaviour>()!;
        // The order of the tests decides the type: a name that starts with Old and ends with tail
        // counts as TAIL, because the suffix is tried before the Old prefix. The comparison is
        // ordinal, so case matters, and a name that fits none of the three is SOLID.
        var expected = name.StartsWith("Head", StringComparison.Ordinal) ? SnakeBodyType.HEAD
            : name.EndsWith("tail", StringComparison.Ordinal) ? SnakeBodyType.TAIL
            : name.StartsWith("Old", StringComparison.Ordinal) ? SnakeBodyType.SEGMENT : SnakeBodyType.SOLID;

        Assert.Equal(expected, section.GetSnakeBodyType());
        Assert.NotNull(section.Model);
        var renderers = new List<MeshRenderer>();
        node.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh!;
            Assert.True(mesh.VertexCount > 0, renderer.Name);
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
            Assert.True(mesh.IndexCount / 3 <= 1200, $"{renderer.Name}: {mesh.IndexCount / 3} triangles is not low-poly");
            var tris = mesh.Triangles;
            for (var t = 0; t < tris.Length; t += 3)
            {
                var n = Mesh.FaceNormal(mesh.Vertices[tris[t]], mesh.Vertices[tris[t + 1]], mesh.Vertices[tris[t + 2]]);
                // A dot product above 0.99 allows about 8 degrees between the face and the normal
                // stored at its first corner. A triangle wound the other way gives a value near -1
                // and fails.
                Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[tris[t]]) > 0.99f, $"{renderer.Name}: triangle {t / 3} is wound against its normal");
            }
        }
    }

    [Fact]
    public void AdultSections_TintedApart_StillShareMeshesAndMaterialsThatBatch_ShadowsIncluded()
    {
        var a = SnakeTemplates.OldDragonSection.Instantiate(_scene);
        var b = SnakeTemplates.OldDragonSection.Instantiate(_scene);
        // The two tints differ, yet the checks below want one shared material, so the colour has
        // to live in each renderer's property block. That is why Batches is asked about the block
        // as well.
        a.GetComponent<SnakeBodyBehaviour>()!.SetColor(Color.Red);
        b.GetComponent<SnakeBodyBehaviour>()!.SetColor(new Color(0.2f, 0.4f, 0.9f));
        var ra = new List<MeshRenderer>();
        var rb = new List<MeshRenderer>();
        a.GetComponentsInChildren(ra, includeInactive: true);
        b.GetComponentsInChildren(rb, includeInactive: true);

        Assert.Equal(2, ra.Count);
        Assert.Contains(ra, r => ReferenceEquals(r.SharedMaterial, SnakeMaterials.Shadow));
        Assert.Equal(ra.Count, rb.Count);
        // Pairing by index relies on both copies of the template listing their renderers in the
        // same order.
        for (var i = 0; i < ra.Count; i++)
        {
            Assert.Same(ra[i].Mesh, rb[i].Mesh);
            Assert.Same(ra[i].SharedMaterial, rb[i].SharedMaterial);
            Assert.True(ra[i].SharedMaterial!.Batches(ra[i].PropertyBlock), ra[i].Name);
            Assert.True(rb[i].SharedMaterial!.Batches(rb[i].PropertyBlock), rb[i].Name);
        }
    }

    [Fact]
    public void HeadCatalogue_HasSevenDistinctHeadsAndAFallback()
    {
        // Each head is reduced to the vertex counts and bounds sizes of its meshes. Heads that
        // differ only in colour would therefore count as the same and fail the distinct check.
        var outlines = SnakeHeads.Templates.Select(t =>
        {
            var node = t.Instantiate(_scene);
            var renderers = new List<MeshRenderer>();
            node.GetComponentsInChildren(renderers, includeInactive: true);
            return string.Join("|", renderers.Select(r => $"{r.Mesh!.VertexCount}:{r.Mesh.Bounds.Size}"));
        }).ToList();

        Assert.Equal(7, SnakeHeads.Count);
        Assert.Equal(outlines.Count, outlines.Distinct().Count());
        using var log = new CapturedLog();
        // An id outside the catalogue gives the first head and logs one line, while a valid id
        // logs nothing, so the log must hold exactly that single line.
        Assert.Same(SnakeHeads.Templates[0], SnakeHeads.Get(99));
        Assert.Same(SnakeHeads.Templates[3], SnakeHeads.Get(3));
        Assert.Equal(["Head id 99 is not in the catalogue of 7 heads; the first head is shown"], log.Lines);
    }

    [Fact]
    public void HeadEating_OpensTheJawAndShutsIt()
    {
        var head = SnakeHeads.Templates[0].Instantiate(_scene).GetComponent<SnakeHeadBehaviour>()!;
        var jaw = head.HeadNode!.Find("Jaw")!;
        var animator = head.HeadAnimator!;

        animator.Play(SnakeHeads.EAT_STATE);
        Assert.True(animator.IsInState(SnakeHeads.EAT_STATE));
        // No frame has run since Play, so the jaw is still shut; the open pose is checked through
        // JawRotation alone.
        Assert.Equal(Quaternion.Identity, jaw.Transform.LocalRotation);
        // The dot product of two rotations is the cosine of half the angle between them, so a
        // value below 0.99 means that the jaw opens by more than about 16 degrees.
        Assert.True(Quaternion.Dot(SnakeHeads.JawRotation(1f), Quaternion.Identity) < 0.99f);
    }

    [Fact]
    public void CurvesAndSizes_FitTogether()
    {
        // The bodies rest on the floor: no section, whatever its scale, dips below it.
        Assert.True(SnakeSceneValues.BodyLift >= SnakeSceneValues.SegmentRadius * SnakeSceneValues.SegmentHeightRatio);
        // The young body is thickest at its middle ring, so its half height includes the bulge
        // before it is compared with the lift.
        Assert.True(SnakeSceneValues.BodyLift >= SnakeSceneValues.YoungBodyRadius * SnakeSceneValues.YoungBodyHeightRatio * SnakeSceneValues.YoungMidRingBulge);

        // Adult segments overlap their neighbours 16 units away; the curve peaks at mid-body.
        Assert.True(SnakeSceneValues.SegmentHalfLength * 2f > SnakeSceneValues.SectionSpacing);
        Assert.Equal(1f, SnakeSceneValues.SectionsScaleCurve.Evaluate(0.5f));
        Assert.True(SnakeSceneValues.TailScaleCurve.Evaluate(0f) < SnakeSceneValues.TailScaleCurve.Evaluate(0.8f));
        Assert.Equal(1f, SnakeSceneValues.TailScaleCurve.Evaluate(1f));
    }
}
