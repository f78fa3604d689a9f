namespace Chase.Game.AudioFx;

/// <summary>Shakes the battle camera rig for impacts and landings; one shake at a time.</summary>
public class ShakeCamera : MonoBehaviour
{
    public static ShakeCamera? Instance;

    private const int Vibrations = 10;

    public float shakeLevel = 3f;
    public float setShakeTime = 0.5f;
    public float shakeFps = 45f;
    public int type;
    [NonSerialized] public bool isshakeCamera;
    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = 0.005f;
    public Camera? selfCamera;

    [NonSerialized] private Tween? m_shake;

    protected override void Awake()
    {
        Instance = this;
        selfCamera ??= GetComponentInChildren<Camera>(true);
    }

    /// <summary>Level, duration, (unused), type: type 1 is a small drop straight down, others shake every axis by level ÷ 100.</summary>
    public void SetValue(float value1, float value2, float value3, int type)
    {
        if (isshakeCamera || value1 == 0f) return;
        isshakeCamera = true;
        shakeLevel = value1;
        setShakeTime = value2;
        this.type = type;
        var strength = type == 1 ? new Vector3(0f, -0.01f, 0f) : new Vector3(value1 / 100f);
        m_shake = Shake(strength, value2);
    }

    /// <summary>A fading position shake of <see cref="Vibrations"/> random kicks, back at the start when done.</summary>
    private Tween Shake(Vector3 strength, float duration)
    {
        var t = transform;
        Vector3 origin = t.localPosition;
        int lastKick = -1;
        Vector3 offset = Vector3.Zero;
        return Tweens.Value(0f, 1f, Math.Max(duration, 0.0001f), e =>
        {
            if (!Alive(this)) return;
            int kick = Math.Min(Vibrations - 1, (int)(e * Vibrations));
            if (kick != lastKick)
            {
                lastKick = kick;
                // Alternate sides, each kick turned at random by up to 90 degrees.
                var r = Random.insideUnitSphere;
                float side = kick % 2 == 0 ? 1f : -1f;
                offset = new Vector3(strength.X * r.X, strength.Y * (type == 1 ? side : r.Y), strength.Z * r.Z);
            }
            t.localPosition = origin + offset * (1f - e);
        }).OnComplete(() =>
        {
            if (Alive(this)) t.localPosition = origin;
            isshakeCamera = false;
            m_shake = null;
        });
    }

    protected override void OnDestroy()
    {
        m_shake?.Kill();
        if (Instance == this) Instance = null;
    }
}
