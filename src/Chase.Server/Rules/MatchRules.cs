/*
 * Opens matches, takes in their outcome and lists past ones. OpenAsync marks the account as owing
 * one settlement and one record through flags in MatchState; RecordAsync demands the record flag
 * and clears it, so a second record needs another opening. The settlement flag is set here but
 * left untouched by RecordAsync. The side played comes from the account's LastMode, not from the
 * request, so it must be chosen before opening.
 */
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>The opening data of a match and the match records. Opening a match allows one settlement and one record.</summary>
public sealed class MatchRules(RuleContext rules)
{
    /// <summary>
    /// Used both as the limit when a record is added and as the number asked for when listing.
    /// </summary>
    public const int RecordsKept = 20;
    private static readonly string[] Grades = ["C", "B", "A", "S", "SS", "SSS", ""];

    private GameCatalog Catalog => rules.Catalog;

    /// <summary>
    /// The request names both a chaser and an escaper. Both must exist in the catalogue, but only
    /// the one on the player's own side must be in the player's possession.
    /// </summary>
    public async Task<object> OpenAsync(ApiRequest r, CancellationToken ct)
    {
        int chaserId = r.Int(Fields.PursuerId, 1, 10_000);
        int escaperId = r.Int(Fields.RoleId, 1, 10_000);
        var chaser = Catalog.FindChaser(chaserId) ?? throw ApiException.BadRequest("unknown chaser");
        var escaper = Catalog.FindEscaper(escaperId) ?? throw ApiException.BadRequest("unknown escaper");
        return await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            int side = a.LastMode;
            // With chaser 3 and escaper 7 in the request, an escaper player is checked for role 7
            // and a chaser player for role 3.
            int ownId = side == Camps.Escaper ? escaperId : chaserId;
            var own = (await tx.GetRolesAsync(a.Id, side)).Find(x => x.RoleId == ownId);
            if (own is null || !(own.Owned || own.Trial)) throw ApiException.Refused("you do not have this character");
            var equips = await tx.GetEquipsAsync(a.Id, side);
            // Assigned rather than added to, so flags left from an unfinished match do not pile
            // up: one opening allows one settlement and one record, however many came before.
            a.MatchState = (int)(MatchFlags.SettlementDue | MatchFlags.RecordDue);
            a.MatchOpenedAt = r.Now;
            a.MatchCamp = side;
            a.MatchRole = ownId;
            a.MatchFreePicks = 0;
            a.MatchRevives = 0;
            await tx.UpdateAccountAsync(a);

            // Shuffled per match and taken from the front, so no list entry is used twice. A match
            // needs four names on either side: the chaser and three seats, or all four seats. When
            // the list runs out, names from Bot100 to Bot999 fill in.
            var names = new Queue<string>(Catalog.Match.OpponentNames.OrderBy(_ => Random.Shared.Next()));
            string NextName() => names.Count > 0 ? names.Dequeue() : "Bot" + Random.Shared.Next(100, 1000);
            var open = new OpenData
            {
                code = AnswerCodes.Ok, msg = "ok", obstacle_speed = Catalog.Match.ObstacleSpeed,
                properties_1_data = equips.GetValueOrDefault(1), properties_2_data = equips.GetValueOrDefault(2),
                pursuer_data = Chaser(chaser, side == Camps.Chaser ? a.Nickname : NextName(), a.Paragraph),
            };
            var others = Catalog.Escapers.Where(e => e.Id != escaperId).OrderBy(_ => Random.Shared.Next()).ToList();
            for (int seat = 1; seat <= 4; seat++)
            {
                // Seat 1 holds the requested escaper, and seats 2 to 4 take entries 0, 1 and 2 of
                // the shuffled rest. The modulo repeats when there are few: with two others, seat
                // 4 gets entry 0 again. With none, the requested escaper fills every seat.
                var e = seat == 1 ? escaper : others.Count > 0 ? others[(seat - 2) % others.Count] : escaper;
                // False for every seat when the player is the chaser; all four then get uid 0 and
                // a drawn name.
                bool mine = seat == 1 && side == Camps.Escaper;
                open.data.Add(Seat(seat, e, mine ? a.Id : 0, mine ? a.Nickname : NextName(), mine, mine && own.Trial && !own.Owned, r.Now));
            }
            // The cast makes the callback return object, the type this handler promises.
            return (object)open;
        }, ct);
    }

    /// <summary>
    /// A skill id missing from the catalogue gives an empty name instead of an error.
    /// </summary>
    private OpenData.Pursuer_data Chaser(ChaserEntry c, string nickname, int paragraph) => new()
    {
        id = c.Id, role = c.Name, paragraph = paragraph, speed = c.Speed, view = c.View, attack = c.Attack,
        attack_range = c.AttackRange, attack_speed = c.AttackSpeed,
        enhance_1 = Catalog.Skills.Find(s => s.Id == c.Skill1)?.Name ?? "", type_1 = 1,
        enhance_2 = Catalog.Skills.Find(s => s.Id == c.Skill2)?.Name ?? "", type_2 = 2,
        visual_interval = c.VisualInterval, camp = Camps.Chaser, role_id = c.Id, nickname = nickname, hp = c.Hp,
        bullet = c.Bullet, reload_time = c.ReloadTime, recovery_time = c.RecoveryTime,
    };

    private OpenData.Data Seat(int seat, EscaperEntry e, long uid, string nickname, bool mine, bool trial, long now) => new()
    {
        id = seat, uid = (int)uid, role_id = e.Id, addtime = (int)now, is_use = mine ? 2 : 0, is_trial = trial ? 1 : 0,
        name = e.Name, gender = e.Gender, alert = e.Alert, view = e.View, hp = e.Hp, speed = e.Speed, miss = e.Miss,
        price = e.Price, camp = Camps.Escaper, nickname = nickname, energy = e.Energy,
        dying_time = Catalog.Match.DyingTime, rescue_time = Catalog.Match.RescueTime,
    };

    /// <summary>
    /// The flag is tested and cleared in the same write that adds the record, so repeating the
    /// request is refused.
    /// </summary>
    public async Task<object> RecordAsync(ApiRequest r, CancellationToken ct)
    {
        int win = r.Int(Fields.IsWin, 0, 1);
        // Read raw because an empty grade is valid; the Grades list does the checking.
        string grade = r.Raw(Fields.AssignMark);
        if (!Grades.Contains(grade)) throw ApiException.BadRequest("assignmark must be one of C, B, A, S, SS, SSS or empty");
        await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if ((a.MatchState & (int)MatchFlags.RecordDue) == 0) throw ApiException.Refused("no finished match to record");
            // Clears this one bit only, so a settlement still due stays due.
            a.MatchState &= ~(int)MatchFlags.RecordDue;
            await tx.UpdateAccountAsync(a);
            await tx.AddRecordAsync(new MatchRecordRow
            {
                AccountId = a.Id, IsWin = win, AssignMark = grade, RoleMode = a.LastMode, CreatedAt = rules.Clock.Now,
                Date = rules.Clock.Format("yyyy-MM-dd HH:mm"),
            }, RecordsKept);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>
    /// A player without records gets an empty list, not an error.
    /// </summary>
    public async Task<object> RecordsAsync(ApiRequest r, CancellationToken ct)
    {
        var rows = await rules.Store.ReadAsync(tx => tx.GetRecordsAsync(r.AccountId, RecordsKept), ct);
        return new RecordData
        {
            code = AnswerCodes.Ok, msg = "ok",
            data = rows.ConvertAll(x => new RecordData.Data
            {
                id = (int)x.Id, uid = (int)x.AccountId, is_win = x.IsWin, date = x.Date, assignmark = x.AssignMark, role_mode = x.RoleMode,
            }),
        };
    }
}
