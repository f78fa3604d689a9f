namespace Chase.Game.AudioFx;

/// <summary>Plays effects by resource number under "ParticleRoot", reusing finished ones of the same number.</summary>
public sealed class ParticleManager
{
    public const string RootName = "ParticleRoot";

    private static ParticleManager? s_instance;
    public static ParticleManager instance => s_instance ??= new ParticleManager();
    public static ParticleManager Instance => instance;
    internal static void ResetInstance() => s_instance = null;

    public readonly ParticleCache m_particleCache = new();
    public GameObject? m_particleRoot;

    /// <summary>
    /// The effect object, or null when it cannot be made. With a duration and <paramref name="cache"/> it goes back
    /// to the pool when its time is up; with a duration only, it is destroyed then; otherwise its owner removes it.
    /// </summary>
    public GameObject? PlayParticle(int resId, float duration, bool cache)
    {
        GameObject? obj = null;
        ParticleTimer? timer;
        // Pooled effects of a former scene are gone: drop them on the way.
        while ((timer = m_particleCache.Get(resId)) != null)
        {
            if (EngineObject.Alive(timer) && EngineObject.Alive(timer.gameObject))
            {
                obj = timer.gameObject;
                break;
            }
        }
        obj ??= ResourceManager.instance.Instantiate<GameObject>(resId);
        if (obj == null) return null;
        ResourceManager.instance.GetResourceItem(resId);

        if (duration > 0f && cache)
        {
            // A timer authored in the effect's prefab is given the number too, so it returns to the right pool.
            var t = obj.GetComponent<ParticleTimer>() ?? obj.AddComponent<ParticleTimer>();
            t.m_id = resId;
            t.onFinishedCallBack = (id, finished) => m_particleCache.Add(id, finished);
            t.m_time = duration;
            if (obj.activeSelf)
            {
                // A fresh copy is live already: its run starts now.
                t.m_runTime = 0f;
                t.isAlreadyCall = false;
            }
            obj.SetActive(true);
        }
        else
        {
            if (duration > 0f) EngineObject.Destroy(obj, duration);
            obj.SetActive(true);
        }

        obj.transform.SetParent(CreateRoot().transform, false);
        return obj;
    }

    public GameObject? PlayParticle(string effectName, float duration, bool cache = true) =>
        PlayParticle(StrMgr.GetEffectId(effectName), duration, cache);

    /// <summary>The root of the effects in the current scene, made when missing.</summary>
    public GameObject CreateRoot()
    {
        if (!EngineObject.Alive(m_particleRoot)) m_particleRoot = new GameObject(RootName);
        return m_particleRoot;
    }

    /// <summary>Destroys every effect and empties the pool.</summary>
    public void ClearCache()
    {
        if (EngineObject.Alive(m_particleRoot)) EngineObject.DestroyImmediate(m_particleRoot);
        m_particleRoot = null;
        m_particleCache.Clear();
    }
}
