/*
 * Fills the current world with a light, two cameras, shapes and a particle source, and returns the
 * texture that the second camera draws into. Build runs once from top to bottom and keeps no
 * references: the objects live on in the world, and the spinning shapes are turned by their own
 * Spinner. Primitive makes each mesh object with a material of its own, and Checker paints the
 * crate's texture in memory, so no image file is loaded.
 */
using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>The 3D part of the gallery: lit primitives, a particle burst and a camera drawing into a texture.</summary>
public static class GalleryWorld
{
    /// <summary>The render texture the second camera draws into (shown by the UI).</summary>
    public static RenderTexture Build()
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.ambientLight = new Color(0.35f, 0.37f, 0.42f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.28f);
        cam.fieldOfView = 50f;
        camGo.transform.position = new Vector3(0f, 4.2f, -8.5f);
        camGo.transform.LookAt(new Vector3(0f, 0.6f, 0f));

        var floor = Primitive("Floor", PrimitiveType.Plane, new Vector3(0, 0, 0), new Color(0.45f, 0.5f, 0.42f));
        floor.transform.localScale = new Vector3(1.6f, 1f, 1.2f);
        floor.GetComponent<MeshRenderer>()!.isStatic = true;

        // kinds and colors are read with the same index, so a shape added here needs a colour at
        // the same place or the loop runs out of range.
        PrimitiveType[] kinds = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Cone };
        Color[] colors = { new(0.9f, 0.35f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.95f, 0.8f, 0.3f), new(0.5f, 0.85f, 0.5f), new(0.8f, 0.5f, 0.9f) };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Height goes by shape: 1 for cylinder and capsule, 0 for the cone, 0.5 for the rest.
            // A newly listed shape gets 0.5 unless it is named here.
            float y = kinds[i] is PrimitiveType.Cylinder or PrimitiveType.Capsule ? 1f : 0.5f;
            if (kinds[i] == PrimitiveType.Cone) y = 0f;
            // The five shapes stand at x = -4, -2, 0, 2 and 4, turning at 25, 35, 45, 55 and 65
            // degrees per second.
            var go = Primitive(kinds[i].ToString(), kinds[i], new Vector3(-4f + i * 2f, y, 1f), colors[i]);
            go.AddComponent<Spinner>().degreesPerSecond = 25f + i * 10f;
        }
        // A row of static walls merged into one draw.
        for (int i = 0; i < 8; i++)
        {
            // Centres run from -4.2 to 4.2 in steps of 1.2; at a width of 1.1 that leaves gaps of
            // 0.1 between walls.
            var wall = Primitive("Wall" + i, PrimitiveType.Cube, new Vector3(-4.2f + i * 1.2f, 0.35f, 4f), new Color(0.62f, 0.6f, 0.58f));
            wall.transform.localScale = new Vector3(1.1f, 0.7f, 0.5f);
            wall.GetComponent<MeshRenderer>()!.isStatic = true;
        }
        // A textured crate: the checker's red corner marks the texture's bottom-left (u = 0, v = 0).
        var crate = Primitive("Crate", PrimitiveType.Cube, new Vector3(0.2f, 0.5f, -2.2f), Color.white);
        // Despite the name sharedMaterial, this touches the crate alone, because Primitive creates
        // a new material per object. The white colour leaves the texture untinted.
        crate.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = Checker();
        crate.transform.rotation = Quaternion.Euler(0f, 20f, 0f);

        // The alpha of 0.45 is what makes Primitive pick the transparent material.
        var glass = Primitive("Glass", PrimitiveType.Cube, new Vector3(2.5f, 0.6f, -1.5f), new Color(0.4f, 0.9f, 1f, 0.45f));
        glass.transform.localScale = new Vector3(1.2f, 1.2f, 0.2f);

        var burst = new GameObject("Burst");
        burst.transform.position = new Vector3(-2.5f, 0.3f, -1.5f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.rateOverTime = 25f;
        // 40 particles at time 0 come on top of the steady 25 per second; with a lifetime of 1.4
        // seconds the steady part keeps about 35 alive.
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.duration = 2f;
        ps.startLifetime = 1.4f;
        ps.startSpeed = 2.6f;
        ps.startSpeedRandom = 0.8f;
        ps.startSize = 0.22f;
        ps.gravityModifier = 0.35f;
        ps.shapeAngle = 30f;
        ps.startColor = new Color(1f, 0.75f, 0.25f);
        ps.endColor = new Color(1f, 0.2f, 0.1f, 0f);
        // A fixed seed makes the random spread repeat from run to run.
        ps.randomSeed = 7;

        var rt = new RenderTexture(320, 200) { name = "GalleryView" };
        var topGo = new GameObject("Top Camera");
        var top = topGo.AddComponent<Camera>();
        top.orthographic = true;
        top.orthographicSize = 4.5f;
        // With a target texture this camera draws there and not to the window; the same object is
        // returned for the UI to show.
        top.targetTexture = rt;
        top.depth = -1;
        top.backgroundColor = new Color(0.08f, 0.08f, 0.12f);
        topGo.transform.position = new Vector3(0, 10, 1.5f);
        topGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        return rt;
    }

    private static Texture2D Checker()
    {
        const int n = 64;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Squares are 8 pixels wide: pixel (0, 0) sums to 0 and is dark, (8, 0) sums to 1
                // and is light. The red corner is tested first and covers 16 by 16 pixels, two
                // squares each way.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                px[y * n + x] = x < 16 && y < 16 ? new Color32(230, 60, 50, 255) : dark ? new Color32(120, 84, 50, 255) : new Color32(210, 170, 110, 255);
            }
        return new Texture2D(n, n, px) { name = "checker", filterMode = FilterMode.Point };
    }

    /// <summary>
    /// Meshes are shared between objects of one kind, materials are not, so recolouring one object
    /// leaves the others alone. Any alpha below 1 selects the transparent material.
    /// </summary>
    private static GameObject Primitive(string name, PrimitiveType kind, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(kind);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(color.a < 1f ? Material.Transparent : Material.Lit) { color = color, name = name };
        return go;
    }
}
