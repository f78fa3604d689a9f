/*
 * Builds a quad for each visible particle from the camera's own axes and feeds it to raylib's
 * render batch, with one soft disc texture shared by them all. Draw walks the simulation's
 * systems, takes each particle from world space through DrawFrame into the drawing frame, and
 * scales its alpha by the fog's visibility. The disc is made on first use and kept until Dispose,
 * so both need a live GL context.
 */
namespace Chase.Engine.Raylib;

/// <summary>Draws particles as camera-facing soft discs, blended, without writing depth, faded out where the fog of
/// war hides the ground.</summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private RlTexture _disc;

    private RlTexture Disc
    {
        get
        {
            if (_disc.Id != 0) return _disc;
            const int size = 32;
            var img = RL.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                    // Alpha is full out to half the radius, then falls evenly to zero at the rim:
                    // at distance 0.75, a is 0.25 and alpha is 0.5. The corners clamp to zero.
                    float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    RL.ImageDrawPixel(ref img, x, y, new RlColor(255, 255, 255, (int)(MathF.Min(1f, a * 2f) * 255)));
                }
            _disc = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            RL.SetTextureFilter(_disc, TextureFilter.Bilinear);
            return _disc;
        }
    }

    /// <summary>Particles drawn and left out for the fog in the last <see cref="Draw"/>.</summary>
    public int Shown { get; private set; }
    public int Hidden { get; private set; }

    /// <summary>Returns the number of systems drawn.</summary>
    public int Draw(ParticleSimulation sim, Camera cam, Matrix4x4 view)
    {
        // In a row-vector view matrix the first two columns are the camera's right and up axes, so
        // quads built on them face the camera.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        int drawn = 0;
        Hidden = 0;
        Shown = 0;
        bool fog = RenderSettings.fogTexture != null;
        // Batched vertices are drawn with the state in force at the flush, so earlier geometry
        // must go out before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var tex = Disc;
        foreach (var ps in sim.Systems)
        {
            if (ps.particleCount == 0 || !ps.IsAlive || !cam.Sees(ps.gameObject.layer)) continue;
            var tint = ps.material?.color ?? Color.white;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in ps.Particles)
            {
                var world = ps.WorldPosition(p);
                // Particles in unseen cells are not drawn, whoever made them: an opponent's effect must not give
                // them away through the fog.
                float seen = fog ? FogPicture.Visibility(world) : 1f;
                if (seen < 0.01f) { Hidden++; continue; }
                // Makes room for a whole quad before its first vertex.
                Rlgl.CheckRenderBatchLimit(4);
                var col = p.color * tint;
                col.a *= seen;
                var c = LitShader.ToRl(col);
                var centre = DrawFrame.Point(world);
                float h = p.size * 0.5f;
                Vector3 r = right * h, u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); V(centre - r + u);
                Rlgl.TexCoord2f(0, 1); V(centre - r - u);
                Rlgl.TexCoord2f(1, 1); V(centre + r - u);
                Rlgl.TexCoord2f(1, 0); V(centre + r + u);
                Shown++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            drawn++;
        }
        // Flushes the particles while their state still holds; restoring first would draw them
        // with depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose() { if (_disc.Id != 0) RL.UnloadTexture(_disc); }
}
