/*
 * Plays through the API as a client would and checks the answers after each step, against a fresh
 * server and account per test. The tests cover the account endpoints, characters, props, a match
 * with its rank-up, and the daily sign-in. Within a test the steps build on each other: coins,
 * chips, slots and match state carry over, so adding, removing or moving a call changes the
 * numbers expected further down. Steps that need a watched video ask the server helper for a
 * receipt, and time passes only by advancing the test clock.
 */
using System.Globalization;
using System.Text.Json;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Api;

/// <summary>The main path of every endpoint, as a player walks through the game, on each storage.</summary>
public class JourneyTests
{
    /// <summary>
    /// Named like the class it reads from, hence the Support prefix; without it the name would
    /// refer to the property itself.
    /// </summary>
    public static TheoryData<string> Backends => Support.Backends.All;

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task NewPlayerGetsStartingStateAndAccountEndpointsWork(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        // the game's device number is the time stamp of its first start
        string device = Random.Shared.NextInt64(1_000_000_000, 9_999_999_999).ToString(CultureInfo.InvariantCulture);
        // Posted by hand rather than through LoginAsync, so that the whole login answer can be
        // examined and the same device can log in again at the end.
        var login = await client.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, device), (Channel, "tap")]);
        login.Ok();
        var loginData = login.As<ApiAnswerOf<LoginData>>().data!;
        Assert.Equal(1, loginData.is_new);
        Assert.Equal(1, loginData.is_new_s);
        Assert.Equal(500, loginData.balance);
        Assert.Equal(1, loginData.paragraph);
        var me = new Session(client, long.Parse(loginData.id, CultureInfo.InvariantCulture), loginData.token, device);

        var check = (await me.CallAsync(ApiPaths.CheckUser)).Ok().As<ApiAnswerOf<UserData>>().data!;
        Assert.Equal((1, 500), (check.paragraph, check.balance));

        var roles = (await me.CallAsync(ApiPaths.RoleList)).Ok().As<RoleData>();
        Assert.Equal(8, roles.data.Count);
        // In is_use, 0 means not owned, 1 owned, 2 the character in use and 3 on trial, as the
        // character test below shows step by step. A new player uses character 1 and owns no
        // other.
        Assert.Equal(2, roles.data.Single(r => r.id == 1).is_use);
        Assert.All(roles.data.Where(r => r.id != 1), r => Assert.Equal((0, 1), (r.is_use, r.role_js_time)));
        // One entry per chip, with 1 for a chip that is held; the starting character has all four.
        Assert.Equal([1, 1, 1, 1], roles.data[0].status);
        Assert.All(roles.data, r => Assert.InRange(r.hp, 1, 400));
        Assert.All(roles.data, r => Assert.InRange(r.speed, 0.5, 1.5));
        var chasers = (await me.CallAsync(ApiPaths.PursuerList)).Ok().As<RoleData>();
        Assert.Equal(4, chasers.data.Count);
        Assert.Equal(2, chasers.data.Single(r => r.id == 1).is_use);

        var props = (await me.CallAsync(ApiPaths.PropData)).Ok().As<PropData>();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], props.data.Select(p => p.id));
        // Prop 1 is equipped from the start with two pieces held.
        Assert.Equal((2, 2), (props.data[0].status, props.data[0].hava_num));
        var zhuiProps = (await me.CallAsync(ApiPaths.ZbPropData)).Ok().As<PropData>();
        // The chaser list is a different selection: only prop 3 appears in both lists, and ids 9
        // to 13 exist on this side alone.
        Assert.Equal([3, 9, 10, 11, 12, 13], zhuiProps.data.Select(p => p.id));
        var equip1 = (await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).Ok().As<EquipPropData>();
        // Each role mode has its own two slots: mode 1 is the escaper side and starts with props 1
        // and 2, mode 2 is the chaser side and starts with 3 and 9.
        Assert.Equal([(1, 1), (2, 2)], equip1.data.Select(e => (e.field, e.prop_id)));
        var equip2 = (await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "2"))).Ok().As<EquipPropData>();
        Assert.Equal([(1, 3), (2, 9)], equip2.data.Select(e => (e.field, e.prop_id)));

        var skills = (await me.CallAsync(ApiPaths.SkillList, (Channel, "tap"))).Ok().As<SkillData>();
        Assert.Equal(24, skills.data.Count);
        // Twelve characters with two skills each match the 24 rows counted above. Single also
        // fails if a character points to a skill that is missing or listed twice.
        foreach (var role in roles.data.Concat(chasers.data))
        {
            var passive = skills.data.Single(s => s.skill_id == role.skill1_id);
            var active = skills.data.Single(s => s.skill_id == role.skill2_id);
            Assert.Equal(0, passive.cooling);
            Assert.True(active.cooling > 0, $"active skill of {role.name} has a cool-down");
        }

        Assert.Equal("ok", (await me.CallAsync(ApiPaths.UserNotice)).Ok().As<NoticeData>().msg);
        // Mode 1 applies until the player chooses; the choice of 2 must then be read back.
        Assert.Equal(1, (await me.CallAsync(ApiPaths.CheckMode, (Channel, "tap"))).Ok().Data.GetInt32());
        (await me.CallAsync(ApiPaths.ChoiceMode, (Mode, "2"), (Channel, "tap"))).Ok();
        Assert.Equal(2, (await me.CallAsync(ApiPaths.CheckMode, (Channel, "tap"))).Ok().Data.GetInt32());
        // Map id 0 stands for no map chosen yet.
        Assert.Equal(0, (await me.CallAsync(ApiPaths.MapRecord)).Ok().Data.GetProperty("map_id").GetInt32());
        (await me.CallAsync(ApiPaths.MapChoice, (MapId, "2"))).Ok();
        Assert.Equal(2, (await me.CallAsync(ApiPaths.MapRecord)).Ok().Data.GetProperty("map_id").GetInt32());
        (await me.CallAsync(ApiPaths.TabLog, (BuriedPointType, "4"), (Channel, "tap"))).Ok();

        // free coins for videos, up to the daily cap
        for (int i = 0; i < 5; i++)
            Assert.Equal("200", (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, await server.ReceiptAsync(me)))).Ok().Data[0].GetProperty("reward_item_num").GetString());
        // The receipt is a new one, so the sixth call is turned down by the daily cap of five and
        // not for a used receipt.
        Assert.Equal("no more free coins today", (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, await server.ReceiptAsync(me)))).Refused().Msg);
        // 500 at the start plus five rewards of 200; the refused sixth call adds nothing.
        Assert.Equal(1500, await me.BalanceAsync());

        // real-name check: a card with a wrong check digit is refused, a sound one accepted
        (await me.CallAsync(ApiPaths.Autonym, (Name, "张三"), (Card, "11010519491231002Y"), (Channel, "tap"))).Refused();
        (await me.CallAsync(ApiPaths.Autonym, (Name, "张三"), (Card, "110105194912310021"), (Channel, "tap"))).Refused();
        (await me.CallAsync(ApiPaths.Autonym, (Name, "张三"), (Card, "11010519491231002X"), (Channel, "tap"))).Ok();

        // The same device finds the same account, so is_new is now 0; is_rz is 1 because the last
        // real-name check was accepted.
        var again = (await client.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, device), (Channel, "tap")])).Ok().As<ApiAnswerOf<LoginData>>().data!;
        Assert.Equal((me.Uid.ToString(CultureInfo.InvariantCulture), 0, 1), (again.id, again.is_new, again.is_rz));
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task CharactersAreBoughtChipByChipAssembledUsedAndTried(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        // Five videos at 200 coins raise the balance from 500 to 1500, which the purchases below
        // use up almost entirely.
        for (int i = 0; i < 5; i++) (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, await server.ReceiptAsync(me)))).Ok();

        // escaper 2 costs 150 a chip; assembling before all chips are held is refused
        (await me.CallAsync(ApiPaths.BuyRoleChip, (RoleId, "2"), (RoleChipId, "0"), (IsUse, "0"))).Ok();
        (await me.CallAsync(ApiPaths.BuyRoleChip, (RoleId, "2"), (RoleChipId, "0"), (IsUse, "0"))).Refused();
        (await me.CallAsync(ApiPaths.BuyRoleChip, (RoleId, "2"), (RoleChipId, "1"), (IsUse, "1"))).Refused();
        foreach (string chip in new[] { "1", "2", "3" })
            (await me.CallAsync(ApiPaths.BuyRoleChip, (RoleId, "2"), (RoleChipId, chip), (IsUse, "0"))).Ok();
        // Four chips were paid for. The repeated chip and the early assembly were refused and must
        // not have cost anything.
        Assert.Equal(1500 - 4 * 150, await me.BalanceAsync());
        var two = (await me.CallAsync(ApiPaths.RoleList)).Ok().As<RoleData>().data.Single(r => r.id == 2);
        // Holding all four chips does not yet make the character owned; that takes the separate
        // call with IsUse 1 below.
        Assert.Equal(0, two.is_use);
        Assert.Equal([1, 1, 1, 1], two.status);
        (await me.CallAsync(ApiPaths.BuyRoleChip, (RoleId, "2"), (RoleChipId, "1"), (IsUse, "1"))).Ok();
        (await me.CallAsync(ApiPaths.CutRole, (RoleId, "2"))).Ok();
        var list = (await me.CallAsync(ApiPaths.RoleList)).Ok().As<RoleData>().data;
        // Switching moves the 2 to the new character and sets the former one back to 1, so one
        // character is in use at a time.
        Assert.Equal((1, 2), (list.Single(r => r.id == 1).is_use, list.Single(r => r.id == 2).is_use));
        (await me.CallAsync(ApiPaths.CutRole, (RoleId, "3"))).Refused();

        // whole purchase of escaper 3: four chips at 180
        (await me.CallAsync(ApiPaths.BuyRole, (RoleId, "3"))).Ok();
        // 1500 - 600 - 720 leaves 180, so the assembly and the switch were free. The chaser
        // purchase at the end depends on this remainder.
        Assert.Equal(1500 - 4 * 150 - 4 * 180, await me.BalanceAsync());

        // a trial puts escaper 5 on trial; ending it after a settled match hands back a chip and the starting character
        (await me.CallAsync(ApiPaths.RoleTrial, (RoleId, "5"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        // The trial alone only marks the character with 3; it is not in use until the CutRole call
        // that follows.
        Assert.Equal(3, (await me.CallAsync(ApiPaths.RoleList)).As<RoleData>().data.Single(r => r.id == 5).is_use);
        (await me.CallAsync(ApiPaths.CutRole, (RoleId, "5"))).Ok();
        var five = (await me.CallAsync(ApiPaths.RoleList)).As<RoleData>().data.Single(r => r.id == 5);
        // While in use, a trial character shows 2 like an owned one, and is_trial is what tells
        // them apart.
        Assert.Equal((2, 1, 1), (five.is_use, five.is_trial, five.role_js_time));
        (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "5"))).Ok();
        // Moves the test clock through a match of 90 seconds, so that settling it does not require
        // real waiting.
        server.Clock.Advance(TimeSpan.FromSeconds(90));
        (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "-15"), (Balance, "0"))).Ok();
        // The answer names which of the four chips was given. It may be any of them, so the test
        // takes the number from the answer and uses it as an index into status.
        int chipGiven = (await me.CallAsync(ApiPaths.RoleTrialEnd, (RoleId, "5"))).Ok().Data.GetProperty("role_chip_id").GetInt32();
        Assert.InRange(chipGiven, 0, 3);
        list = (await me.CallAsync(ApiPaths.RoleList)).As<RoleData>().data;
        // The trial character is no longer available, yet the chip it left stays in status, and
        // character 1 is back in use. A second end of the same trial is refused.
        Assert.Equal(0, list.Single(r => r.id == 5).is_use);
        Assert.Equal(1, list.Single(r => r.id == 5).status[chipGiven]);
        Assert.Equal(2, list.Single(r => r.id == 1).is_use);
        (await me.CallAsync(ApiPaths.RoleTrialEnd, (RoleId, "5"))).Refused();

        // chaser side: trial, end, chips
        (await me.CallAsync(ApiPaths.PursuerTrial, (PursuerId, "3"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        (await me.CallAsync(ApiPaths.CutPursuer, (PursuerId, "3"))).Ok();
        // Only the presence of the chip property is checked here, since this trial ends without
        // any match having been opened.
        Assert.True((await me.CallAsync(ApiPaths.PursuerTrialEnd, (PursuerId, "3"))).Ok().Data.TryGetProperty("pursuer_chip_id", out _));
        Assert.Equal(2, (await me.CallAsync(ApiPaths.PursuerList)).As<RoleData>().data.Single(r => r.id == 1).is_use);
        // 180 coins left, a chip of chaser 2 costs 200
        Assert.Equal("not enough coins", (await me.CallAsync(ApiPaths.BuyPursuerChip, (PursuerId, "2"), (PursuerChipId, "0"), (IsUse, "0"))).Refused().Msg);
        Assert.Equal(180, await me.BalanceAsync());

        // the rank reward character needs rank 5
        (await me.CallAsync(ApiPaths.GetParagraphRole)).Refused();
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task PropsAreBoughtEquippedUsedUpAndGiven(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        (await me.CallAsync(ApiPaths.BuyProp, (PropId, "5"), (RoleMode, "1"))).Ok();
        // Prop 5 costs 200, paid from the starting 500.
        Assert.Equal(300, await me.BalanceAsync());
        (await me.CallAsync(ApiPaths.EquipProp, (PropId, "4"), (Field, "1"), (RoleMode, "1"))).Refused(); // none held
        (await me.CallAsync(ApiPaths.EquipProp, (PropId, "5"), (Field, "1"), (RoleMode, "1"))).Ok();
        var slots = (await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).As<EquipPropData>().data;
        // Prop 5 pushed prop 1 out of slot 1, while slot 2 keeps the prop 2 it started with.
        Assert.Equal([(1, 5), (2, 2)], slots.Select(e => (e.field, e.prop_id)));
        // moving a prop to the other slot leaves it in one slot only
        (await me.CallAsync(ApiPaths.EquipProp, (PropId, "5"), (Field, "2"), (RoleMode, "1"))).Ok();
        slots = (await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).As<EquipPropData>().data;
        // Moving prop 5 replaces prop 2 and leaves slot 1 empty; an empty slot is left out of the
        // list instead of being shown with prop 0.
        Assert.Equal([(2, 5)], slots.Select(e => (e.field, e.prop_id)));

        (await me.CallAsync(ApiPaths.UseProp, (PropId, "1"), (Field, "2"), (RoleMode, "1"))).Refused(); // not in that slot
        // This uses up the only piece, so the prop must also leave its slot: the slot list becomes
        // empty, and status and count both fall to 0.
        Assert.Equal(0, (await me.CallAsync(ApiPaths.UseProp, (PropId, "5"), (Field, "2"), (RoleMode, "1"))).Ok().Data.GetProperty("hava_num").GetInt32());
        Assert.Empty((await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).As<EquipPropData>().data);
        Assert.Equal((0, 0), (await me.CallAsync(ApiPaths.PropData)).As<PropData>().data.Where(p => p.id == 5).Select(p => (p.status, p.hava_num)).Single());

        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "7"), (Fields.Type, "2"), (Field, "1"), (RoleMode, "1"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "13"), (Fields.Type, "1"), (Field, "1"), (RoleMode, "2"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        // Both gifts asked for slot 1, each in its own role mode. Prop 7 with type 2 lands in the
        // slot at once; for prop 13 with type 1 only the count is checked.
        Assert.Equal([(1, 7)], (await me.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).As<EquipPropData>().data.Select(e => (e.field, e.prop_id)));
        Assert.Equal(1, (await me.CallAsync(ApiPaths.ZbPropData)).As<PropData>().data.Single(p => p.id == 13).hava_num);
        // prop 13 belongs to the chaser side only
        (await me.CallAsync(ApiPaths.BuyProp, (PropId, "13"), (RoleMode, "1"))).Refused();
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task AMatchOpensSettlesOnceRanksUpAndIsRecorded(string backend)
    {
        // sixteen gems make the 100 points of a rank-up in one match
        await using var server = await TestServer.StartAsync(backend, s => s.CatalogPath = TestServer.CatalogVariant(c => c["match"]!["escaperPayout"]!["maxGems"] = 16));
        var me = await server.Client().LoginAsync();
        (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "20"), (Balance, "300"))).Refused(); // no match opened

        // Chaser 2 is the opponent and need not be owned, while the player's own character must
        // be, as the last step of this test shows.
        var open = (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "2"), (RoleId, "1"))).Ok().As<OpenData>();
        Assert.Equal(4, open.data.Count);
        // The player takes the first of four seats. The record's uid is an int, so the long id is
        // narrowed for the comparison.
        Assert.Equal((1, 1, (int)me.Uid), (open.data[0].id, open.data[0].role_id, open.data[0].uid));
        // The other three seats belong to no account and carry uid 0, but all four nicknames must
        // differ.
        Assert.All(open.data.Skip(1), s => Assert.Equal(0, s.uid));
        Assert.Equal(4, open.data.Select(s => s.nickname).Distinct().Count());
        // Reads the standard catalog instead of the server's variant. That works because the
        // variant changes only maxGems, so the chaser's values are equal in both.
        var trapper = Chase.Server.Catalog.CatalogLoader.Load(null).Chasers.Single(c => c.Id == 2);
        Assert.Equal((2, trapper.Attack, trapper.Bullet), (open.pursuer_data!.role_id, open.pursuer_data.attack, open.pursuer_data.bullet));
        Assert.Equal((10, 3), (open.data[0].dying_time, open.data[0].rescue_time));
        // These are the props in the two escaper slots, still the starting pair 1 and 2.
        Assert.Equal((1, 2), (open.properties_1_data, open.properties_2_data));
        Assert.True(float.TryParse(open.obstacle_speed, System.Globalization.CultureInfo.InvariantCulture, out _));

        // 100 points reach rank 2; the reward waits for its claim
        server.Clock.Advance(TimeSpan.FromSeconds(120));
        var up = (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "100"), (Balance, "1000"))).Ok().As<ParagraphUpData>();
        // The answer announces one reward of 200 coins, which is not paid out yet.
        Assert.Equal("200", Assert.Single(up.data).item_num);
        (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "100"), (Balance, "1000"))).Refused(); // same match twice
        var rank = (await me.CallAsync(ApiPaths.MyParagraph)).Ok().As<ParagraphData>().data!;
        // The 100 points are consumed by the rank-up, so the count starts again at 0, with 150
        // needed for rank 3.
        Assert.Equal((2, "Bronze", 3, 0, 150), (rank.paragraph_id, rank.paragraph_mame, rank.xia_paragraph_id, rank.integral, rank.up_need_integral));
        Assert.Equal("250", rank.xia_paragraph_reward_data.Single().reward_num);
        // 500 plus the 1000 earned in the match; the waiting 200 are not included.
        Assert.Equal(1500, await me.BalanceAsync());
        (await me.CallAsync(ApiPaths.GetReward, (IsDouble, "2"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        (await me.CallAsync(ApiPaths.GetReward, (IsDouble, "1"), (Receipt, ""))).Refused();
        // With IsDouble 2 and a receipt the 200 are paid twice, giving 1500 + 400. The reward is
        // then gone, so the plain claim after it is refused.
        Assert.Equal(1900, await me.BalanceAsync());

        (await me.CallAsync(ApiPaths.GameEndZj, (IsWin, "1"), (AssignMark, "SS"))).Ok();
        (await me.CallAsync(ApiPaths.GameEndZj, (IsWin, "1"), (AssignMark, "SS"))).Refused();
        var records = (await me.CallAsync(ApiPaths.UserZj)).Ok().As<RecordData>().data;
        // Single also proves that the refused second report of the match left no extra record.
        Assert.Equal((1, "SS", 1, (int)me.Uid), records.Select(r => (r.is_win, r.assignmark, r.role_mode, r.uid)).Single());

        // only the newest 20 records are kept, newest first
        for (int i = 0; i < 22; i++)
        {
            (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "1"))).Ok();
            (await me.CallAsync(ApiPaths.GameEndZj, (IsWin, "0"), (AssignMark, i % 2 == 0 ? "C" : "B"))).Ok();
        }
        records = (await me.CallAsync(ApiPaths.UserZj)).Ok().As<RecordData>().data;
        // One record from above and 22 from the loop make 23, of which the oldest three are
        // dropped.
        Assert.Equal(20, records.Count);
        // The loop's last index is 21, which is odd, so the newest record has mark B.
        Assert.Equal("B", records[0].assignmark);
        // Pairs each record with its successor; ids that fall strictly mean newest first and no
        // duplicates.
        Assert.True(records.Zip(records.Skip(1)).All(p => p.First.id > p.Second.id));

        // playing a character one does not have is refused
        (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "6"))).Refused();
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task SignInGivesOneDayPerCalendarDayOfTheServerZone(string backend)
    {
        // 15:30 UTC is 23:30 in Shanghai: the day changes there 30 minutes later
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 15, 30, 0, TimeSpan.Zero));
        // The clock is passed in so that the test can move the server across midnight; the zone
        // setting decides when that is.
        await using var server = await TestServer.StartAsync(backend, s => s.TimeZone = "Asia/Shanghai", clock);
        var me = await server.Client().LoginAsync();
        var days = (await me.CallAsync(ApiPaths.UserSignList)).Ok().As<SignData>().data;
        // In is_draw, 2 is the day that can be claimed now, 1 a day already claimed and 0 one that
        // is not open yet.
        Assert.Equal([2, 0, 0, 0, 0, 0, 0], days.Select(d => d.is_draw));
        (await me.CallAsync(ApiPaths.GetSign7Day, (Id, "2"))).Refused();
        Assert.Equal("100", (await me.CallAsync(ApiPaths.GetSign7Day, (Id, "1"))).Ok().Data[0].GetProperty("reward_item_num").GetString());
        // Claiming day 1 does not open day 2 on the same calendar day.
        var refused = (await me.CallAsync(ApiPaths.GetSign7Day, (Id, "2"))).Refused();
        Assert.False(refused.HasData); // the sign-in form shows nothing for an answer without data

        (await me.CallAsync(ApiPaths.SignIsAgain, (Id, "1"))).Ok();
        (await me.CallAsync(ApiPaths.SignIsAgain, (Id, "1"))).Refused();
        // 500 plus 100 for the claim and 100 for its single repeat; the second repeat was refused.
        Assert.Equal(700, await me.BalanceAsync());

        clock.Advance(TimeSpan.FromMinutes(45)); // 00:15 next day in Shanghai
        days = (await me.CallAsync(ApiPaths.UserSignList)).Ok().As<SignData>().data;
        // Only 45 minutes have passed, yet day 2 is open: what counts is the date in Shanghai, not
        // a span of 24 hours.
        Assert.Equal([1, 2, 0, 0, 0, 0, 0], days.Select(d => d.is_draw));
        (await me.CallAsync(ApiPaths.GetSign7Day, (Id, "2"))).Ok(); // a prop
        // Two pieces at the start plus one from the sign-in reward.
        Assert.Equal(3, (await me.CallAsync(ApiPaths.PropData)).As<PropData>().data.Single(p => p.id == 1).hava_num);
    }
}

/// <summary>An envelope whose data is one object of a known shape.</summary>
public sealed class ApiAnswerOf<T>
{
    /// <summary>
    /// The field names equal the JSON keys of the answer, so renaming one would leave it unfilled.
    /// </summary>
    public int code;
    public string msg = "";
    public T? data;
}
