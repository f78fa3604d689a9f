
namespace Chase.Engine.Raylib;

/// <summary>
/// One directional light plus ambient (per vertex: the software renderer is fill-bound), material colour times
/// texture, alpha for transparency, and an optional fog-of-war texture looked up by world XZ (alpha =
/// darkness) per fragment in the same pass.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec3 fragLight;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = lit == 1 ? ambient + lightColor * max(dot(n, -lightDir), 0.0) : vec3(1.0);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform int textured;
        uniform int fogOn;
        uniform sampler2D fogTex;
        uniform vec4 fogRect;
        uniform vec3 fogColor;
        uniform float fogFull;
        uniform vec3 camPos;
        uniform vec4 spotA;
        uniform vec4 spotB;
        out vec4 finalColor;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        // How much of a fragment in front of a spot (screen x, y, radius in pixels, distance from the camera) goes.
        float cut(vec4 spot, float dist, float most) {
            if (spot.z <= 0.0 || dist > spot.w - 0.08) return 0.0;
            float d = distance(gl_FragCoord.xy, spot.xy) / spot.z;
            return most * (1.0 - smoothstep(0.65, 1.0, d));
        }
        void main() {
        #ifdef SEE_THROUGH
            if (fragPosition.y > 0.035) {
                // Screen-door see-through: works inside merged batches and needs no sorting.
                float dist = distance(fragPosition, camPos);
                // Round the character the wall still shows as a ghost; over the aimed spot it all but goes, also where
                // the spot reaches under the wall itself, so the aim reads as clearly as on open ground.
                float amount = max(cut(spotA, dist, 0.72), cut(spotB, 0.0, 0.94));
                ivec2 p = ivec2(mod(gl_FragCoord.xy, 4.0));
                if (amount > 0.0 && (bayer[p.x + p.y * 4] + 0.5) / 16.0 < amount) discard;
            }
        #endif
            // Untextured surfaces skip the lookup: sampling is dear on a software renderer.
            vec4 texel = textured == 1 ? texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) : vec4(1.0);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 rgb = base.rgb * fragLight;
            if (fogOn == 1) {
                // The drawing frame mirrors Z, so world Z is -fragPosition.z.
                vec2 uv = (vec2(fragPosition.x, -fragPosition.z) - fogRect.xy) / fogRect.zw;
                // Beyond the fog's grid nothing is seen.
                bool outside = any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0)));
                float h = outside ? 1.0 : clamp(texture(fogTex, uv).a / fogFull, 0.0, 1.0);
                // Unseen: darker and greyer; a dark line marks where sight ends.
                float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
                vec3 unseen = mix(vec3(grey), rgb, 0.25) * 0.42 + fogColor;
                rgb = mix(rgb, unseen, smoothstep(0.3, 0.7, h));
                rgb *= 1.0 - 0.35 * clamp(1.0 - abs(h - 0.45) * 6.0, 0.0, 1.0);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const int FogUnit = 7;

    public Shader Shader { get; }
    public bool SeeThrough { get; }
    public bool Valid { get; }
    private readonly int _lightDir, _lightColor, _ambient, _lit, _uv, _textured, _fogOn, _fogTex, _fogRect, _fogColor, _fogFull;
    private readonly int _camPos, _spotA, _spotB;

    /// <summary>The see-through variant discards fragments in front of the spots. It is a separate program because a
    /// shader that may discard loses the early depth test on the software renderer, even where it keeps everything.</summary>
    public LitShader(bool seeThrough = false)
    {
        SeeThrough = seeThrough;
        Shader = RL.LoadShaderFromMemory(Vertex, seeThrough ? Fragment.Replace("#version 330\n", "#version 330\n#define SEE_THROUGH\n") : Fragment);
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Debug.LogError("lit shader did not compile; meshes are drawn unlit");
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambient");
        _lit = Loc("lit");
        _uv = Loc("uvTransform");
        _textured = Loc("textured");
        _fogOn = Loc("fogOn");
        _fogTex = Loc("fogTex");
        _fogRect = Loc("fogRect");
        _fogColor = Loc("fogColor");
        _fogFull = Loc("fogFull");
        _camPos = Loc("camPos");
        _spotA = Loc("spotA");
        _spotB = Loc("spotB");
        // A failed program hands back raylib's default one, without its own locations table to write into.
        if (!Valid || Shader.Locs == null) return;
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        SetInt(_fogTex, FogUnit);
        SetInt(_fogOn, 0);
        SetVec4(_uv, new Vector4(1, 1, 0, 0));
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    private void SetInt(int loc, int v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    private void SetFloat(int loc, float v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Vector4 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

    /// <summary>Light of one camera pass; <paramref name="direction"/> is in the drawing frame.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetVec3(_lightDir, Vector3.Normalize(direction));
        SetVec3(_lightColor, color);
        SetVec3(_ambient, ambient);
    }

    public void SetLit(bool on) => SetInt(_lit, on ? 1 : 0);
    public void SetTextured(bool on) => SetInt(_textured, on ? 1 : 0);
    public void SetUvTransform(Vector2 scale, Vector2 offset) => SetVec4(_uv, new Vector4(scale, offset.X, offset.Y));

    /// <summary>The camera position (drawing frame) and two spots as screen x, y, radius in pixels and distance from the
    /// camera; a radius of 0 turns a spot off.</summary>
    public void SetSpots(Vector3 camera, Vector4 a, Vector4 b)
    {
        SetVec3(_camPos, camera);
        SetVec4(_spotA, a);
        SetVec4(_spotB, b);
    }

    /// <summary>Switches the fog lookup of the following draws without changing its texture.</summary>
    public void SetFogOn(bool on) => SetInt(_fogOn, on ? 1 : 0);

    /// <summary>Turns the fog lookup on with a texture id bound to <see cref="FogUnit"/>, or off;
    /// <paramref name="full"/> is the darkness that means fully unseen.</summary>
    public void SetFog(uint textureId, Rect worldXz, Vector3 color, float full = 1f)
    {
        if (textureId == 0) { SetInt(_fogOn, 0); return; }
        SetFloat(_fogFull, MathF.Max(full, 0.05f));
        Rlgl.ActiveTextureSlot(FogUnit);
        Rlgl.EnableTexture(textureId);
        Rlgl.ActiveTextureSlot(0);
        SetInt(_fogTex, FogUnit);
        SetVec4(_fogRect, new Vector4(worldXz.x, worldXz.y, MathF.Max(worldXz.width, 1e-4f), MathF.Max(worldXz.height, 1e-4f)));
        SetVec3(_fogColor, color);
        SetInt(_fogOn, 1);
    }

    public void Dispose() { if (Valid) RL.UnloadShader(Shader); }

    internal static RlColor ToRl(Color c) => new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
