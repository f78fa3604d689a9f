/*
 * Each delayed call runs as a coroutine on one component made on first use, and a tagged call is
 * also kept under its tag so that a later call or cancel can stop it.
 */
using System.Collections;

namespace Chase.Game;

/// <summary>Runs callbacks after a delay of game time; a tag replaces or cancels a pending call.</summary>
public class DelayCallMgr : MonoBehaviour
{
    private static DelayCallMgr? s_instance;

    public static DelayCallMgr instance
    {
        get
        {
            if (!Alive(s_instance)) s_instance = new GameObject("DelayCallMgr").AddComponent<DelayCallMgr>();
            return s_instance;
        }
    }

    /// <summary>
    /// An entry stays after its callback has run, so a key here does not prove that a call is still
    /// pending.
    /// </summary>
    public readonly Dictionary<string, Coroutine> m_coFuncDic = new(StringComparer.Ordinal);

    public void Call(float delayTime, Action? cb) => Call(null, delayTime, cb);

    public void Call(string? tag, float delayTime, Action? cb)
    {
        if (cb == null) return;
        if (!string.IsNullOrEmpty(tag) && m_coFuncDic.Remove(tag, out var old)) StopCoroutine(old);
        var co = StartCoroutine(Run(delayTime, cb));
        if (!string.IsNullOrEmpty(tag)) m_coFuncDic[tag] = co;
    }

    public void Cancel(string tag)
    {
        if (m_coFuncDic.Remove(tag, out var co)) StopCoroutine(co);
    }

    public void Clear()
    {
        // Stops the untagged calls too, which the dictionary does not hold.
        StopAllCoroutines();
        m_coFuncDic.Clear();
    }

    private static IEnumerator Run(float delay, Action cb)
    {
        yield return new WaitForSeconds(delay);
        cb();
    }
}
