namespace Chase.Engine.Raylib;

/// <summary>
/// What keeps the player's character readable in the main camera: the see-through spots handed to the lit shader,
/// soft ground shadows, and the player's ring and silhouette drawn through anything.
/// </summary>
internal sealed class PlayerMarks : IDisposable
{
    private RlMesh _ring, _quad;
    private readonly Texture2D _shadowTexture = MakeShadowTexture();
    private readonly Material _shadowMaterial;
    private readonly Material _ringMaterial = new(Material.Unlit) { renderQueue = 4000 };
    private readonly Material _silhouetteMaterial = new(Material.Unlit) { renderQueue = 4000 };

    public PlayerMarks()
    {
        _shadowMaterial = new Material(Material.Unlit) { color = new Color(0f, 0f, 0f, 1f), mainTexture = _shadowTexture, renderQueue = 2500 };
        _shadowMaterial.SetFloat("_Cull", 0f);
        _ringMaterial.SetFloat("_Cull", 0f);
    }

    /// <summary>The spots of <see cref="RenderSettings.seeThrough"/> as screen x, y, radius in pixels and distance from the
    /// camera (drawing frame), for a camera drawing into the viewport at (x, y, w, h).</summary>
    public static (Vector4 A, Vector4 B) Spots(Camera cam, Matrix4x4 view, Matrix4x4 viewProj, int x, int y, int w, int h)
    {
        var eye = DrawFrame.Point(cam.transform.position);
        var right = new Vector3(view.M11, view.M21, view.M31);
        Vector4 Project(SeeThroughSpot s)
        {
            if (s.Radius <= 0f) return Vector4.Zero;
            var p = DrawFrame.Point(s.Point);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
            var e = Vector4.Transform(new Vector4(p + right * s.Radius, 1f), viewProj);
            if (c.W <= 1e-4f || e.W <= 1e-4f) return Vector4.Zero;
            float sx = x + (c.X / c.W * 0.5f + 0.5f) * w, sy = y + (c.Y / c.W * 0.5f + 0.5f) * h;
            float ex = x + (e.X / e.W * 0.5f + 0.5f) * w, ey = y + (e.Y / e.W * 0.5f + 0.5f) * h;
            float r = MathF.Sqrt((ex - sx) * (ex - sx) + (ey - sy) * (ey - sy));
            return new Vector4(sx, sy, r, Vector3.Distance(eye, p));
        }
        return (Project(RenderSettings.seeThrough[0]), Project(RenderSettings.seeThrough[1]));
    }

    /// <summary>True when <paramref name="r"/> belongs to the highlighted character (never made see-through).</summary>
    public static bool IsHighlighted(Renderer r)
    {
        var h = RenderSettings.highlight;
        return h != null && h.IsAlive && r.transform.IsChildOf(h);
    }

    /// <summary>Ground shadows of every shown <see cref="BlobShadow"/> the camera sees; returns the draws issued.</summary>
    public int DrawShadows(Camera cam, Frustum frustum, Action<RlMesh, Material, Matrix4x4> draw)
    {
        if (BlobShadow.All.Count == 0) return 0;
        var quad = Quad();
        int n = 0;
        // Shadows lean away from the sun a little, so one under a canopy still shows beside it.
        var sun = Light.MainDirectional;
        var lean = sun != null ? new Vector2(sun.Direction.X, sun.Direction.Z) : Vector2.Zero;
        if (lean.LengthSquared() > 1e-6f) lean = Vector2.Normalize(lean);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var s in BlobShadow.All)
        {
            if (!s.IsAlive || !s.isActiveAndEnabled || !cam.Sees(s.gameObject.layer) || !s.Shows) continue;
            var p = s.transform.position;
            float r = s.radius;
            if (!frustum.Sees(DrawFrame.Point(new Vector3(p.X, 0f, p.Z)), r)) continue;
            _shadowMaterial.color = new Color(0f, 0f, 0f, Math.Clamp(s.strength, 0f, 1f));
            // Maps are flat: shadows lie just above the floor, under the object.
            var m = Matrix4x4.CreateScale(r * 2f, 1f, r * 2f) * Matrix4x4.CreateTranslation(p.X + lean.X * r * 0.45f, 0.012f, p.Z + lean.Y * r * 0.45f);
            draw(quad, _shadowMaterial, m);
            n++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return n;
    }

