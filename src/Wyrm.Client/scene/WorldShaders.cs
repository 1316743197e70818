/*
 * Assembles two shaders from GLSL strings and hands each out through a property that builds and
 * registers it on first read. Both shaders share the same pair of vertex stages, one for single
 * draws and one for instanced copies, so an output added to one must be added to the other for the
 * fragment stages to link. Mesh builders steer the food shader through texture y: below 2 is
 * stone, from 2 up to 4 is halo, and 4 or more is ring. The GLSL repeats those marks as literals,
 * so HaloMark and RingMark can't change without editing the strings too.
 */
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The arena's own shaders (GLSL 330): the lava floor, which reads the globals "_LavaCenter" and
/// "_LavaRadius" and draws lava outside that disc in the x–z plane, and the food glow, which draws a
/// lit, glowing stone with its additive halo (and the appearance ring) from one mesh, so one food look
/// is one draw call; a halo's radius follows the alpha of the copy's colour (the item's energy). Both
/// animate with the global "_WorldTime" (the food's beat is worked out per vertex, the software renderer
/// pays dearly for sin() per pixel) and read the renderer's light globals. Their vertex stages start with
/// the built-ins' prologue; each has an instanced one reading <c>instanceTransform</c>, whose bottom row
/// carries the copy's colour.
/// </summary>
public static class WorldShaders
{
    public const string LavaFloorName = "Wyrm/LavaFloor";
    public const string FoodGlowName = "Wyrm/FoodGlow";

    /// <summary>Texture coordinates at or above this mark the halo of a food mesh.</summary>
    public const float HaloMark = 2f;

    /// <summary>Texture coordinates at or above this mark the appearance ring.</summary>
    public const float RingMark = 4f;

    /// <summary>
    /// Scales a halo vertex about the object's origin before any matrix is applied, so its height
    /// shrinks along with its radius: with alpha 0.5, a corner at (10, 1, 0) goes to (5, 0.5, 0).
    /// The upper bound of 4.0 keeps ring vertices at full size. The beat runs between 0.7 and 1.0
    /// with a period of about 2.1 seconds (2π / 3), and objects whose x + z differ by about 63
    /// units are half a beat apart. The vertex colour goes on untinted, because the fragment stages
    /// multiply by _Color themselves.
    /// </summary>
    private const string WorldVertex = BuiltinShaders.VertexPrologue + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _Color;
        uniform float _WorldTime;
        out vec3 fragWorld;
        out float fragPulse;
        void main()
        {
            // A food halo's radius follows the colour's alpha (the item's energy); nothing else is marked so.
            float halo = vertexTexCoord.y >= 2.0 && vertexTexCoord.y < 4.0 ? _Color.a : 1.0;
            vec3 position = vertexPosition * halo;

            // One beat per object, by where it stands: worked out per vertex, not per pixel.
            fragPulse = 0.85 + 0.15 * sin(_WorldTime * 3.0 + (matModel[3].x + matModel[3].z) * 0.05);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(position, 1.0));
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    /// <summary>
    /// Does the work of WorldVertex for one copy of an instanced draw, so the halo and beat
    /// formulas must stay equal in both or an item would change its look with the way it is drawn.
    /// Here the halo's size comes from the copy's own alpha, and the copy's colour is folded into
    /// fragColor, which the fragment stage then multiplies by the material's _Color. The model
    /// matrix is already applied when mvp is, so mvp must not contain it. A zero-length normal
    /// becomes straight up, since normalizing it would divide by zero.
    /// </summary>
    private const string WorldInstancedVertex = BuiltinShaders.InstancedVertexPrologue + """
        uniform float _WorldTime;
        out vec3 fragWorld;
        out float fragPulse;
        void main()
        {
            vec4 tint;
            mat4 model = instanceModel(tint);
            float halo = vertexTexCoord.y >= 2.0 && vertexTexCoord.y < 4.0 ? tint.a : 1.0;
            vec4 world = model * vec4(vertexPosition * halo, 1.0);
            fragPulse = 0.85 + 0.15 * sin(_WorldTime * 3.0 + (model[3].x + model[3].z) * 0.05);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            vec3 n = mat3(model) * vertexNormal;
            fragNormal = dot(n, n) > 0.0 ? normalize(n) : vec3(0.0, 1.0, 0.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Works from edge, the signed distance to the shore: negative on stone, positive on lava. Its
    /// fwidth is taken before the branches, because derivatives are undefined inside non-uniform
    /// control flow, and the 0.001 floor keeps the smoothstep's two limits apart. Pixels within aa
    /// of the shore run both branches and are mixed. With a glow width of 120, stone 60 units
    /// inside the shore has heat 0.5, and 0.5 cubed times 0.45 adds about 0.056 of the rim colour.
    /// _CellSize and _LavaScale are divisors, so neither may be zero.
    /// </summary>
    private const string LavaFragment = BuiltinShaders.FragmentPrologue + """
        in vec3 fragWorld;
        uniform vec4 _Color;
        uniform vec4 _LavaCenter;
        uniform float _LavaRadius;
        uniform float _WorldTime;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _FloorColorA;
        uniform vec4 _FloorColorB;
        uniform vec4 _GroutColor;
        uniform float _CellSize;
        uniform vec4 _LavaDark;
        uniform vec4 _LavaBright;
        uniform vec4 _RimColor;
        uniform float _RimWidth;
        uniform float _GlowWidth;
        uniform float _LavaScale;
        out vec4 finalColor;

