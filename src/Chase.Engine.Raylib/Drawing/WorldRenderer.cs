/*
 * Render walks the registry's cameras, sets up each one's target, viewport and clear, and hands
 * the camera to Draw. Draw loads the camera matrices and the lighting, then issues its passes in a
 * fixed order, because later passes rely on the depth and colour that earlier ones left. Meshes
 * drawn here go through DrawOne, which fills one shared native material just before each draw. The
 * work lists are reused and emptied for each camera. rlgl queues geometry, so its batch is flushed
 * before matrices, scissor, depth mask or culling change; otherwise queued vertices would be drawn
 * under the new state.
 */
namespace Chase.Engine.Raylib;

/// <summary>
/// Draws the world's cameras in depth order, each into the screen or its render texture: clear, merged static
/// geometry, the other opaque meshes from the highest down, transparent meshes back to front, then particles.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// SetLighting gives both shaders the same light and fog, so DrawOne can pick either one mesh
    /// by mesh without a visible seam.
    /// </summary>
    private readonly LitShader _lit, _cut;
    private RlMaterial _material;
    private readonly StaticBatcher _static = new();
    private readonly ParticleDrawer _particles = new();
    private readonly PlayerMarks _marks = new();
    private readonly List<(MeshRenderer R, RlMesh Gpu, Material Mat)> _highlighted = new();
    private readonly Action<RlMesh, Material, Matrix4x4> _drawOne;
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new();
    private readonly Material _fallback = new(Material.Lit) { color = new Color(0.8f, 0.8f, 0.8f) };
    /// <summary>
    /// Advanced by both Render and SkipFrame, and compared with each camera's renderInterval.
    /// </summary>
    private int _frame;
    private string _pass = "";
    /// <summary>
    /// Mirrors the fog switch in the shader. DrawOne turns fog back on after an unfogged mesh only
    /// when this is true, so a pass that switches fog off must clear this field too.
    /// </summary>
    private bool _fogOn;

    public WorldRenderer()
    {
        _lit = new LitShader();
        _cut = new LitShader(seeThrough: true);
        _material = RL.LoadMaterialDefault();
        // If the lit shader did not load, the material keeps raylib's default shader.
        if (_lit.Valid) _material.Shader = _lit.Shader;
        // Kept as one delegate, since converting the method at each call would allocate every
        // frame.
        _drawOne = DrawOne;
    }

    /// <summary>Draw calls issued in the last frame (meshes, batches, particle systems).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Particles left out in the last frame because they lay in unseen cells.</summary>
    public int ParticlesHidden { get; private set; }
    /// <summary>Renderers skipped in the last frame because no camera could see them.</summary>
    public int Culled { get; private set; }

    /// <summary>A frame stepped but not drawn still counts, so targets drawn every few frames keep their phase.</summary>
    public void SkipFrame() => _frame++;

    public void Render(World world, int screenWidth, int screenHeight)
    {
        _frame++;
        DrawCalls = 0;
        Culled = 0;
        ParticlesHidden = 0;
        var reg = world.GetSystem<RenderRegistry>();
        if (reg == null) return;
        _static.Refresh(reg);
        foreach (var cam in reg.CamerasByDepth())
        {
            var rt = cam.targetTexture;
            // With an interval of 3 the target is drawn on frames 3, 6, 9 and so on. A target that
            // has never been updated is drawn at once, so nobody samples an empty texture while
            // waiting for its turn.
            if (rt != null && cam.renderInterval > 1 && _frame % cam.renderInterval != 0 && rt.updateCount > 0) continue;
            if (rt != null) RL.BeginTextureMode(GpuTextures.DrawInto(rt, cam.renderInterval > 1));
            var px = cam.pixelRect;
            // Width and height are at least 1, which keeps the aspect ratio finite for an empty
            // rectangle.
            int x = (int)px.x, y = (int)px.y, w = Math.Max(1, (int)px.width), h = Math.Max(1, (int)px.height);
            Rlgl.Viewport(x, y, w, h);
            Clear(cam, x, y, w, h, rt == null ? screenWidth : rt.width, rt == null ? screenHeight : rt.height);
            _pass = rt == null ? "screen " : "target ";
            PassTimes.Mark(_pass + "clear");
            Draw(cam, reg, (float)w / h, world);
            // Back to the full surface, so this camera's rectangle does not limit what is drawn
            // next.
            int fw = rt?.width ?? RL.GetRenderWidth(), fh = rt?.height ?? RL.GetRenderHeight();
            Rlgl.Viewport(0, 0, fw, fh);
            if (rt != null)
            {
                RL.EndTextureMode();
                rt.IncrementUpdateCount();
            }
        }
    }

    private static void Clear(Camera cam, int x, int y, int w, int h, int fullW, int fullH)
    {
        // An OpenGL clear ignores the viewport but obeys the scissor. Without the scissor, a
        // camera covering a 200-pixel corner would wipe the whole surface.
        bool partial = x > 0 || y > 0 || w < fullW || h < fullH;
        if (partial) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        // Skybox clears to the plain background colour. Depth keeps the picture but forgets its
        // depth, so this camera draws over earlier ones. Other flags clear nothing.
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                RL.ClearBackground(LitShader.ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                GlNative.ClearDepth();
                break;
        }
        if (partial) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
    }

    private void Draw(Camera cam, RenderRegistry reg, float aspect, World world)
    {
        var view = DrawFrame.View(cam);
        var proj = DrawFrame.Projection(cam, aspect);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The projection is saved here and popped at the end of the method; the model-view is just
        // reset to identity there.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Rlgl takes column-vector matrices; ours are row-vector.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        // Must come before any mesh is drawn, because it also sets _fogOn for this camera.
        SetLighting();
        // See-through spots only in the player's view, not in the mini-map or other targets.
        bool spots = cam.targetTexture == null && cam == Camera.main;
        if (spots)
        {
            var px = cam.pixelRect;
            var (a, b) = PlayerMarks.Spots(cam, view, view * proj, (int)px.x, (int)px.y, Math.Max(1, (int)px.width), Math.Max(1, (int)px.height));
            // With no spot of positive Z, the see-through shader is not used at all for this
            // camera.
            spots = a.Z > 0f || b.Z > 0f;
            _cut.SetSpots(DrawFrame.Point(cam.transform.position), a, b);
        }
        // One bit per layer: layer 3 is tested against 1 << 3, which is 8. The shift binds tighter
        // than the & in the tests below.
        int mask = RenderSettings.seeThroughLayers;
        bool marks = cam.targetTexture == null && cam == Camera.main;
        _highlighted.Clear();
        var frustum = new Frustum(view * proj);
        foreach (var b in _static.Batches)
        {
            if (!cam.Sees(b.Key.Layer)) continue;
            // Culled counts per camera and per batch or renderer, so something outside two
            // cameras' views adds two.
            if (!frustum.Sees(b.Centre, b.Radius)) { Culled++; continue; }
            bool cut = spots && (mask & 1 << b.Key.Layer) != 0;
            // The identity matrix is passed because merged vertices are already in world space.
            foreach (var m in b.Meshes) DrawOne(m, b.Material, Matrix4x4.Identity, cut);
        }
        PassTimes.Mark(_pass + "static");

        var camPos = cam.transform.position;
        _transparent.Clear();
        foreach (var r in reg.Renderers)
        {
            // Merged renderers were drawn with their batch above; letting them through would draw
            // them twice.
            if (r is not MeshRenderer mr || !mr.enabled || !cam.Sees(r.gameObject.layer) || _static.IsMerged(r)) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var (centre, radius) = Frustum.SphereOf(mesh, r.transform);
            if (!frustum.Sees(centre, radius)) { Culled++; continue; }
            var mat = mr.sharedMaterial ?? _fallback;
            // Squared distance gives the same order as distance and saves the root. It is measured
            // to the transform's position, not to the centre of the mesh.
            if (mat.IsTransparent) { _transparent.Add((Vector3.DistanceSquared(camPos, r.transform.position), mr)); continue; }
            if (!GpuMeshes.TryGet(mesh, out var gpu)) continue;
            // The player's own parts come last, after their silhouette and ring (see below).
            if (marks && PlayerMarks.IsHighlighted(r)) { _highlighted.Add((mr, gpu, mat)); continue; }
            _opaque.Add(new Opaque(TopOf(mesh, r.transform), gpu, mat, r.transform.localToWorldMatrix, spots && (mask & 1 << r.gameObject.layer) != 0));
        }
        // Like the merged batches, from the highest down: the ground under the map's border goes last, so the depth
        // test spares what the map's own floor already covers.
        _opaque.Sort(s_byTopDown);
        foreach (var o in _opaque) DrawOne(o.Gpu, o.Mat, o.LocalToWorld, o.SeeThrough);
        _opaque.Clear();
        PassTimes.Mark(_pass + "moving");
        // The compound assignment reads DrawCalls before the call runs, so increments DrawOne
        // makes inside it are overwritten and only the returned count is added. The other calls
        // into _marks work the same way.
        DrawCalls += _marks.DrawShadows(cam, frustum, _drawOne);
        PassTimes.Mark(_pass + "shadows");
        if (marks)
        {
            // Silhouette where the world hides the player, the ring over everything, then the player itself on top.
            bool fogOn = _fogOn;
            // Only _lit needs switching, because the delegate and the three-argument DrawOne never
            // pick _cut.
            _lit.SetFogOn(false);
            _fogOn = false;
            DrawCalls += _marks.DrawHighlight(_drawOne, _highlighted);
            _fogOn = fogOn;
            _lit.SetFogOn(fogOn);
            // Fog is restored by now, so the player's own parts are shaded like the rest of the
            // scene.
            foreach (var (r, gpu, mat) in _highlighted) DrawOne(gpu, mat, r.transform.localToWorldMatrix);
            PassTimes.Mark(_pass + "player");
        }

        if (_transparent.Count > 0)
        {
            // The lower render queue goes first whatever its distance: queue 10 at distance 1 is
            // drawn before queue 20 at distance 50. Within a queue the farthest goes first, so
            // nearer surfaces blend over it. A missing material counts as queue 0.
            _transparent.Sort((a, b) =>
            {
                int q = (a.R.sharedMaterial?.renderQueue ?? 0).CompareTo(b.R.sharedMaterial?.renderQueue ?? 0);
                return q != 0 ? q : b.Dist.CompareTo(a.Dist);
            });
            Rlgl.DrawRenderBatchActive();
            // Depth is still tested, so walls hide these meshes, but it is not written, so one
            // transparent mesh cannot cut away another.
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent)
                if (GpuMeshes.TryGet(r.Mesh!, out var gpu)) DrawOne(gpu, r.sharedMaterial ?? _fallback, r.transform.localToWorldMatrix);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            PassTimes.Mark(_pass + "transparent");
        }

        var sim = world.GetSystem<ParticleSimulation>();
        if (sim != null)
        {
            DrawCalls += _particles.Draw(sim, cam, view);
            ParticlesHidden += _particles.Hidden;
        }
        PassTimes.Mark(_pass + "particles");
        // Comes after the particles so they cannot cover the ring. The saved fog state then goes
        // back into both the field and the shader.
        if (marks)
        {
            bool fogOn = _fogOn;
            _lit.SetFogOn(false);
            _fogOn = false;
            DrawCalls += _marks.DrawRingOver(_drawOne);
            _fogOn = fogOn;
            _lit.SetFogOn(fogOn);
        }

        // Whatever is still queued needs this camera's matrices, so it is flushed before they are
        // dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Holds all that a draw needs, with Top worked out once, so sorting does not recompute bounds
    /// at every comparison.
    /// </summary>
    private readonly record struct Opaque(float Top, RlMesh Gpu, Material Mat, Matrix4x4 LocalToWorld, bool SeeThrough);

    private readonly List<Opaque> _opaque = new();
    private static readonly Comparison<Opaque> s_byTopDown = (a, b) => b.Top.CompareTo(a.Top);

    /// <summary>The world height of the top of a renderer's bounds.</summary>
    internal static float TopOf(Mesh mesh, Transform t)
    {
        var b = mesh.bounds;
        var m = t.localToWorldMatrix;
        var e = b.extents;
        // In a row-vector matrix the second column says how much each local axis adds to world Y.
        // The absolute values make each extent push upward whatever the rotation. With the centre
        // at height 5, a Y scale of 2, no rotation and a Y extent of 3, the top is 5 + 6 = 11;
        // turned 90 degrees about Z, the X extent counts instead.
        return Vector3.Transform(b.center, m).Y + MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
    }

    private void SetLighting()
    {
        var light = Light.MainDirectional;
        var amb = RenderSettings.ambientLight;
        // Without a directional light the colour is black, so only ambient light shows; the
        // direction is still a valid unit vector.
        Vector3 dir = light != null ? DrawFrame.Point(light.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        Vector3 col = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : Vector3.Zero;
        _lit.SetLight(dir, col, new Vector3(amb.r, amb.g, amb.b));
        _cut.SetLight(dir, col, new Vector3(amb.r, amb.g, amb.b));
        var fog = RenderSettings.fogTexture;
        // A destroyed fog texture counts as no fog, and both shaders then get texture id 0.
        _fogOn = fog != null && fog.IsAlive;
        if (_fogOn)
        {
            var tex = GpuTextures.Get(fog, out _);
            var fc = RenderSettings.fogColor;
            _lit.SetFog(tex.Id, RenderSettings.fogRect, new Vector3(fc.r, fc.g, fc.b), RenderSettings.fogHiddenAlpha);
            _cut.SetFog(tex.Id, RenderSettings.fogRect, new Vector3(fc.r, fc.g, fc.b), RenderSettings.fogHiddenAlpha);
        }
        else { _lit.SetFog(0, default, default); _cut.SetFog(0, default, default); }
    }

    private void DrawOne(RlMesh mesh, Material mat, Matrix4x4 localToWorld) => DrawOne(mesh, mat, localToWorld, false);

    private void DrawOne(RlMesh mesh, Material mat, Matrix4x4 localToWorld, bool seeThrough)
    {
        // Falls back to the ordinary shader when the see-through one did not load, so the mesh is
        // drawn solid rather than lost.
        var lit = seeThrough && _cut.Valid ? _cut : _lit;
        if (_lit.Valid) _material.Shader = lit.Shader;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = LitShader.ToRl(mat.color);
        map->Texture = GpuTextures.Get(mat.mainTexture, out bool flipped);
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        // Mesh UVs were uploaded with v flipped for top-row-first images; a render target wants them straight.
        if (flipped) lit.SetUvTransform(new Vector2(scale.X, -scale.Y), new Vector2(offset.X, 1f - offset.Y));
        else lit.SetUvTransform(scale, new Vector2(offset.X, -offset.Y));
        lit.SetLit(mat.shader != Material.Unlit);
        lit.SetTextured(mat.mainTexture != null);
        // Only an explicit _Cull of 0 shows both faces; a material without the entry keeps
        // back-face culling.
        bool twoSided = mat.Floats.TryGetValue("_Cull", out float cull) && cull == 0f;
        // The player's own marks stay readable where they reach into the unseen.
        bool unfogged = _fogOn && mat.Floats.TryGetValue("_Fog", out float fogged) && fogged == 0f;
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        // Runs only while fog is on, so switching it on again after the draw restores the state
        // that was there.
        if (unfogged) lit.SetFogOn(false);
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(DrawFrame.Model(localToWorld)));
        if (unfogged) lit.SetFogOn(true);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    public void Dispose()
    {
        _static.Dispose();
        _particles.Dispose();
        _marks.Dispose();
        _lit.Dispose();
        _cut.Dispose();
    }
}
