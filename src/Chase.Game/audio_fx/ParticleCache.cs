/*
 * Keeps finished timers waiting in one list per resource number. ParticleManager takes them out
 * with Get, and a timer's finish call puts them back through Add. An entry's object may be
 * destroyed while it waits, so PlayParticle keeps calling Get until a live one or null comes.
 */
namespace Chase.Game.AudioFx;

/// <summary>Idle effects by resource number, first in first out.</summary>
public class ParticleCache
{
    public readonly Dictionary<int, List<ParticleTimer>> m_particleCacheMap = new();

    public void Add(int key, ParticleTimer timer)
    {
        if (!m_particleCacheMap.TryGetValue(key, out var list)) m_particleCacheMap[key] = list = new List<ParticleTimer>();
        list.Add(timer);
    }

    public ParticleTimer? Get(int id)
    {
        if (!m_particleCacheMap.TryGetValue(id, out var list) || list.Count == 0) return null;
        var first = list[0];
        list.RemoveAt(0);
        return first;
    }

    public void Remove(ParticleTimer timer)
    {
        // Searches only the list of the timer's current m_id, so that number must still be the one
        // it was added under.
        if (m_particleCacheMap.TryGetValue(timer.m_id, out var list)) list.Remove(timer);
    }

    public void Clear()
    {
        foreach (var list in m_particleCacheMap.Values)
            foreach (var t in list)
                if (EngineObject.Alive(t)) EngineObject.Destroy(t.gameObject);
        m_particleCacheMap.Clear();
    }
}
