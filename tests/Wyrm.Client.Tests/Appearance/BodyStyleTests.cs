/*
 * Checks how the two body styles dress a snake: SnakeDragon, made of separate sections with a
 * tail, and SnakeSolid, one skinned mesh over bones. StyleFixture makes a body with its
 * controller, runs frames and reports how many objects a pool has idle. The expected numbers rest
 * on one section per 100 energy, so 1500 energy gives 15 sections, head included. Tests that
 * remove a snake compare idle counts from before and after, since bodies, boost effects and waves
 * are pooled and must come back clean.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Engine.Rendering;
using static Wyrm.Client.Tests.Appearance.StyleFixture;

namespace Wyrm.Client.Tests.Appearance;

public sealed class BodyStyleTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// The head is left out, so 20 sections have 19 expected scales: 6 + 7 + 6. The second half is
    /// counted from the tail end: section i of n samples (i + 7 - n) / 14 + 0.5, so of 20 sections
    /// number 14 samples 8/14 and number 19 samples 13/14. The last section of a shorter snake ends
    /// at 13/14 too.
    /// </summary>
    public static TheoryData<uint, float[]> AdultScales() => new()
    {
        // 20 sections: 1..6 along the first half of the curve, 7..13 at its middle, 14..19 along the second half.
        { 2000, [.. Enumerable.Range(1, 6).Select(k => k / 14f), .. Enumerable.Repeat(0.5f, 7), .. Enumerable.Range(8, 6).Select(k => k / 14f)] },

        // 8 sections: 1..6 at k / 14, section 7 at (7 + 7 - 8) / 14 + 0.5.
        { 800, [.. Enumerable.Range(1, 6).Select(k => k / 14f), 13 / 14f] },
    };

    [Theory]
    [MemberData(nameof(AdultScales))]
    public void Adult_ScalesItsSectionsAlongTheCurve_HeadUnscaled(uint energy, float[] expected)
    {
        using var fixture = new StyleFixture();
        var (body, _) = fixture.Make<SnakeDragon>(0, 100, config: ShortSnakes);

        // A curve that gives back its time, so each scale shows where the section sampled it.
        body._sectionsScaleCurve = new Curve((0f, 0f), (1f, 1f));
        // The snake was made at 100 energy and grows only now, after the curve was swapped, so the
        // scales below come from the new curve.
        body.UpdateEnergy((int)energy);

        Assert.Equal(1f, body._sections[0].Transform.LocalScale.X);
        Assert.Equal(expected, body._sections.Skip(1).Select(s => s.Transform.LocalScale.X), (a, b) => MathF.Abs(a - b) < 1e-6f);
        // The scale is the same along both ground axes; Y is not compared.
        Assert.All(body._sections, s => Assert.Equal(s.Transform.LocalScale.X, s.Transform.LocalScale.Z));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Adult_TailFollowsThePathBehindTheLastSection_InItsTint_AndGoesWithTheSnake(bool gradient)
    {
        using var fixture = new StyleFixture();
        var preset = gradient ? Preset(0, [Red, Green, Blue], (0, Red), (255, Blue)) : Preset(0, [Red, Green, Blue]);
        var idle = fixture.Idle(SnakeStyleTemplates.OldDragonBodyTemplateId);
        var (body, controller) = fixture.Make<SnakeDragon>(0, 1500, preset: preset);
        var tail = body.Tail!;

        Assert.Same(body.Node, tail.Node.Parent);
        Assert.Equal(SnakeBodyType.TAIL, tail.GetSnakeBodyType());
        // Without a gradient the three colours repeat from the head, so the last section, index
        // 14, takes colour 14 % 3 = 2, which is blue. With a gradient the last section sits at the
        // final key, blue as well.
        AssertNear(Blue, body._sections[^1].GetColor());
        Assert.Equal(body._sections[^1].GetColor(), tail.GetColor());

        // The head is at x 600; 15 sections 16 points apart leave the tail's point at 600 - 15 * 16.
        fixture.Frame();
        Assert.Equal(new Vector3(360f, 0f, 0f), tail.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(SnakeBodyBehaviour.RotationForAngle(0), tail.Transform.LocalRotation) > 0.99999f);

        // One section more moves the tail 16 points further back, to 600 - 16 * 16 = 344.
        body.UpdateEnergy(1600);
        fixture.Frame();
        Assert.Equal(new Vector3(344f, 0f, 0f), tail.Transform.LocalPosition);
        // The last index is now 15, and 15 % 3 = 0 gives red. The gradient stretches over the
        // longer body instead, so its end stays blue. The tail must pick up the new tint in both
        // cases.
        AssertNear(gradient ? Blue : Red, body._sections[^1].GetColor());
        Assert.Equal(body._sections[^1].GetColor(), tail.GetColor());

        controller.Destroy();
        fixture.Frame();
        Assert.True(tail.Node.IsDestroyed);
        Assert.Null(body.Tail);
        // The tail is destroyed but the body itself is pooled, so the pool must be back at its
        // first count.
        Assert.Equal(idle, fixture.Idle(SnakeStyleTemplates.OldDragonBodyTemplateId));
    }

    [Fact]
    public void Young_TapersItsLastFiveBones_AndGivesGrownBonesTheirScaleBack()
    {
        using var fixture = new StyleFixture();
        var idle = fixture.Idle(SnakeStyleTemplates.BabyDragonBodyTemplateId);
        var (body, controller) = fixture.Make<SnakeSolid>(1, 1000);
        var component = body.SnakeComponent!;
        var bones = component.GetBones();
        var part = SnakeMeshes.YoungBodyPart;

        // Bone n sits on the last of n sections. Bones n down to n - 4 take the tail curve at 0,
        // 0.2, up to 0.8, times the full scale of 30, and bones 2 to n - 5 keep the full 30. For n
        // = 10 that makes bones 10 to 6 tapered and 2 to 5 full. The mesh holds one part per
        // section.
        void AssertTaper(int n)
        {
            for (var j = 0; j < SnakeSolid.SCALE_TAIL_COUNT; j++)
            {
                Assert.Equal(SnakeSceneValues.TailScaleCurve.Evaluate(j / 5f) * 30f, bones[n - j].LocalScale.X, 4);
            }

            Assert.All(Enumerable.Range(2, n - 6), b => Assert.Equal(30f, bones[b].LocalScale.X));
            Assert.Equal(n * part.VertexCount, component.RuntimeMesh!.VertexCount);
        }

        fixture.Frame();
        AssertTaper(10);

        // Bone k + 1 sits on section k: the skin follows the sections.
        Assert.Equal(body._sections[0].Transform.LocalPosition, bones[1].LocalPosition);
        Assert.Equal(body._sections[9].Transform.LocalPosition, bones[10].LocalPosition);

        // Grows from 10 to 13 sections: the taper moves to bones 9 to 13, so bones 6 to 8, tapered
        // until now, must be back at 30.
        body.UpdateEnergy(1300);
        fixture.Frame();
        AssertTaper(13);

        // Shrinks to 11 sections: bones 7 and 8 go from full scale into the taper, and the mesh
        // loses two parts.
        body.UpdateEnergy(1100);
        fixture.Frame();
        AssertTaper(11);

        controller.Destroy();
        // Bones 7 to 11 are the five tapered at eleven sections. They return to scale 1 on
        // removal, so the next snake to use this pooled body does not inherit the taper.
        Assert.All(Enumerable.Range(7, 5), b => Assert.Equal(1f, bones[b].LocalScale.X));
        Assert.Equal(0, component.RuntimeMesh!.VertexCount);
        Assert.Equal(0, component.BonesOffset);
        Assert.Empty(body.SnakeParts);
        Assert.Equal(idle, fixture.Idle(SnakeStyleTemplates.BabyDragonBodyTemplateId));

        // The pooled body comes back with its bones and starts from an empty mesh.
        var (again, _) = fixture.Make<SnakeSolid>(1, 1000);
        Assert.Same(body, again);
        fixture.Frame();
        AssertTaper(10);
    }

    [Fact]
    public void Young_MovesItsHeadBackOntoTheBody_ButNotThePlayersHighlight()
    {
        using var fixture = new StyleFixture();
        var (body, _) = fixture.Make<SnakeSolid>(1, 1000, player: true);
        var head = body.GetHeadSection()!;

        // The shift is put on the head's model alone, so the highlight under the same head keeps
        // its place at the section's origin.
        Assert.Equal(new Vector3(0f, 0f, SnakeSceneValues.YoungHeadShift), head.Model!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, head.Highlighting!.Transform.LocalPosition);
    }

    /// <summary>
    /// One expected colour per mesh part. The first two parts stay white and the colours repeat
    /// from the third: 500 energy gives five parts, so parts 2, 3 and 4 are red, green, red. With
    /// two parts there is nothing left to colour, and an empty colour list leaves each part white.
    /// </summary>
    public static TheoryData<uint, Color[], Color[]> YoungBands() => new()
    {
        { 500, [Red, Green], [Color.White, Color.White, Red, Green, Red] },
        { 200, [Red, Green], [Color.White, Color.White] },
        { 400, [], [Color.White, Color.White, Color.White, Color.White] },
    };

    [Theory]
    [MemberData(nameof(YoungBands))]
    public void Young_ColoursItsPartsFromTheThird_BandByBand(uint energy, Color[] colors, Color[] expected)
    {
        using var fixture = new StyleFixture();
        var (body, _) = fixture.Make<SnakeSolid>(1, energy, config: ShortSnakes, preset: Preset(1, colors));

        // Assert.Single hands back the one colour of a part and fails if its vertices differ, so
        // this also proves that a band never blends inside a part.
        Assert.Equal(expected, PartColors(body).Select(p => Assert.Single(p.Distinct())));
    }

    [Fact]
    public void Young_GradientParts_BlendBothEndsWithinTheKeysOfTheirStart()
    {
        using var fixture = new StyleFixture();
        var preset = Preset(1, [Red], (0, Red), (100, Green), (255, Blue));
        var (body, _) = fixture.Make<SnakeSolid>(1, 500, config: ShortSnakes, preset: preset);
        var parts = PartColors(body);

        // n = 5: part p runs from x = (p - 2) / 4 * 255 to (p - 1) / 4 * 255.
        Assert.Equal([Color.White], parts[1].Distinct());
        // Part 2 starts at x = 0, exactly on the red key.
        AssertNear(Red, parts[2][0]);

        // The part at position 3 starts at 63.75, between the keys at 0 and 100: its end (127.5) stops at the green key.
        var keys = preset.GetColorKeys(1)!;
        AssertNear(ColorGradient.Evaluate(keys, 63.75f), parts[3][0]);
        AssertNear(Green, parts[3][^1]);
        // Guards the check above: at 127.5 the gradient is already 27.5 / 155 of the way from
        // green to blue, so a green end can only come from stopping at the key.
        Assert.True(ColorGradient.Evaluate(keys, 127.5f).B > 0.1f);
        // Part 4 runs from 127.5 to 191.25, both between the keys at 100 and 255, so its end is
        // not cut short.
        AssertNear(ColorGradient.Evaluate(keys, 191.25f), parts[4][^1]);

        // Recoloured when the body grows: six sections move every band along.
        body.UpdateEnergy(600);
        AssertNear(Red, PartColors(body)[2][0]);
        Assert.Equal(6, PartColors(body).Count);
    }

    [Fact]
    public void Boost_PlaysWhileBoosted_AndItsEffectOutlivesTheHeadItRidesOn()
    {
        using var fixture = new StyleFixture();
        // Counted before any snake exists, as the player's body takes a boost effect from this
        // pool when it is made.
        var idle = fixture.Idle(SnakeStyleTemplates.SnakeBoostTemplateId);
        var (other, _) = fixture.Make<SnakeDragon>(0, 1500);
        var (body, controller) = fixture.Make<SnakeDragon>(0, 1500, player: true);
        var effect = body._boostEffect!;
        var particles = effect.GetComponentInChildrenOrSelf();

        // A snake that is not the player's gets no boost effect at all.
        Assert.Null(other._boostEffect);
        Assert.Same(body.GetHeadSection()!.Node, effect.Node.Parent);
        Assert.Equal(SnakeSceneValues.BoostOffset, effect.Transform.LocalPosition);
        Assert.False(particles.IsEmitting);

        controller.SetBoost(true);
        fixture.Frame();
        Assert.True(particles.IsEmitting);
        // Emission starts in the first frame; the count is read after one more, when particles
        // have had time to appear.
        fixture.Frame();
        Assert.True(particles.ParticleCount > 0);

        controller.SetBoost(false);
        fixture.Frame();
        Assert.False(particles.IsEmitting);

        // Removed while boosting: the head is destroyed, the effect goes back whole and clean.
        controller.SetBoost(true);
        fixture.Frame();
        controller.Destroy();
        fixture.Frame();
        Assert.Equal(idle, fixture.Idle(SnakeStyleTemplates.SnakeBoostTemplateId));
        Assert.False(effect.Node.IsDestroyed);
        Assert.Equal(0, particles.ParticleCount);

        // A body of the other style gets the very same effect object, so both styles share one
        // pool. Boosting it again shows that its earlier return, in the middle of a boost, left it
        // usable.
        var (next, nextController) = fixture.Make<SnakeSolid>(1, 1500, player: true);
        Assert.Same(effect, next._boostEffect);
        nextController.SetBoost(true);
        fixture.Frame();
        fixture.Frame();
        Assert.True(particles.IsActiveAndEnabled);
        Assert.True(particles.ParticleCount > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Death_BurstsAtTheHead_SendsAWave_AndReturnsEverything(int bodyId)
    {
        using var fixture = new StyleFixture();
        var bodies = bodyId == 1 ? SnakeStyleTemplates.BabyDragonBodyTemplateId : SnakeStyleTemplates.OldDragonBodyTemplateId;
        var idleBodies = fixture.Idle(bodies);
        var idleWaves = fixture.Idle(SnakeStyleTemplates.RadialDistortionTemplateId);
        // Unpack brings the two differently typed results to one tuple type, which the conditional
        // expression needs.
        var (body, controller) = bodyId == 1 ? Unpack(fixture.Make<SnakeSolid>(1, 1500, player: true)) : Unpack(fixture.Make<SnakeDragon>(0, 1500, player: true));
        // Read before Death, which switches the head off; the burst and the wave must appear at
        // this point.
        var headPosition = body.GetHeadSection()!.Transform.Position;

        body.Death();

        var burst = body._deathHeadParticleSystem!;
        var trail = body._deathParticleSystem!;
        var wave = body._radialDistortion!;
        // The boost effect is let go at the moment of death, not when the body is finally removed.
        Assert.Null(body._boostEffect);
        Assert.False(body.GetHeadSection()!.Node.ActiveSelf);
        Assert.True(burst.IsEmitting && trail.IsEmitting && wave.ParticleSystem!.IsEmitting);
        Assert.Equal(headPosition, burst.Transform.Position);
        Assert.Equal(headPosition, wave.Transform.Position);
        Assert.Same(body.Node, wave.Node.Parent);

        var frames = 0;
        // The limit of 120 frames, two seconds, keeps a snake that is not removed from hanging the
        // test; the range check below then fails.
        while (!controller.Node.IsDestroyed && frames < 120)
        {
            fixture.Frame();
            frames++;
        }

        // Both styles dissolve in the base's one second.
        Assert.InRange(frames, 55, 62);
        Assert.Equal(idleBodies, fixture.Idle(bodies));
        Assert.Equal(idleWaves, fixture.Idle(SnakeStyleTemplates.RadialDistortionTemplateId));
        // The wave sat under the body's node but belongs to a pool of its own, so the body must
        // let go of it without destroying it.
        Assert.Null(body._radialDistortion);
        Assert.False(wave.Node.IsDestroyed);
        // Burst and trail stay with the body, so they are switched off and not handed back.
        Assert.False(burst.Node.ActiveSelf || trail.Node.ActiveSelf);
        if (body is SnakeSolid solid)
        {
            Assert.Equal(0, solid.SnakeComponent!.RuntimeMesh!.VertexCount);
        }
    }

    [Fact]
    public void EatAnimation_OpensTheJawOncePerApproach()
    {
        using var fixture = new StyleFixture();
        var (body, _) = fixture.Make<SnakeSolid>(1, 1500, player: true);
        var animator = body._headAnimator!;
        var near = true;
        // The lambda captures the variable, so changing near later changes what the body is told
        // in the next frame.
        SnakeBody.IsFoodNear = (_, _) => near;
        try
        {
            fixture.Frame();
            Assert.True(animator.IsInState(SnakeHeads.EAT_STATE));
            fixture.Frame();
            fixture.Frame();
            // Two frames of 1/60 s after the state was entered: food that stays near lets the
            // animation run on and does not restart it.
            Assert.Equal(2f / 60f, animator.StateTime, 4);

            // One frame without food ends the approach, so food in the next frame is a new one and
            // the state starts again at time 0.
            near = false;
            fixture.Frame();
            near = true;
            fixture.Frame();
            Assert.True(animator.IsInState(SnakeHeads.EAT_STATE));
            Assert.Equal(0f, animator.StateTime);
        }
        finally
        {
            // The hook is static and shared by all bodies in the process, so it must not outlive
            // this test.
            SnakeBody.IsFoodNear = null;
        }
    }

    /// <summary>
    /// Measures the distance over all four channels, alpha included. The limit of 0.002 is about
    /// half of one 8-bit colour step (1/255, or 0.0039), so it forgives rounding but not a
    /// different shade.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 2e-3f, $"{expected} != {actual}");

    private static (SnakeBody, AISnakeBehaviour) Unpack<T>((T Body, AISnakeBehaviour Controller) made)
        where T : SnakeBody => (made.Body, made.Controller);

    // The colours of each mesh part, vertex by vertex.
    private static List<Color[]> PartColors(SnakeSolid body)
    {
        // Parts lie one after another in the mesh, each with the same number of vertices, so
        // cutting the colours into chunks of that size gives one array per part, in order from the
        // head.
        var colors = body.SnakeComponent!.RuntimeMesh!.Colors.ToArray();
        var n = SnakeMeshes.YoungBodyPart.VertexCount;
        return [.. colors.Chunk(n)];
    }
}

internal static class EffectLookups
{
    /// <summary>
    /// Inactive nodes are searched too, because a pooled effect may be switched off when its
    /// particles are looked up.
    /// </summary>
    public static ParticleEffect GetComponentInChildrenOrSelf(this SnakeBoostEffect effect) =>
        effect.Node.GetComponentInChildren<ParticleEffect>(includeInactive: true)!;
}
