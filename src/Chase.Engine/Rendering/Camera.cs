namespace Chase.Engine;

/// <summary>
/// A view of the world. Looks along its object's forward (+Z) axis. Screen points are in pixels with the
/// origin at the bottom left; viewport points run from 0 to 1 over the camera's rectangle.
/// </summary>
public class Camera : Behaviour
{
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the vertical size of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public float depth;
    public RenderTexture? targetTexture;
    /// <summary>The part of the target drawn into, in 0..1 of its width and height.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw only every Nth frame (1: every frame); the target keeps the last image between. Above 1 the target
    /// may show the picture of the camera's previous draw, so the renderer need not wait for the newest one.</summary>
    public int renderInterval = 1;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var reg = World.CurrentOrNull?.GetSystem<RenderRegistry>();
            if (reg == null) return null;
            foreach (var c in reg.Cameras) if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => World.CurrentOrNull?.GetSystem<RenderRegistry>()?.CamerasByDepth().ToArray() ?? Array.Empty<Camera>();

    protected internal override void EngineEnable() => RenderRegistry.For(World.Current).Add(this);
    protected internal override void EngineDisable() => World.CurrentOrNull?.GetSystem<RenderRegistry>()?.Remove(this);

    /// <summary>Size in pixels of what the camera draws into (its texture or the screen).</summary>
    public Vector2 TargetSize => targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    public Rect pixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(rect.x * s.X, rect.y * s.Y, rect.width * s.X, rect.height * s.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>A world point as (x, y) in the camera's 0..1 viewport and z = distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float z = local.Z;
        float halfH, halfW;
        if (orthographic) { halfH = orthographicSize; halfW = halfH * aspect; z = local.Z; return new Vector3(0.5f + local.X / (2 * halfW), 0.5f + local.Y / (2 * halfH), z); }
        halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        halfW = halfH * aspect;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(0.5f + local.X / (z * halfW) * 0.5f, 0.5f + local.Y / (z * halfH) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        if (orthographic) return ray.origin + ray.direction * (viewport.Z - nearClipPlane);
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return transform.position + ray.direction * (viewport.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.x) / MathF.Max(r.width, 1), (screen.Y - r.y) / MathF.Max(r.height, 1), screen.Z));
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * halfH * aspect, ny * halfH, 1f));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(transform.position + worldDir * (nearClipPlane / dir.Z), worldDir);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var r = pixelRect;
        return ViewportPointToRay(new Vector3((screen.X - r.x) / MathF.Max(r.width, 1), (screen.Y - r.y) / MathF.Max(r.height, 1), 0f));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The view matrix of the engine's left-handed frame (row vectors: p * View).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv) ? inv : Matrix4x4.Identity;
}
