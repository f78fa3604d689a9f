/*
 * Exercises a character's skill item with short scripts and reads the outcome back from its
 * entries, its bonus fields, the attached effects and the log. An entry is written
 * trigger;operation;{arguments}, and entries are joined by "&". Adding a script also raises init,
 * so init entries act at once, while other entries wait for TriggerSkill or a cast. An entry's
 * state is 0 while armed and 1 once spent. A battle has to be started before a seat is taken, and
 * timed behaviour shows only as the Runner advances the clock.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Skills;

/// <summary>The script language and the runner: parsing, arming and spending entries, timed and permanent changes.</summary>
public class SkillScriptTests : SkillFixture
{
    [Theory]
    [InlineData("click_up;SceneSkill;{}", "click_up;SceneSkill;{}", "")]
    [InlineData("init;Set_MoveSpeed_PCT;{-0.9,2}", "init;Set_MoveSpeed_PCT;{-0.9,2}", "-0.9|2")]
    [InlineData("click;Rise;{0.3,0.3,5}&use_prop;Hp_Fixed;{40}", "click;Rise;{0.3,0.3,5}/use_prop;Hp_Fixed;{40}", "0.3|0.3|5/40")]
    [InlineData("click;Hp_Fixed;{40}&click;Hp_Fixed;{40}", "click;Hp_Fixed;{40}", "40")] // identical texts collapse
    [InlineData("click;Attack;{ 40,-0.3,2}", "click;Attack;{ 40,-0.3,2}", " 40|-0.3|2")]      // nothing is trimmed
    public void ScriptsParseIntoEntriesAndArguments(string script, string entries, string args)
    {
        Begin();
        var item = Seat(2).skillItem;
        item.AddSkill(script);
        // The expected columns put "/" between entries and "|" between arguments, so the entry
        // splits and the argument splits can be told apart in one string.
        Assert.Equal(entries, string.Join("/", item.skillInfos.Select(s => s.func)));
        Assert.Equal(args, string.Join("/", item.skillInfos.Select(s => string.Join("|", s.parameters))));
        // Commas inside the braces do not add fields: {0.3,0.3,5} is still one third field.
        Assert.All(item.skillInfos, s => Assert.Equal(3, s.str.Length));
    }

    [Fact]
    public void ARepeatedTimedChangeStacksAndEachUndoesItself()
    {
        // The change lasts 2 seconds and is applied at 0 s and at 1 s. At 1 s the sum is -0.9 -
        // 0.9 = -1.8, at 2.1 s only the first has run out, leaving -0.9, and at 3.1 s both have,
        // leaving 0.
        Begin();
        var item = Seat(2).skillItem;
        item.AddSkill("init;Set_MoveSpeed_PCT;{-0.9,2}");
        Runner.Seconds(1f);
        item.AddSkill("init;Set_MoveSpeed_PCT;{-0.9,2}");
        // The second add finds the same text, so the list keeps one entry although the change is
        // applied again; the stacking lives in the value and not in the list.
        Assert.Single(item.skillInfos);
        Assert.Equal(-1.8f, item.MoveSpeed_PCT, 4);
        Runner.Seconds(1.1f);
        Assert.Equal(-0.9f, item.MoveSpeed_PCT, 4);
        Runner.Seconds(1f);
        Assert.Equal(0f, item.MoveSpeed_PCT, 4);
    }

    [Theory]
    [InlineData("init;Set_MoveSpeed_PCT;{0.5,0}", 0.5f, 0f, false)]  // time exactly 0: permanent, no trail
    [InlineData("init;Set_MoveSpeed_PCT;{0.5,2}", 0f, 0f, true)]    // timed gain: trail, undone
    [InlineData("init;ATK_PCT_Change;{0.5,-1}", 0f, 0.5f, false)]   // time not above 0: permanent
    [InlineData("init;ATK_PCT_Change;{0.5,0}", 0f, 0.5f, false)]
    [InlineData("init;ATK_PCT_Change;{0.5,2}", 0f, 0f, false)]
    public void PermanentAndTimedChanges(string script, float speedAfter, float atkAfter, bool trail)
    {
        Begin();
        var r = Seat(1);
        r.skillItem.AddSkill(script);
        Assert.Equal(trail, HasAttached(r, "trail"));
        // Three seconds outlast the 2-second rows, so whatever still shows afterwards is
        // permanent. The trail is looked for before this wait, while a timed change is still
        // running.
        Runner.Seconds(3f);
        Assert.Equal(speedAfter, r.skillItem.MoveSpeed_PCT, 4);
        Assert.Equal(atkAfter, r.skillItem.ATK_PCT, 4);
    }

    [Fact]
    public void AnUnknownOperationLogsOnEveryAddAndStaysArmed()
    {
        Begin();
        var item = Seat(2).skillItem;
        item.AddSkill("init;Fly;{1}");
        Assert.Equal(1, LogCount("方法名有误init;Fly;{1}"));
        // This add raises init again. The unknown entry was never spent, so it is tried and logged
        // a second time, and the valid entry behind it still runs.
        item.AddSkill("init;Defense_Fixed;{3}");
        Assert.Equal(2, LogCount("方法名有误init;Fly;{1}"));
        Assert.Equal(0, item.skillInfos[0].state);
        Assert.Equal(3, item.Defense);
    }

    [Theory]
    [InlineData("init;Defense_Fixed")]                 // two fields
    [InlineData("init;Defense_Fixed;{1};{2}")]         // four fields
    [InlineData("Init;Defense_Fixed;{5}")]             // trigger words are case-sensitive
    [InlineData("0;Defense_Fixed;{5}")]                // a trigger number is not a trigger word
    [InlineData("init;Defense_Fixed;{1,2}")]           // argument count
    [InlineData("init;Rise;{1,2}")]
    [InlineData("init;Defense_Fixed;{1.5}")]           // a whole number is asked for
    [InlineData("init;Set_Defense_PCT;{abc}")]
    [InlineData("init;Set_Defense_PCT;{NaN}")]
    [InlineData("init;Set_Defense_PCT;{Infinity}")]
    [InlineData("init;Set_Defense_PCT;{}")]
    public void AMalformedEntryIsRefusedOnceAndTheRestOfTheScriptWorks(string bad)
    {
        Begin();
        var item = Seat(2).skillItem;
        // The bad entry stands between two good ones, so a parser that gave up at the first error
        // would lose the Set_Defense_PCT entry.
        string script = "init;Defense_Fixed;{2}&" + bad + "&init;Set_Defense_PCT;{0.25}";
        item.AddSkill(script);
        // Adding the script twice runs the good entries twice, 2 + 2 = 4 and 0.25 + 0.25 = 0.5,
        // yet the refusal may be logged only once.
        item.AddSkill(script);
        Assert.Equal(new[] { "init;Defense_Fixed;{2}", "init;Set_Defense_PCT;{0.25}" }, item.skillInfos.Select(s => s.func));
        Assert.Equal(4, item.Defense);
        Assert.Equal(0.5f, item.Defense_PCT, 4);
        Assert.Equal(1, LogCount(bad));
        // A malformed entry is turned away before its operation is looked up at run time, so the
        // unknown-operation message must not appear for it.
        Assert.Equal(0, LogCount("方法名有误"));
    }

    [Fact]
    public void OnlyTheMarkedEffectOperationsAreReachableFromAScript()
    {
        Begin();
        var item = Seat(2).skillItem;
        // These names are well-formed entries, so they pass parsing and fail at the lookup, each
        // giving one unknown-operation line: four entries, four lines.
        item.AddSkill("init;Init;{}&init;AddSkill;{x}&init;ReleaseSkill;{9}&init;Update;{}");
        Assert.False(Seat(2).isFreeze);
        Assert.Equal(4, LogCount("方法名有误"));
        // This is the full set of script operations, so adding, renaming or removing one means
        // changing the list. Ordinal order puts capitals before "_" and "_" before small letters,
        // which is why SetSceneSkill precedes Set_Defense_PCT and ATK_PCT_Change precedes Attack.
        Assert.Equal(new[]
        {
            "ATK_PCT_Change", "Attack", "AttackRange", "Bait", "Bomb", "Carry", "Charm", "Charm_By", "Defense_Fixed",
            "EnemyAddSkill", "EnergySpeedChange", "Focus", "Freeze", "Hide", "Hp_Fixed", "Paid", "Rise", "SceneSkill",
            "Scout", "SetOpenBoxSpeed_PCT", "SetRadius", "SetSceneSkill", "Set_Defense_PCT", "Set_MoveSpeed_PCT",
            "Summon", "WarnRange_PCT",
        }, SkillOperations.Names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void InitStFiresOnceAndOnlyOnMap2(int map, int fired)
    {
        Begin(map: map);
        var item = Seat(2).skillItem;
        item.AddSkill("init_st;Defense_Fixed;{1}");
        // A second add gives init_st another chance to fire. On map 2 Defense must still be 1,
        // which shows that the entry was spent, and on the other maps it stays armed with state 0.
        item.AddSkill("init;Set_Defense_PCT;{0.1}");
        Assert.Equal(fired, item.Defense);
        Assert.Equal(fired, item.skillInfos[0].state);
    }

    [Fact]
    public void EntriesAddedWhileATriggerIsWalkedAreVisitedAndSpentBeforeTheyRun()
    {
        Begin(map: 1);
        var item = Seat(2).skillItem;
        // SetSceneSkill adds a click_up entry during the init walk; init entries do not fire twice from the nested raise.
        item.AddSkill("init;SetSceneSkill;{}&init;Defense_Fixed;{1}");
        // SetSceneSkill raises init again from inside the walk. Entries are marked spent before
        // they run, so the nested raise cannot start SetSceneSkill over, and Defense_Fixed adds
        // its 1 a single time.
        Assert.Equal(1, item.Defense);
        var area = SkillCfgMgr.Instance.GetItem(1)!;
        Assert.Equal(area.outerRadius, item.outerRadius);
        Assert.Equal(area.innerRadius, item.innerRadius, 4);
        Assert.Contains(item.skillInfos, s => s.func == "click_up;SceneSkill;{}" && s.state == 0);
        // In list order: the two init entries are spent, and the click_up entry appended during
        // the walk still waits for its own trigger.
        Assert.Equal(new[] { 1, 1, 0 }, item.skillInfos.Select(s => s.state));
    }

    [Fact]
    public void OtherTriggersStayArmedAndFireOnEveryRaise()
    {
        Begin();
        var item = Seat(2).skillItem;
        // The two amounts differ widely so that a wrong trigger shows: two raises give 1 + 1 = 2,
        // while a stray hurt_chaser would add 100.
        item.AddSkill("open_box_after;Defense_Fixed;{1}&hurt_chaser;Defense_Fixed;{100}");
        item.TriggerSkill(SkillType.open_box_after);
        item.TriggerSkill(SkillType.open_box_after);
        item.TriggerSkill(SkillType.init);
        Assert.Equal(2, item.Defense);
    }

    [Theory]
    [InlineData(2, true, 2f, false)]   // a computer escaper casts about 0.5 s after its skill is ready
    [InlineData(2, false, 0f, false)]  // a cool-down of 0: never
    [InlineData(1, true, -1f, false)]  // the player's own escaper: only the screen is told
    [InlineData(1, true, 2f, true)]    // the player's escaper played by the computer casts as the others do
    [InlineData(0, true, -1f, false)]  // the player's own chaser
    [InlineData(0, true, 2f, true)]    // the player's chaser played by the computer
    public void AComputerCharacterCastsItsSkillByItself(int seat, bool withCooldown, float readyAt, bool computerAtTheSeat)
    {
        // Seat 0 is the chaser and is tested in mode 2, and the escaper seats in mode 1. Autopilot
        // is asked for only when the computer takes the chaser's seat.
        int mode = seat == 0 ? 2 : 1;
        if (computerAtTheSeat) StartBattle(mode: mode, allSeatsComputer: true, autopilot: seat == 0);
        else Begin(mode: mode);
        // Held still: only its skill is watched.
        if (B.zhui is Ai_zhui az) az.chaserState = ChaserState.stand;
        var item = seat == 0 ? Chaser.skillItem : Seat(seat).skillItem;
        item.AddSkill("click;Defense_Fixed;{1}&click_up;Set_Defense_PCT;{1}");
        // The timer counts up from 0 towards skillTime, so a value of 2 makes the skill ready
        // after 2 seconds, and a value of 0 means that no cast comes.
        item.skillTime = withCooldown ? 2 : 0;
        item.SkillTimer = 0f;
        float start = Time.time;
        bool cast = Runner.Until(() => item.Defense > 0, 5f);
        // A readyAt of -1 marks rows where nobody casts. The row without a cool-down has readyAt
        // 0, which is not negative, so it needs the second condition to end here.
        if (readyAt < 0f || !withCooldown)
        {
            Assert.False(cast);
            return;
        }
        Assert.True(cast);
        // For readyAt 2 the cast has to fall between 2.45 and 2.6 seconds after the start, that
        // is, about half a second after the skill is ready.
        Assert.InRange(Time.time - start, readyAt + 0.45f, readyAt + 0.6f);
        Assert.Equal(1, item.Defense);
        Assert.Equal(1f, item.Defense_PCT); // press and release entries alike
        // Casting sets the timer back, so the next cool-down starts from about 0.
        Assert.True(item.SkillTimer < 0.1f);
    }

    [Fact]
    public void TheCoolDownStandsStillWhileItsOwnerIsDown()
    {
        Begin();
        var r = Seat(2);
        // A cool-down of 100 is far longer than the test, so the timer cannot reach its end and
        // stop for that reason.
        r.skillItem.skillTime = 100;
        r.skillItem.SkillTimer = 0f;
        Runner.Seconds(1f);
        float before = r.skillItem.SkillTimer;
        Assert.InRange(before, 0.9f, 1.1f);
        r.runawayState = RunawayState.dying;
        Runner.Seconds(1f);
        Assert.Equal(before, r.skillItem.SkillTimer);
        // The owner stands again here, so in the last second only the pause can be what holds the
        // timer.
        B.isPause = true;
        r.runawayState = RunawayState.stand;
        Runner.Seconds(1f);
        Assert.Equal(before, r.skillItem.SkillTimer);
    }

    [Fact]
    public void InitArmsTheCharactersTwoSkillsWithTheActiveOneReady()
    {
        // The tables have to be filled before Begin, because the character takes its skill ids,
        // cool-down and init entries from them as the battle is set up.
        var gd = GameData.instance;
        gd.roleData = new() { data = { new() { id = 1, skill1_id = 11, skill2_id = 12 } } };
        gd.skillData = new()
        {
            data =
            {
                new() { skill_id = 11, func = "init;Defense_Fixed;{7}" },
                new() { skill_id = 12, func = "click;Summon;{3}", cooling = 20 },
            },
        };
        Begin(map: 2);
        var item = Seat(1).skillItem;
        // The timer starts equal to the cool-down, 20 of 20, so the active skill can be used at
        // once.
        Assert.Equal((11, 12, 20, 20f), (item.skill1_id, item.skill2_id, item.skillTime, item.SkillTimer));
        Assert.Equal(7, item.Defense);
        Assert.Equal((6f, 2f), (item.outerRadius_scene, item.innerRadius_scene));
    }

    [Theory]
    [InlineData(280, 50, 300)]
    [InlineData(100, 50, 150)]
    [InlineData(300, 50, 300)]
    public void HpFixedHealsUpToTheMaximum(int hp, int heal, int expected)
    {
        Begin();
        var r = Seat(1);
        r.maxHp = 300;
        r.Hp = hp;
        // 280 + 50 would be 330 and is cut to 300, 100 + 50 gives 150, and a full 300 stays as it
        // is but still shows the healing effect.
        r.skillItem.AddSkill("init;Hp_Fixed;{" + heal + "}");
        Assert.Equal(expected, r.hp);
        Assert.True(HasAttached(r, "jiaxue"));
    }

    [Fact]
    public void HpFixedSkipsTheDeadAndChaserOnlyOperationsSkipEscapers()
    {
        Begin();
        var r = Seat(2);
        r.maxHp = 300;
        r.Hp = 0;
        r.runawayState = RunawayState.death;
        float warn = r.warn_range;
        // The dead escaper must gain no health. The other operations belong to the chaser, so its
        // attack range stays at 0.8 and the escaper gets neither the ATK bonus nor the super
        // state.
        r.skillItem.AddSkill("init;Hp_Fixed;{50}&init;AttackRange;{1}&init;Charm_By;{3}&init;Focus;{3}&init;Rise;{1,1,3}");
        Assert.Equal(0, r.hp);
        Assert.Equal(0.8f, Chaser.range_attack, 4);
        Assert.False(r.isSuper);
        Assert.Equal(0f, r.skillItem.ATK_PCT);
        // The reverse direction: the same kind of entries on the chaser leave its health at 200,
        // its super state off and the escaper's warning range untouched.
        Chaser.skillItem.AddSkill("init;WarnRange_PCT;{1}&init;Hp_Fixed;{10}&init;Hide;{3}&init;Summon;{3}&init;Attack;{40,-0.3,2}");
        Assert.Equal(warn, r.warn_range);
        Assert.Equal(200, Chaser.hp);
        Assert.False(Chaser.isSuper);
    }
}
