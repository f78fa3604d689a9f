/*
 * Runs a match in two stages. Awake publishes Instance and loads the map; Start then places the
 * boxes and device through Map.Instance, creates the characters from GameData.instance.openData
 * and fills the gem list. After that CountDown ticks the clock, Update advances the prop and
 * hazard timers, and LateUpdate keeps the map markers flat; isPause holds the first two. The
 * parents and templates must be assigned before Start, as BattleSceneBuilder does while the root
 * is still inactive. The other methods act on the shared lists when called: gem scores, prop
 * pickup, doors and template copies.
 */
using System.Collections;

using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// One match: builds the map, places the device, prop boxes and treasure boxes, spawns the chaser and the four
/// escapers from the opening data, runs the clock, refreshes the free props, drops the scene hazards and keeps the
/// gem tally. <see cref="isPause"/> stops the world; <see cref="isWin"/> is the outcome for the player.
/// </summary>
public class Battle : MonoBehaviour
{
    public static Battle? Instance;

    public List<Prop> PropList = new();
    public List<Door> DoorList = new();
    public Transform? PlayerParent;
    [NonSerialized] public List<Runaway> PlayerList = new();
    public Transform? trans_chaser;
    [NonSerialized] public Ai_zhui? chaser;
    [NonSerialized] public Zhui? zhui;
    /// <summary>
    /// InitData sets this for seat 0 when Mode is 1. It stays null when the player is the chaser,
    /// so the door methods and Change test it with Alive first.
    /// </summary>
    [NonSerialized] public Runaway? m_player;
    public Transform? resourceParent;
    [NonSerialized] public List<TreasureBox> TreasureBoxeList = new();
    [NonSerialized] public List<PropItem> BaoShiList = new();
    public Transform? DeviceParent;
    [NonSerialized] public List<Device> DeviceList = new();
    public Transform? PropBoxParent;
    [NonSerialized] public List<Transform> PropBoxList = new();
    public int GemNum;
    public int GemMaxNum = 5;
    [NonSerialized] public List<GemData> gemList = new();
    [NonSerialized] public Transform? transferPos;
    /// <summary>
    /// Seconds left, counting down. Awake copies the starting value into maxTime, so a different
    /// match length has to be set before Awake runs.
    /// </summary>
    public int gameTime = 240;
    public int maxTime;
    public int AddTimeCount = 2;
    public int reviveCount;
    public bool isWin;
    /// <summary>
    /// Starts true, so the clock and both timers stand still until other code clears it.
    /// </summary>
    public bool isPause = true;
    public Vector2 canvas_size;
    [NonSerialized] public List<MiniMapInfo> miniMapList = new();
    [NonSerialized] public RenderTexture? renderTexture;
    public Transform? path_guide;
    public int refresh_prop_time = 60;
    public float refresh_prop_timer;
    public int skillType;
    public Vector3 skillPos;
    public float scene_skill_time = 30f;
    public float scene_skill_timer;
    /// <summary>
    /// False until the first full prop refresh, which therefore passes without a message; later
    /// refreshes show one.
    /// </summary>
    public bool isBoxPrompt;

    /// <summary>The map object made by <see cref="CreateMap"/>.</summary>
    [NonSerialized] public GameObject? mapObject;

    /// <summary>True while a live battle is paused.</summary>
    public static bool IsPausedNow => Alive(Instance) && Instance.isPause;

    /// <summary>The side the player plays: 1 escaper, 2 chaser.</summary>
    public static int Mode => GameData.instance.lastMode;
    public static bool IsGuide => GameData.instance.is_guide;

    /// <summary>Whole-match simulation: the player's seat (escaper or chaser) is computer-controlled too.</summary>
    public static bool allSeatsComputer;

    public int GameTime { get => gameTime; set => gameTime = value; }

    protected override void Awake()
    {
        Instance = this;
        maxTime = gameTime;
        var rect = GetComponent<RectTransform>();
        canvas_size = rect != null ? rect.rect.size : new Vector2(Screen.width, Screen.height);
        // Must exist before CreateMap, which hands it to the mini-map camera as its target.
        renderTexture = new RenderTexture(428, 248, 24);
        CreateMap();
        // Starting with a full timer makes the first unpaused Update refresh the props at once
        // instead of after 60 seconds.
        refresh_prop_timer = refresh_prop_time;
    }

