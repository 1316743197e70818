namespace Wyrm.Engine.Rendering;

/// <summary>
/// The shaders every back end offers: "Wyrm/Lit" (one directional light plus ambient, vertex colours,
/// "_Color" × "_Tint", optional "_MainTex", a "_DissolveProgress" cut-away) and "Wyrm/Unlit".
/// The renderer sets the globals "_LightDirection", "_LightColor" and "_AmbientColor" every frame.
/// Instanced vertex shaders read each copy's placement from <c>instanceTransform</c>, whose fourth row
/// (free in an affine placement) carries the copy's colour; the back end puts it there.
/// </summary>
public static class BuiltinShaders
{
    public const string LitName = "Wyrm/Lit";
    public const string UnlitName = "Wyrm/Unlit";

    /// <summary>
    /// The start of every vertex stage, the built-ins' and the custom shaders' alike: the GLSL version, the
    /// mesh attributes the back end binds by name, <c>mvp</c>, and the varyings the fragment stages read.
    /// A shader's own declarations and its <c>main</c> follow it.
    /// </summary>
    public const string VertexPrologue = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """;

    /// <summary>
    /// The start of every fragment stage: the GLSL version and the varyings <see cref="VertexPrologue"/>
    /// writes, so that the two stages' declarations cannot drift apart.
    /// </summary>
    public const string FragmentPrologue = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        """;

    /// <summary>
    /// <see cref="VertexPrologue"/> for an instanced vertex stage: adds <c>instanceTransform</c> and
    /// <c>instanceModel(out vec4 tint)</c>, which returns the copy's placement with its colour, carried in
    /// the free fourth row, taken out into <c>tint</c>.
    /// </summary>
    public const string InstancedVertexPrologue = VertexPrologue + """
        in mat4 instanceTransform;
        mat4 instanceModel(out vec4 tint)
        {
            mat4 model = instanceTransform;
            tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            return model;
        }

        """;

    private const string Vertex = VertexPrologue + """
        uniform mat4 matNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertex = InstancedVertexPrologue + """
        void main()
        {
            vec4 tint;
            mat4 model = instanceModel(tint);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            fragNormal = normalize(mat3(model) * vertexNormal);
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    // Up to four bones a vertex (boneInfluences: the most any vertex of the mesh uses); the weights are
    // normalised on upload, so the blend needs no division.
    private const string SkinnedVertex = VertexPrologue + """
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[250];
        uniform int boneInfluences;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
            vec3 position = vec3(0.0);
            vec3 normal = vec3(0.0);
            for (int k = 0; k < 4; k++)
            {
                // The same bound for every vertex of the draw: a body whose vertices hang from one bone each
                // fetches one matrix a vertex. Unused places weigh zero.
                if (k >= boneInfluences) break;
                float w = vertexBoneWeights[k];
                mat4 m = boneMatrices[int(vertexBoneIds[k] + 0.5)];
                position += w * (m * p).xyz;
                normal += w * (m * n).xyz;
            }

            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = dot(normal, normal) > 1e-24 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    private const string LitFragment = FragmentPrologue + """
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _Tint;
        uniform float _DissolveProgress;
        uniform vec4 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            if (_DissolveProgress > 0.0 && hash(floor(gl_FragCoord.xy * 0.5)) < _DissolveProgress) discard;
            vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color * _Tint;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -_LightDirection.xyz), 0.0);
            vec3 lit = base.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
            finalColor = vec4(lit, base.a);
        }
        """;

    private const string UnlitFragment = FragmentPrologue + """
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color * _Tint;
        }
        """;

    private static readonly Lazy<Shader> LitShader = new(() => Registered(new Shader(LitName, Vertex, LitFragment, InstancedVertex) { SkinnedVertexSource = SkinnedVertex }
        .WithProperty("_Color", ShaderValue.FromColor(Color.White))
        .WithProperty("_Tint", ShaderValue.FromColor(Color.White))
        .WithProperty("_DissolveProgress", ShaderValue.FromFloat(0f))));

    private static readonly Lazy<Shader> UnlitShader = new(() => Registered(new Shader(UnlitName, Vertex, UnlitFragment, InstancedVertex) { SkinnedVertexSource = SkinnedVertex }
        .WithProperty("_Color", ShaderValue.FromColor(Color.White))
        .WithProperty("_Tint", ShaderValue.FromColor(Color.White))));

    public static Shader Lit => LitShader.Value;

    public static Shader Unlit => UnlitShader.Value;

    /// <summary>The vertex shader of the built-ins, for custom shaders that only change the fragment stage.</summary>
    public static string StandardVertexSource => Vertex;

    /// <summary>The GPU-skinning vertex shader of the built-ins.</summary>
    public static string StandardSkinnedVertexSource => SkinnedVertex;

    /// <summary>The instanced vertex shader of the built-ins (passes the copy's colour in <c>fragColor</c>).</summary>
    public static string StandardInstancedVertexSource => InstancedVertex;

    public static readonly int LightDirectionId = Shader.PropertyToID("_LightDirection");
    public static readonly int LightColorId = Shader.PropertyToID("_LightColor");
    public static readonly int AmbientColorId = Shader.PropertyToID("_AmbientColor");

    internal static void EnsureRegistered()
    {
        _ = LitShader.Value;
        _ = UnlitShader.Value;
    }

    private static Shader Registered(Shader shader)
    {
        Shader.Register(shader);
        return shader;
    }
}
