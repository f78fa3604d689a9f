/*
 * Runs the walk as a coroutine on an object of its own, which is destroyed once the predicate
 * returns false.
 */
using System.Collections;

namespace Chase.Game;

/// <summary>Calls a predicate with 0, 1, 2, … while it returns true, pausing every <c>step</c> calls.</summary>
public class WalkRoutine : MonoBehaviour
{
    public static WalkRoutine DoWalk(float interval, int step, Func<int, bool> cb)
    {
        var walk = new GameObject(nameof(WalkRoutine)).AddComponent<WalkRoutine>();
        walk.Init(interval, step, cb);
        return walk;
    }

    public void Init(float interval, int step, Func<int, bool> cb) => StartCoroutine(Walk(interval, step, cb));

    private IEnumerator Walk(float interval, int step, Func<int, bool> cb)
    {
        int index = 0;
        while (cb(index))
        {
            index++;
            // With step 3 the pause follows the calls with 2, 5 and 8; step -1 pauses after each
            // call, and step 0 or interval 0 never pauses.
            bool pause = interval != 0f && (step == -1 || (step > 0 && index % step == 0));
            if (pause) yield return new WaitForSeconds(interval);
        }
        Destroy(gameObject);
    }
}
