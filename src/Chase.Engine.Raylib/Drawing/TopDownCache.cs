namespace Chase.Engine.Raylib;

/// <summary>
/// The static picture of a camera looking straight down into a render texture (the mini-map), drawn once without
/// fog and kept with its depth. Each later picture copies that depth and shades the kept colours with today's fog in
/// one pass over the target, so only what moves is drawn again: the whole map's walls and ground cost the software
/// renderer's main thread several milliseconds a picture. Drawn again when the camera, the light or the static set
/// changes.
/// </summary>
internal sealed unsafe class TopDownCache : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform int fogOn;
        uniform vec2 uvOrigin;
        uniform vec2 uvPerX;
        uniform vec2 uvPerY;
        uniform float backgroundAlpha;
        out vec4 finalColor;
        //FOG
        void main() {
            vec4 kept = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
            // Alpha 0 marks the background, which the fog leaves alone as the world's own passes do.
            if (kept.a == 0.0) { finalColor = vec4(kept.rgb, backgroundAlpha); return; }
            vec2 uv = uvOrigin + gl_FragCoord.x * uvPerX + gl_FragCoord.y * uvPerY;
            finalColor = vec4(fogOn == 1 ? fogged(kept.rgb, uv) : kept.rgb, kept.a);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _valid;
    private readonly int _fogOn, _fogTex, _fogColor, _fogFull, _uvOrigin, _uvPerX, _uvPerY, _backgroundAlpha;
    private readonly Dictionary<Camera, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public RlRenderTexture Target;
        public State Drawn;
    }

    /// <summary>Everything the kept picture depends on.</summary>
    internal readonly record struct State(int StaticSet, Vector3 Position, Quaternion Rotation, float Size, float Near, float Far, int Mask, int Width, int Height, Color Background, Vector3 Light, Vector3 LightColor, Color Ambient);

    public TopDownCache()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment.Replace("//FOG", LitShader.FogGlsl));
        _valid = RL.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_valid) Debug.LogError("mini-map shader did not compile; the mini-map draws its whole picture each time");
        _fogOn = Loc("fogOn");
        _fogTex = Loc("fogTex");
        _fogColor = Loc("fogColor");
        _fogFull = Loc("fogFull");
        _uvOrigin = Loc("uvOrigin");
        _uvPerX = Loc("uvPerX");
        _uvPerY = Loc("uvPerY");
        _backgroundAlpha = Loc("backgroundAlpha");
    }

    private int Loc(string name) => RL.GetShaderLocation(_shader, name);

    /// <summary>True for a camera whose static picture can be kept: orthographic, straight down, filling its target.</summary>
    public bool Serves(Camera cam, RenderTexture rt)
    {
        if (!_valid || !cam.orthographic) return false;
        if (cam.transform.forward.Y > -0.9999f) return false;
        var px = cam.pixelRect;
        return px.x == 0 && px.y == 0 && (int)px.width == rt.width && (int)px.height == rt.height;
    }

    public static State StateOf(Camera cam, RenderTexture rt, int staticSet)
    {
        var light = Light.MainDirectional;
        var t = cam.transform;
        return new State(staticSet, t.position, t.rotation, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane, cam.cullingMask,
            rt.width, rt.height, cam.backgroundColor, light?.Direction ?? default, light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : default,
            RenderSettings.ambientLight);
    }

    /// <summary>The kept target for <paramref name="cam"/>, and whether it must be drawn (again) first.</summary>
    public RlRenderTexture Kept(Camera cam, State state, out bool stale)
    {
        if (!_entries.TryGetValue(cam, out var e)) _entries[cam] = e = new Entry();
        stale = e.Target.Id == 0 || e.Drawn != state;
        if (e.Target.Id != 0 && (e.Drawn.Width != state.Width || e.Drawn.Height != state.Height))
        {
            RL.UnloadRenderTexture(e.Target);
            e.Target = default;
        }
        if (e.Target.Id == 0) e.Target = RL.LoadRenderTexture(state.Width, state.Height);
        e.Drawn = state;
        return e.Target;
    }

    /// <summary>Into the target being drawn (bound, viewport set): the kept depth, then the kept colours under
    /// today's fog. <paramref name="viewProj"/> is the camera's, in the drawing frame; the background keeps
    /// <paramref name="backgroundAlpha"/>, the camera's clear colour's.</summary>
    public void Compose(RlRenderTexture kept, RlRenderTexture into, Matrix4x4 viewProj, float backgroundAlpha)
    {
        int w = kept.Texture.Width, h = kept.Texture.Height;
        GlNative.CopyDepth(kept.Id, into.Id, w, h);

        var fog = RenderSettings.fogTexture;
        bool fogOn = fog != null && fog.IsAlive;
        SetInt(_fogOn, fogOn ? 1 : 0);
        if (fogOn)
        {
            var rect = RenderSettings.fogRect;
            // Fog-texture coordinates at window pixel (x, y): the camera looks straight down, so they are linear in x and y.
            Matrix4x4.Invert(viewProj, out var inv);
            Vector2 Uv(float px, float py)
            {
                var p = Vector4.Transform(new Vector4(px / w * 2f - 1f, py / h * 2f - 1f, 0f, 1f), inv);
                var world = new Vector2(p.X / p.W, -p.Z / p.W);
                return (world - new Vector2(rect.x, rect.y)) / new Vector2(MathF.Max(rect.width, 1e-4f), MathF.Max(rect.height, 1e-4f));
            }
            var o = Uv(0, 0);
            SetVec2(_uvOrigin, o);
            SetVec2(_uvPerX, (Uv(w, 0) - o) / w);
            SetVec2(_uvPerY, (Uv(0, h) - o) / h);
            var fc = RenderSettings.fogColor;
            SetVec3(_fogColor, new Vector3(fc.r, fc.g, fc.b));
            float full = MathF.Max(RenderSettings.fogHiddenAlpha, 0.05f);
            RL.SetShaderValue(_shader, _fogFull, &full, ShaderUniformDataType.Float);
            // Bound by hand as for the lit shader: the 2D batch forgets its extra textures when the shader changes.
            Rlgl.ActiveTextureSlot(LitShader.FogUnit);
            Rlgl.EnableTexture(GpuTextures.Get(fog, out _).Id);
            Rlgl.ActiveTextureSlot(0);
            SetInt(_fogTex, LitShader.FogUnit);
        }
        RL.SetShaderValue(_shader, _backgroundAlpha, &backgroundAlpha, ShaderUniformDataType.Float);
        Rlgl.DisableDepthTest();
        RL.BeginShaderMode(_shader);
        RL.DrawTexture(kept.Texture, 0, 0, new RlColor(255, 255, 255, 255));
        RL.EndShaderMode();
    }

    private void SetInt(int loc, int v) { if (loc >= 0) RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Int); }
    private void SetVec2(int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec2); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3); }

    /// <summary>Forgets cameras that are gone.</summary>
    public void Sweep()
    {
        foreach (var cam in _entries.Keys.ToArray())
            if (!cam.IsAlive) { RL.UnloadRenderTexture(_entries[cam].Target); _entries.Remove(cam); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
        _entries.Clear();
        if (_valid) RL.UnloadShader(_shader);
    }
}
