/*
 * Keeps the shared opening progress of an item and its openers. UnlockStart adds an escaper and
 * UnlockCutOff removes one; while the state is unlocking, Update adds every opener's share.
 * UnlockEnd settles both outcomes: below 100 it locks the item again with its progress kept, at
 * 100 it opens it and hands out the rewards.
 */
namespace Chase.Game;

/// <summary>Something escapers open over time together; progress 0–100 at <see cref="speed"/> per second each.</summary>
public class InteractiveItem : MonoBehaviour
{
    public int id;
    public float progress;
    public float speed = 100f / 15f;
    public InteractiveItemState itemState;
    [NonSerialized] public List<Runaway> runawayList = new();

    protected override void Start()
    {
        itemState = InteractiveItemState.locked;
        if (Battle.IsGuide) progress = 80f;
        // Mode 2 slows a lone opener from 15 to 25 seconds at the default speed.
        if (Battle.Mode == 2) speed *= 0.6f;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow || itemState != InteractiveItemState.unlocking) return;
        ChangeProgress();
    }

    public virtual void UnlockStart(Runaway r)
    {
        itemState = InteractiveItemState.unlocking;
        if (!runawayList.Contains(r)) runawayList.Add(r);
    }

    public void UnlockCutOff(Runaway r)
    {
        if (itemState != InteractiveItemState.unlocking) return;
        runawayList.Remove(r);
        if (runawayList.Count == 0) UnlockEnd();
    }

    /// <summary>
    /// Only fills the progress; the item opens on the next update in which it is still unlocking.
    /// </summary>
    public virtual void UnlockComplete() => progress = 100f;

    public virtual void UnlockEnd()
    {
        if (progress < 100f)
        {
            itemState = InteractiveItemState.locked;
            return;
        }
        itemState = InteractiveItemState.unlock;
        AudioMgr.instance.PlaySound("boxopen.wav");
        var openers = runawayList;
        // The list is swapped before the callbacks run, so one that starts another unlock here
        // cannot change the list being walked.
        runawayList = new List<Runaway>();
        foreach (var r in openers)
            if (Alive(r)) r.callback_treasureBox?.Invoke();
        // The energy goes to every living escaper in PlayerList, not just to the openers.
        var b = Battle.Instance;
        if (Alive(b))
            foreach (var r in b.PlayerList)
                if (Alive(r)) r.Energy_skill_scene = r.Energy_skill_scene + 10f;
    }

    public virtual void ChangeProgress()
    {
        if (progress >= 100f)
        {
            UnlockEnd();
            return;
        }
        var b = Battle.Instance;
        bool lastMinute = Alive(b) && b.gameTime <= 60;
        float dt = Time.deltaTime;
        foreach (var r in runawayList)
        {
            // The last-minute bonus is half the base speed and is not multiplied by the skill.
            // With a 0.2 skill bonus an opener adds 1.2 × speed, or 1.7 × speed at gameTime 60 and
            // below.
            float rate = speed * (1f + (Alive(r) ? r.skillItem.OpenBoxSpeed_PCT : 0f));
            if (lastMinute) rate += speed * 0.5f;
            progress += rate * dt;
        }
    }

    /// <summary>Seconds left for one opener at the base rate.</summary>
    public float GetTimeLeft() => speed > 0 ? (100f - progress) / speed : float.PositiveInfinity;
}