    /// <summary>
    /// The order matters for the guide: GemAdd lights devices found by InitDevice and scores
    /// entries made by InitGemList, so both must have run before it is called.
    /// </summary>
    protected override void Start()
    {
        InitDevice();
        InitPropBox();
        CreatTreasureBox();
        StartCoroutine(CountDown());
        InitData();
        InitGemList();
        Game.isCanShowInterstitial = false;
        if (IsGuide)
        {
            // The guide opens with four gems already counted, one short of the default GemMaxNum
            // of 5; id 2 gets two of them.
            GemAdd(2);
            GemAdd(2);
            GemAdd(3);
            GemAdd(4);
        }
    }

    /// <summary>
    /// Map.Instance is read only after the map object has been created and activated. If the prefab
    /// can't be made, the method just returns, and the later placing steps test Alive(map) and skip
    /// their work.
    /// </summary>
    public void CreateMap()
    {
        mapObject = ResourceManager.instance.Instantiate<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.MapPrefab, Game.curMap));
        if (mapObject == null) return;
        if (!mapObject.activeSelf) mapObject.SetActive(true);
        var map = Map.Instance;
        if (Alive(map) && Alive(map.miniMapCamera)) map.miniMapCamera.targetTexture = renderTexture;
    }

    /// <summary>
    /// Expects each child of DeviceParent to be a holder whose first child carries the Device. All
    /// devices found are listed, but only the first one's holder is moved, to a randomly drawn
    /// spot.
    /// </summary>
    public void InitDevice()
    {
        var map = Map.Instance;
        if (DeviceParent == null || !Alive(map) || map.devicePos == null) return;
        for (int i = 0; i < DeviceParent.childCount; i++)
        {
            var c = DeviceParent.GetChild(i);
            if (c.childCount == 0) continue;
            var d = c.GetChild(0).GetComponent<Device>();
            if (d != null) DeviceList.Add(d);
        }
        if (DeviceList.Count == 0 || map.devicePos.childCount == 0) return;
        int k = Random.Range(0, map.devicePos.childCount);
        var spot = map.devicePos.GetChild(k);
        // A spot may carry its own child as the transfer point; without one the spot itself
        // serves.
        transferPos = spot.childCount > 0 ? spot.GetChild(0) : spot;
        var holder = DeviceList[0].transform.parent!.gameObject;
        // The holder is moved while inactive, so its components are enabled again at the new
        // position and not at the old one. InitData moves the characters the same way.
        holder.SetActive(false);
        holder.transform.position = spot.position;
        holder.SetActive(true);
    }

    /// <summary>
    /// Gives each map spot one box, cloning the first box when there are too few. With 1 box and 4
    /// spots, i = 0 uses the existing box and i = 1, 2 and 3 each add a clone. Needs at least one
    /// box to copy from.
    /// </summary>
    public void InitPropBox()
    {
        var map = Map.Instance;
        if (PropBoxParent == null || !Alive(map) || map.propBoxPos == null || PropBoxParent.childCount == 0) return;
        for (int i = 0; i < map.propBoxPos.childCount; i++)
        {
            if (PropBoxParent.childCount <= i)
            {
                var clone = Instantiate(PropBoxParent.GetChild(0).gameObject);
                clone.transform.SetParent(PropBoxParent, false);
                clone.transform.localScale = Vector3.One;
            }
            var box = PropBoxParent.GetChild(i);
            box.position = map.propBoxPos.GetChild(i).position;
            PropBoxList.Add(box);
        }
    }

    /// <summary>
    /// Puts at most one box in each area, at a random spot shifted by up to half a unit on x and z.
    /// The guide uses the first 2 areas, a normal match the first 6; an area without spots is
    /// skipped and its number stays unused.
    /// </summary>
    public void CreatTreasureBox()
    {
        var map = Map.Instance;
        if (!Alive(map) || map.boxAreaParent == null) return;
        int count = IsGuide ? 2 : 6;
        for (int i = 0; i < count && i < map.boxAreaParent.childCount; i++)
        {
            var area = map.boxAreaParent.GetChild(i);
            if (area.childCount == 0) continue;
            var spot = area.GetChild(Random.Range(0, area.childCount));
            float x = Random.Range(-0.5f, 0.5f), z = Random.Range(-0.5f, 0.5f);
            // A copy per pass, because the lambda would otherwise share the single loop variable
            // i.
            int index = i;
            LoadResource("treasureBox", o =>
            {
                var go = (GameObject)o;
                go.transform.SetParent(spot, false);
                go.transform.localPosition = new Vector3(x, 0f, z);
                go.SetActive(true);
                var box = go.GetComponent<TreasureBox>();
                if (box != null)
                {
                    // Box ids count from 1 but gem ids from 0: the area at index 0 gives box 1 and
                    // gem 0. RemoveBaoShi expects the gem's number.
                    box.id = index + 1;
                    TreasureBoxeList.Add(box);
                }
                var gem = go.transform.Find("baoshi")?.GetComponent<PropItem>();
                if (gem != null)
                {
                    gem.id = index;
                    BaoShiList.Add(gem);
                }
            });
        }
    }

    /// <summary>The clock: one tick a second; the first step does not count; ends below zero.</summary>
    public IEnumerator CountDown()
    {
        bool first = true;
        while (true)
        {
            // The first pass runs as soon as the coroutine starts, before a second has gone by, so
            // it must not take one off. While paused the loop keeps waking each second but leaves
            // the clock alone.
            if (!first && !isPause) gameTime -= 1;
            first = false;
            // Zero is still a valid reading: a clock at 1 goes to 0, is shown, and ends on the
            // next tick at -1. Nothing in this class starts the coroutine again after that.
            if (gameTime < 0) yield break;
            if (!isPause && BattleForm.Live is { } form) form.RefreshCountDown();
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Without opening data or a live map no character is created: PlayerList stays empty and
    /// m_player and zhui stay null.
    /// </summary>
    public void InitData()
    {
        var open = GameData.instance.openData;
        var map = Map.Instance;
        if (open == null || !Alive(map)) return;
        if (Alive(map.mechworks)) map.mechworks.Init(ParseFloat(open.obstacle_speed));

        // The chaser.
        if (trans_chaser != null && open.pursuer_data != null)
        {
            trans_chaser.gameObject.SetActive(false);
            if (map.zhuiPos != null) trans_chaser.position = map.zhuiPos.position;
            trans_chaser.gameObject.SetActive(true);
            var model = ResourceManager.instance.Instantiate<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.ZhuiRolePrefab, open.pursuer_data.role_id));
            if (model != null) FitModel(model, trans_chaser);
            // The computer plays the chaser when the player is an escaper or when all seats are
            // simulated. Otherwise the player gets either the computer-capable type with autoPilot
            // set from SeatAutopilot, or the plain Zhui.
            if (Mode == 1 || allSeatsComputer) zhui = trans_chaser.gameObject.AddComponent<Ai_zhui>();
            else if (SeatAutopilot.CanHandOver)
            {
                // The player's chaser, which the computer can take over and hand back.
                var az = trans_chaser.gameObject.AddComponent<Ai_zhui>();
                az.autoPilot = SeatAutopilot.on;
                zhui = az;
            }
            else zhui = trans_chaser.gameObject.AddComponent<Zhui>();
            zhui.Init(open.pursuer_data);
        }

        // The four seats.
        if (PlayerParent != null)
        {
            // Stops at the shorter of seats and opening records, so three records fill three
            // seats. Seat index i becomes player number i + 1.
            for (int i = 0; i < PlayerParent.childCount && i < open.data.Count; i++)
            {
                var seat = PlayerParent.GetChild(i);
                seat.gameObject.SetActive(false);
                // runawayPos[i] is an index into runawayParent's children. A seat with no usable
                // entry keeps the position it already has.
                if (map.runawayParent != null && i < map.runawayPos.Length && map.runawayPos[i] < map.runawayParent.childCount)
                    seat.position = map.runawayParent.GetChild(map.runawayPos[i]).position;
                seat.gameObject.SetActive(true);
                var model = ResourceManager.instance.Instantiate<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.RolePrefab, open.data[i].role_id));
                if (model != null) FitModel(model, seat);
                Runaway r;
                if (i == 0 && Mode == 1)
                {
                    if (allSeatsComputer) r = seat.gameObject.AddComponent<Ai_runaway>();
                    else if (SeatAutopilot.CanHandOver)
                    {
                        // The player's escaper, which the computer can take over and hand back.
                        var ar = seat.gameObject.AddComponent<Ai_runaway>();
                        ar.autoPilot = SeatAutopilot.on;
                        r = ar;
                    }
                    else r = seat.gameObject.AddComponent<Runaway>();
                    m_player = r;
                }
                else r = seat.gameObject.AddComponent<Ai_runaway>();
                r.Init(i + 1, open.data[i]);
                PlayerList.Add(r);

                var info = new MiniMapInfo(seat.Find("MiniMap"));
                if (info.jiantou != null)
                {
                    // Exactly one of the two markers shows on each seat: jiantou when the player
                    // is an escaper, dian when the player is the chaser. If jiantou is missing,
                    // dian is left as it was.
                    info.dian?.gameObject.SetActive(Mode != 1);
                    info.jiantou.gameObject.SetActive(Mode == 1);
                }
                miniMapList.Add(info);
            }
        }

        var chaserMini = trans_chaser?.Find("MiniMap");
        if (chaserMini != null)
        {
            // These markers are picked by child order, not by name: child 0 shows for an escaper
            // player, child 1 for a chaser player. Templates must keep that order.
            if (chaserMini.childCount > 0) chaserMini.GetChild(0).gameObject.SetActive(Mode == 1);
            if (chaserMini.childCount > 1) chaserMini.GetChild(1).gameObject.SetActive(Mode == 2);
        }
    }

    /// <summary>
    /// Makes the model child 0 of the character, which pushes the template's own children up by one
    /// index. Position and scale are set after parenting, so they are relative to the parent.
    /// </summary>
    private static void FitModel(GameObject model, Transform parent)
    {
        model.transform.SetParent(parent, false);
        model.transform.SetAsFirstSibling();
        model.transform.localPosition = new Vector3(0f, 0.13f, 0f);
        model.transform.localScale = new Vector3(3.8f);
        if (!model.activeSelf) model.SetActive(true);
    }

    /// <summary>
    /// Makes four entries numbered 1 to 4 whatever the data holds; a seat without a record gets id
    /// 0 and an empty nickname.
    /// </summary>
    public void InitGemList()
    {
        var open = GameData.instance.openData;
        for (int i = 0; i < 4; i++)
        {
            var d = open != null && i < open.data.Count ? open.data[i] : null;
            gemList.Add(new GemData(i + 1, d?.id ?? 0, d?.nickname ?? ""));
        }
    }

    protected override void Update()
    {
        if (isPause) return;
        RefreshProp();
        CreateSceneSkill();
    }

    // Mini-map markers lie flat whatever their owner does.
    private static readonly Quaternion s_flatOnMap = Quaternion.Euler(90f, 0f, 0f);

    /// <summary>
    /// Runs after Update, so turning done by the owners there is overridden before the frame is
    /// drawn.
    /// </summary>
    protected override void LateUpdate()
    {
        foreach (var m in miniMapList)
            if (m.dian != null) m.dian.rotation = s_flatOnMap;
    }

    /// <summary>
    /// Every refresh_prop_time unpaused seconds, sets each escaper's free pick back to 1; an unused
    /// pick is not added up. The three-item offers need a list of at least 3 entries, otherwise the
    /// old offers remain. Each escaper gets a separate draw.
    /// </summary>
    public void RefreshProp()
    {
        refresh_prop_timer += Time.deltaTime;
        if (refresh_prop_timer < refresh_prop_time) return;
        refresh_prop_timer = 0f;
        foreach (var r in PlayerList) r.freePropNum = 1;
        var list = Mode == 1 ? GameData.instance.propData : GameData.instance.propData_zhui;
        if (list == null || list.data.Count < 3) return;
        foreach (var r in PlayerList) r.propBoxList = GetRandomSequence(list.data.Count, 3);
        if (!isBoxPrompt) isBoxPrompt = true;
        else BattleForm.Live?.RefreshPromptTxt(I18N.GetStr(119));
    }

    /// <summary>
    /// Map 2 has no scene hazards. Elsewhere the timer starts at 0, so the first ten drops come
    /// after scene_skill_time unpaused seconds.
    /// </summary>
    public void CreateSceneSkill()
    {
        if (Game.curMap == 2) return;
        scene_skill_timer += Time.deltaTime;
        if (scene_skill_timer < scene_skill_time) return;
        scene_skill_timer = 0f;
        var max = Alive(Map.Instance) && Map.Instance.maxPos != null ? Map.Instance.maxPos.position : Vector3.Zero;
        for (int i = 0; i < 10; i++)
        {
            // The drop area is a rectangle centred on the world origin with maxPos as its corner:
            // a maxPos at x 8, z 5 gives x from -8 to 8 and z from -5 to 5.
            float x = Random.Range(-max.X, max.X);
            float z = Random.Range(-max.Z, max.Z);
            SkillManager.Instance.SceneSkill(3, new Vector3(x, 0f, z), true);
        }
    }

    /// <summary><paramref name="count"/> distinct indices in [0, arrayLength), drawn without replacement.</summary>
    public int[] GetRandomSequence(int arrayLength, int count)
    {
        // Asking for more than there is returns a shorter array rather than failing.
        count = Math.Min(count, arrayLength);
        var pool = new int[arrayLength];
        for (int i = 0; i < arrayLength; i++) pool[i] = i;
        var output = new int[count];
        int end = arrayLength;
        for (int i = 0; i < count; i++)
        {
            int r = Random.Range(0, end);
            output[i] = pool[r];
            // Fills the gap with the last unused index, so nothing is drawn twice. From 0, 1, 2, 3
            // with r = 1, the output takes 1, the pool becomes 0, 3, 2, 3 and end drops to 3.
            pool[r] = pool[end - 1];
            end--;
        }
        return output;
    }

    public void GemAdd(int id)
    {
        // Devices get the count before it rises, so the first gem passes 0 and the fifth passes 4.
        // The total grows even when no entry has this id; only the personal score is skipped then.
        foreach (var d in DeviceList) d.Show(GemNum);
        GemNum += 1;
        var g = gemList.Find(x => x.id == id);
        if (g != null)
        {
            g.num += 1;
            g.integral += 5;
        }
        BattleForm.Live?.RefreshBaoshi();
    }

    public void IntegralAdd(int num)
    {
        foreach (var g in gemList) g.integral += num;
    }

    /// <summary>
    /// Also sweeps out gems that are no longer alive, whatever their id.
    /// </summary>
    public void RemoveBaoShi(int id) => BaoShiList.RemoveAll(g => !Alive(g) || g.id == id);

    /// <summary>
    /// Copies a named template and runs the callback before returning. BattleSceneBuilder keeps
    /// templates inactive, so the callback has to place and activate the copy. An unknown name is
    /// logged and the callback never runs.
    /// </summary>
    public void LoadResource(string name, Action<object> callback)
    {
        var template = resourceParent?.Find(name);
        if (template == null)
        {
            GameLogger.LogError("LoadResource: no template " + name);
            return;
        }
        callback(Instantiate(template.gameObject));
    }

    public void LoadBullet(Action<object> callback, string name) => LoadResource(name, callback);

    public int GetCostTime() => maxTime - gameTime;

    public void GameTimeAdd()
    {
        gameTime += 60;
        AudioMgr.instance.PlayMusic("bg2.wav", true, true, true);
    }

    /// <summary>
    /// Returns the first clip whose name matches exactly, or null when the animator, its controller
    /// or the clip is missing.
    /// </summary>
    public static AnimationClip? GetAnimatorClip(Animator? animator, string name)
    {
        var clips = animator?.runtimeAnimatorController?.animationClips;
        if (clips == null) return null;
        foreach (var c in clips)
            if (c.name == name) return c;
        return null;
    }

    public void PropListAdd(Prop p) => PropList.Add(p);
    public void PropListRemove(Prop p) => PropList.Remove(p);

    /// <summary>
    /// Takes one prop per call: the first in list order within its own reach, which need not be the
    /// nearest.
    /// </summary>
    public void PickUpProp(Runaway player)
    {
        if (!player.isCanPickUpProp) return;
        foreach (var p in PropList)
        {
            if (!Alive(p)) continue;
            if (Vector3.Distance(p.transform.position, player.transform.position) <= p.dis)
            {
                p.SetTarget(player);
                // Changing the list inside foreach works only because the method returns at once;
                // another pass would throw.
                PropList.Remove(p);
                return;
            }
        }
    }

    /// <summary>
    /// Starts the door and the player together, so both sides enter the opening state.
    /// IsCanOpenDoor is asked anew for each locked door in reach.
    /// </summary>
    public void OpenDoorCheck()
    {
        if (!Alive(m_player)) return;
        foreach (var d in DoorList)
        {
            if (!Alive(d) || d.doorState != DoorState.locked) continue;
            if (Vector3.Distance(d.transform.position, m_player.transform.position) < d.dis && m_player.IsCanOpenDoor())
            {
                d.OpenDoorStart();
                m_player.OpenDoorStart();
            }
        }
    }

    public void OpenDoorComplete()
    {
        if (Alive(m_player)) m_player.OpenDoorEnd();
    }

    public void Change()
    {
        if (Alive(m_player)) m_player.Change();
    }

    /// <summary>Opening-data numbers arrive as text; anything unreadable counts as 0.</summary>
    public static float ParseFloat(string? s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