    /// <summary>The highlighted character's silhouette where the world drawn so far hides it, then its ring, both
    /// over everything; <paramref name="parts"/> are its opaque parts, drawn by the caller afterwards.</summary>
    public int DrawHighlight(Action<RlMesh, Material, Matrix4x4> draw, List<(MeshRenderer R, RlMesh Gpu, Material Mat)> parts)
    {
        var h = RenderSettings.highlight;
        if (h == null || !h.IsAlive || !h.gameObject.activeInHierarchy) return 0;
        int n = 0;
        var c = RenderSettings.highlightColor;
        if (parts.Count > 0)
        {
            Rlgl.DisableDepthMask();
            if (GlNative.DepthBehind(true))
            {
                _silhouetteMaterial.color = new Color(c.r, c.g, c.b, 0.6f);
                foreach (var (r, gpu, _) in parts) { draw(gpu, _silhouetteMaterial, r.transform.localToWorldMatrix); n++; }
                GlNative.DepthBehind(false);
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        DrawRing(draw, h);
        Rlgl.EnableDepthTest();
        return n + 1;
    }

    /// <summary>The ring once more over the ground decals and particles drawn after the player (a hazard's area, its
    /// cloud), still under the player's own body.</summary>
    public int DrawRingOver(Action<RlMesh, Material, Matrix4x4> draw)
    {
        var h = RenderSettings.highlight;
        if (h == null || !h.IsAlive || !h.gameObject.activeInHierarchy) return 0;
        Rlgl.DrawRenderBatchActive();
        DrawRing(draw, h);
        return 1;
    }

    private void DrawRing(Action<RlMesh, Material, Matrix4x4> draw, Transform h)
    {
        var c = RenderSettings.highlightColor;
        var p = h.position;
        float radius = RenderSettings.highlightRadius;
        _ringMaterial.color = new Color(c.r, c.g, c.b, 1f);
        Rlgl.DisableDepthMask();
        draw(Ring(), _ringMaterial, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(p.X, 0.02f, p.Z));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private RlMesh Quad()
    {
        if (_quad.VertexCount > 0) return _quad;
        Vector3[] v = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        _quad = GpuMeshes.Upload(v, n, uv, ReadOnlySpan<Color>.Empty, [0, 2, 1, 0, 3, 2]);
        return _quad;
    }

    /// <summary>A flat ring of unit outer radius in the side's colour between two dark rims, so it reads on snow, on
    /// grass and inside a bright hazard area alike.</summary>
    private RlMesh Ring()
    {
        if (_ring.VertexCount > 0) return _ring;
        const int segments = 48;
        var v = new List<Vector3>();
        var col = new List<Color>();
        var tri = new List<int>();
        // Circles from the inside out: inner rim (dark, fading in), the band (side colour), outer rim (dark, fading out).
        var dark = new Color(0.05f, 0.05f, 0.08f, 0.85f);
        float[] radii = [0.56f, 0.64f, 0.68f, 1f, 1.05f, 1.2f];
        Color[] colors = [new Color(0f, 0f, 0f, 0f), dark, Color.white, Color.white, dark, new Color(0f, 0f, 0f, 0f)];
        int rings = radii.Length;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            for (int k = 0; k < rings; k++)
            {
                v.Add(new Vector3(MathF.Cos(a) * radii[k], 0f, MathF.Sin(a) * radii[k]));
                col.Add(colors[k]);
            }
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * rings, b = (i + 1) % segments * rings;
            for (int k = 0; k < rings - 1; k++)
            {
                tri.AddRange([a + k, b + k, b + k + 1]);
                tri.AddRange([a + k, b + k + 1, a + k + 1]);
            }
        }
        var n = new Vector3[v.Count];
        Array.Fill(n, Vector3.UnitY);
        _ring = GpuMeshes.Upload(v.ToArray(), n, new Vector2[v.Count], col.ToArray(), tri.ToArray());
        return _ring;
    }

    private static Texture2D MakeShadowTexture()
    {
        const int size = 32;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255));
            }
        return new Texture2D(size, size, px) { name = "BlobShadow", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
    }

    public void Dispose()
    {
        if (_ring.VertexCount > 0) GpuMeshes.Unload(_ring);
        if (_quad.VertexCount > 0) GpuMeshes.Unload(_quad);
        _ring = default;
        _quad = default;
    }
}