        // A hash without sin(): the software renderer evaluates sin() as a long polynomial.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        float fbm(vec2 p)
        {
            float v = 0.0;
            float a = 0.5;
            for (int k = 0; k < 3; k++)
            {
                v += a * noise(p);
                p = p * 2.03 + vec2(17.0, 9.0);
                a *= 0.5;
            }
            return v;
        }

        void main()
        {
            vec2 p = fragWorld.xz;
            float edge = length(p - _LavaCenter.xz) - _LavaRadius;
            float aa = max(fwidth(edge), 0.001);

            // Each side is shaded only where it shows: the software renderer pays for every instruction.
            float lavaShare = smoothstep(-aa, aa, edge);
            vec3 lit = vec3(0.0);
            if (lavaShare < 1.0)
            {
                // Inside: bevelled stone slabs, each a little different, grout between them, lit from above;
                // faint rings around the centre show which way the edge lies.
                vec2 cell = p / _CellSize;
                vec2 id = floor(cell);
                vec2 g = fract(cell);
                vec2 f = abs(g - 0.5);
                float slab = 1.0 - smoothstep(0.455, 0.475, max(f.x, f.y));
                vec3 stone = mix(_FloorColorA.rgb, _FloorColorB.rgb, hash(id));
                stone *= 0.92 + 0.16 * hash(floor(p / (_CellSize * 4.0)) + 71.0);
                stone *= 1.0 + 0.14 * (smoothstep(0.06, 0.0, min(g.x, g.y)) - smoothstep(0.94, 1.0, max(g.x, g.y)));
                float radial = edge + _LavaRadius;
                float ringStep = _CellSize * 6.0;
                float ring = 1.0 - smoothstep(1.0, 3.0, abs(mod(radial + ringStep * 0.5, ringStep) - ringStep * 0.5));
                stone *= 1.0 + 0.16 * ring;
                vec3 ground = mix(_GroutColor.rgb, stone, slab) * fragColor.rgb * _Color.rgb;
                float diffuse = max(-_LightDirection.y, 0.0);
                lit = ground * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
                float heat = smoothstep(-_GlowWidth, 0.0, edge);
                lit += _RimColor.rgb * heat * heat * heat * 0.45;
            }

            vec3 lava = vec3(0.0);
            if (lavaShare > 0.0)
            {
                // Outside: slow molten flow with bright veins and a dark crust along the shore.
                float t = _WorldTime;
                vec2 q = p / _LavaScale;
                float n = fbm(q + vec2(t * 0.05, t * 0.03));
                float m = fbm(q * 1.7 - vec2(t * 0.04, -t * 0.06) + n);
                lava = mix(_LavaDark.rgb, _LavaBright.rgb, smoothstep(0.35, 0.8, m));
                float vein = 1.0 - smoothstep(0.0, 0.05, abs(m - 0.52));
                lava += _LavaBright.rgb * vein * (0.5 + 0.3 * sin(t * 2.0 + n * 6.0));
                float crust = 1.0 - smoothstep(0.0, _RimWidth, edge);
                lava = mix(lava, _LavaDark.rgb * 0.35, crust * 0.75);
            }

            vec3 color = mix(lit, lava, lavaShare);
            float rim = 1.0 - smoothstep(0.0, _RimWidth * 0.2 + aa, abs(edge));
            color += _RimColor.rgb * rim;
            finalColor = vec4(color, 1.0);

            // The floor is the bottom of the world: it leaves the depth buffer clear, so the glows laid
            // on it (which also sit at the far plane) blend with each other instead of cutting each other.
            gl_FragDepth = 1.0;
        }
        """;

    /// <summary>
    /// Tests for the ring before the halo, since a ring's texture y of 4 would pass the halo test
    /// too. The halo's opacity leaves out the copy's alpha, which the vertex stage has already
    /// spent on its radius: halfway out, at strength 0.8 and full beat, it is 0.5 × √0.5 × 0.8,
    /// about 0.28. The ring ignores the beat and fades to nothing at both borders of its band.
    /// Every path that keeps its pixel must write gl_FragDepth, as the depth is undefined on a path
    /// that skips it; that is why the stone writes its ordinary depth explicitly.
    /// </summary>
    private const string FoodFragment = BuiltinShaders.FragmentPrologue + """
        in vec3 fragWorld;
        in float fragPulse;
        uniform vec4 _Color;
        uniform float _Emission;
        uniform float _HaloStrength;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * _Color;
            float pulse = fragPulse;
            if (fragTexCoord.y >= 4.0)
            {
                // The appearance ring: bright across the middle of its band, fading with the copy's alpha.
                float band = sin(3.14159 * clamp(fragTexCoord.x, 0.0, 1.0));
                float a = band * band * base.a;
                if (a < 0.02) discard;
                finalColor = vec4(base.rgb * 1.6, a);
                gl_FragDepth = 1.0;
                return;
            }
            if (fragTexCoord.y >= 2.0)
            {
                // The halo: a soft glow of the stone's colour on the floor under it, hotter at the middle.
                // Blended additively, so it lights the floor and overlapping halos add up.
                float r = length(fragTexCoord - vec2(0.5, 2.5)) * 2.0;
                if (r >= 1.0) discard;
                float fall = 1.0 - r;
                float a = fall * sqrt(fall) * _HaloStrength * pulse;
                if (a < 0.01) discard;
                vec3 glow = base.rgb * (1.0 + 0.6 * fall * fall);
                finalColor = vec4(glow, min(a, 1.0));

                // At the far plane, like the floor: halos add up on it, and anything standing over them
                // (stones, dragons) stays in front whichever is drawn first.
                gl_FragDepth = 1.0;
                return;
            }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -_LightDirection.xyz), 0.0);
            vec3 lit = base.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse) * 0.6;
            float sparkle = pow(max(n.y, 0.0), 6.0) * 0.15;
            vec3 glow = base.rgb * _Emission * pulse;
            finalColor = vec4(lit + glow + vec3(sparkle), 1.0);
            gl_FragDepth = gl_FragCoord.z;
        }
        """;

    /// <summary>
    /// Property names must match the uniforms in LavaFragment. The values are defaults: the floor
    /// material in WorldTemplates sets its own for all of them but _Color, so editing them here
    /// leaves that floor unchanged. White leaves the stone's colour as it is, being a plain factor.
    /// The cell size also spaces the faint rings, six cells apart, so 40 puts one every 240 units.
    /// </summary>
    private static readonly Lazy<Shader> LavaShader = new(() => Registered(new Shader(LavaFloorName, WorldVertex, LavaFragment, WorldInstancedVertex)
    {
        RenderQueue = RenderQueues.Background,
    }
        .WithProperty("_Color", ShaderValue.FromColor(Color.White))
        .WithProperty("_FloorColorA", ShaderValue.FromColor(new Color(0.3f, 0.3f, 0.36f)))
        .WithProperty("_FloorColorB", ShaderValue.FromColor(new Color(0.36f, 0.34f, 0.4f)))
        .WithProperty("_GroutColor", ShaderValue.FromColor(new Color(0.12f, 0.12f, 0.16f)))
        .WithProperty("_CellSize", ShaderValue.FromFloat(40f))
        .WithProperty("_LavaDark", ShaderValue.FromColor(new Color(0.45f, 0.05f, 0.01f)))
        .WithProperty("_LavaBright", ShaderValue.FromColor(new Color(1f, 0.62f, 0.12f)))
        .WithProperty("_RimColor", ShaderValue.FromColor(new Color(1f, 0.45f, 0.1f)))
        .WithProperty("_RimWidth", ShaderValue.FromFloat(12f))
        .WithProperty("_GlowWidth", ShaderValue.FromFloat(120f))
        .WithProperty("_LavaScale", ShaderValue.FromFloat(90f))));

    /// <summary>
    /// Sets no render queue, because the materials sharing this shader choose their own: the food
    /// looks are transparent and additive, while the appearance ring uses the alpha-test queue. The
    /// looks also set their own emission and halo strength; the ring keeps these defaults, but its
    /// branch of FoodFragment reads neither.
    /// </summary>
    private static readonly Lazy<Shader> FoodShader = new(() => Registered(new Shader(FoodGlowName, WorldVertex, FoodFragment, WorldInstancedVertex)
        .WithProperty("_Color", ShaderValue.FromColor(Color.White))
        .WithProperty("_Emission", ShaderValue.FromFloat(0.7f))
        .WithProperty("_HaloStrength", ShaderValue.FromFloat(0.8f))));

    /// <summary>
    /// Nothing here registers the shader's name until this is first read, so code that finds it by
    /// name has to run after that.
    /// </summary>
    public static Shader LavaFloor => LavaShader.Value;

    /// <summary>
    /// Every read returns the same instance, which the food look materials and the ring material
    /// share.
    /// </summary>
    public static Shader FoodGlow => FoodShader.Value;

    /// <summary>
    /// Returns its argument so that registering can sit inside the Lazy factories, which run once
    /// even when several threads ask at the same time. An exception thrown here is kept by the Lazy
    /// and thrown again on each later read, with no second try.
    /// </summary>
    private static Shader Registered(Shader shader)
    {
        Shader.Register(shader);
        return shader;
    }
}
