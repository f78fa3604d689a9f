namespace Chase.Game;

/// <summary>
/// The area of a map's scene skill (ice on map 1, quicksand on map 2, meteors elsewhere): a warning phase showing
/// "before", then the live area "obj" with its sphere trigger. Type 1 (an escaper's cast) never touches escapers;
/// type 3 (the battle's random strikes) touches everyone. Switching the area off releases what it holds.
/// </summary>
public class SkillObj : MonoBehaviour
{
    public const string FreezeOn = "init;Freeze;{1}";
    public const string FreezeOff = "init;Freeze;{-1}";
    public const string SlowOn = "init;Set_MoveSpeed_PCT;{-0.9,0}&init;ATK_PCT_Change;{-0.2,0}";
    public const string SlowOff = "init;Set_MoveSpeed_PCT;{0.9,0}&init;ATK_PCT_Change;{0.2,0}";

    public int type;
    [NonSerialized] public Zhui? target;
    [NonSerialized] public List<Runaway> targetList = new();
    [NonSerialized] public GameObject? before;
    [NonSerialized] public GameObject? obj;
    public bool isDelay;
    public float time = 1f;
    public float timer;
    public float delayTime2;


    protected override void Awake()
    {
        before = transform.Find("before")?.gameObject;
        obj = transform.Find("obj")?.gameObject;
    }

    public void Init(int type, bool isDelay)
    {
        this.type = type;
        this.isDelay = isDelay;
        timer = 0f;
        target = null;
        targetList.Clear();
        before?.SetActive(isDelay);
        obj?.SetActive(!isDelay);
    }

    protected override void Update()
    {
        if (!isDelay) return;
        timer += Time.deltaTime;
        if (timer < time) return;
        timer = 0f;
        isDelay = false;
        before?.SetActive(false);
        obj?.SetActive(true);
        if (delayTime2 > 0f && obj?.GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.enabled = false;
            SkillFx.After(delayTime2, () => { if (Alive(sphere)) sphere.enabled = true; });
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A character's own trigger (the escaper's rescue reach) is not the character standing in the area.
        if (other.isTrigger) return;
        int layer = other.gameObject.layer;
        if (layer == BattleLayers.Chaser)
        {
            if (target == null && Alive(Battle.Instance)) target = Battle.Instance!.zhui;
            if (!Alive(target)) return;
            switch (Game.curMap)
            {
                case 1: target!.skillItem.AddSkill(FreezeOn); break;
                case 2: target!.skillItem.AddSkill(SlowOn); break;
                default: target!.OnStruckBy(100); break;
            }
        }
        else if (layer == BattleLayers.Player && type != 1)
        {
            var r = other.GetComponentInParent<Runaway>();
            if (r == null) return;
            switch (Game.curMap)
            {
                case 1:
                    r.skillItem.AddSkill(FreezeOn);
                    if (!targetList.Contains(r)) targetList.Add(r);
                    break;
                case 2: break;
                default: r.OnStruckBy(100, 2); break;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.isTrigger) return;
        int layer = other.gameObject.layer;
        if (layer == BattleLayers.Chaser) OutArea(1);
        else if (layer == BattleLayers.Player) OutArea(2);
    }

    protected override void OnDisable() => OutArea(0);

    /// <summary>Releases what the area holds: 0 the area ends, 1 the chaser left, 2 an escaper left.</summary>
    public void OutArea(int kind)
    {
        switch (Game.curMap)
        {
            case 1:
                if (kind is 0 or 1 && target != null)
                {
                    if (Alive(target)) target.skillItem.AddSkill(FreezeOff);
                    target = null;
                }
                if (kind is 0 or 2)
                {
                    // One escaper walking out releases every escaper the ice holds.
                    foreach (var r in targetList)
                        if (Alive(r)) r.skillItem.AddSkill(FreezeOff);
                    targetList.Clear();
                }
                break;
            case 2:
                if (target != null)
                {
                    if (Alive(target)) target.skillItem.AddSkill(SlowOff);
                    target = null;
                }
                break;
        }
    }
}
