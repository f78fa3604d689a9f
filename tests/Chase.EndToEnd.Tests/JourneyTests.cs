using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// From the menu into a match and back, in the real window with a fresh player and the embedded server, for each
/// side: the side, a locked map that refuses, the loadout, the guided first match skipped to its settlement, then
/// "play again" (or home and the other side), the day's trial offer declined, another character tried through the
/// video, the battle set up with those choices and played to its end by the computer in the player's seat, the
/// settlement, the coins doubled through the video, and back in the menu the coins, the rank, the record and the
/// held props compared with what the server's database holds. Pictures of each step stay in "screenshots/journey-*".
/// </summary>
public class JourneyTests
{
    private static readonly TimeSpan Match = TimeSpan.FromMinutes(7);

    /// <summary>Main menu, map, loadout and start with Tab, Enter and Escape alone; the battle starts with the choices.</summary>
    [Fact]
    public void IntoAMatchFromTheKeyboardAlone()
    {
        using var w = GameWindow.Start("journey-keys", "--channel", "haiwai");
        var game = w.Game;
        int mark = game.Mark();
        w.Press("LoginForm/btn_start");
        w.ExpectTop(mark, "MainForm");
        w.RectOf("MainForm/gif");
        mark = game.Mark();
        w.Key("Escape"); // the new player's poster closes, the sign-in opens by itself
        w.ExpectTop(mark, "SignInForm");
        mark = game.Mark();
        w.Key("Escape");
        w.ExpectTop(mark, "MainForm");
        mark = game.Mark();
        w.Press("MainForm/zoom/btn_tao");
        w.ExpectTop(mark, "ModeChoiceForm");
        MapChoiceReady(w, mark);
        w.Press("ModeChoiceForm/MapChoice/list/btn_map1");
        w.Shot("k1-map");
        mark = game.Mark();
        w.Press("ModeChoiceForm/MapChoice/btn_confirm");
        w.ExpectTop(mark, "PropChoiceForm");
        w.Shot("k2-loadout");
        mark = game.Mark();
        w.Press("PropChoiceForm/btn_start");
        w.ExpectTop(mark, "MatchingForm");
        w.ExpectTop(mark, "BattleForm");
        var battle = w.WaitFields("ui-battle", f => f.ContainsKey("map"), GameWindow.Wait, "the battle");
        Assert.Equal(("1", "1", "False"), (battle["side"], battle["map"], battle["computer"]));
        w.Shot("k3-battle");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void IntoAMatchAndBackWithWhatTheServerHolds(int side)
    {
        using var w = GameWindow.Start("journey-side" + side, "--channel", "haiwai", "--autoplay");
        using var db = new ServerDatabase(w.DatabasePath);
        var game = w.Game;
        int mark = game.Mark();
        w.Click("LoginForm/btn_start");
        w.ExpectTop(mark, "MainForm");
        mark = game.Mark();
        w.Click("MainForm/gif");
        w.ExpectTop(mark, "SignInForm");
        mark = game.Mark();
        w.Click("SignInForm/bg/btn_close");
        w.ExpectTop(mark, "MainForm");
        Assert.Equal(db.Balance.ToString(CultureInfo.InvariantCulture), w.WaitText("MenuForm/zoom/money/num", t => t == db.Balance.ToString(CultureInfo.InvariantCulture)));

        // The first match is the guided one, as an escaper whatever the player came for.
        mark = game.Mark();
        w.Click("MainForm/zoom/btn_tao");
        w.ExpectTop(mark, "ModeChoiceForm");
        MapChoiceReady(w, mark);
        Assert.NotNull(w.WaitText("ModeChoiceForm/MapChoice/list/btn_map2/unlock/Text", t => t.Length > 0));
        w.Click("ModeChoiceForm/MapChoice/list/btn_map1");
        w.ClickOn(Locked(w, "ModeChoiceForm/MapChoice/list/btn_map2")); // refused: map 1 stays chosen
        w.Shot("01-map-choice");
        mark = game.Mark();
        w.Click("ModeChoiceForm/MapChoice/btn_confirm");
        if (game.WaitFor(mark, l => l == "ui-top PropChoiceForm" ? l : null, TimeSpan.FromSeconds(10)) == null)
        {
            // Seen on a very busy machine only: the choice did not take. Once more, as a player would.
            w.Shot("01b-map-choice-again");
            w.Click("ModeChoiceForm/MapChoice/list/btn_map1");
            w.Click("ModeChoiceForm/MapChoice/btn_confirm");
        }
        w.ExpectTop(mark, "PropChoiceForm");
        w.Shot("02-loadout");
        mark = game.Mark();
        w.Click("PropChoiceForm/btn_start");
        var opened = System.Diagnostics.Stopwatch.StartNew();
        w.ExpectTop(mark, "MatchingForm");
        w.Shot("03-matching");
        w.ExpectTop(mark, "BattleForm");
        var guided = w.WaitFields("ui-battle", f => f["role"] == "1" && f["props"] == Slots(db.Equipped(1)), GameWindow.Wait, "the guided battle with the equipped props");
        Assert.Equal(("1", "1", "False"), (guided["side"], guided["map"], guided["computer"]));
        w.Shot("04-guided-battle");
        // The server takes no result sooner than 30 s after the opening: the skip is offered only then, and the
        // settlement below is credited.
        w.Click("BattleForm/btn_skip");
        Assert.True(opened.Elapsed > TimeSpan.FromSeconds(30), "the skip was offered before the server could settle the match");
        mark = game.Mark();
        w.Click("BattleForm/skipPanel/confirm");
        var (coins, firstPoints) = Settlement(w, mark, 1, "05");
        Assert.Equal(500 + coins, db.Balance); // the sign-in was left unclaimed

        mark = game.Mark();
        if (side == 1)
        {
            w.Click("SettleForm/zoom/return"); // play again: straight into the map choice over the menu
            w.ExpectTop(mark, "ModeChoiceForm");
            Assert.NotNull(w.WaitText("MenuForm/zoom/money/num", t => t == db.Balance.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            w.Click("SettleForm/zoom/return_home");
            w.ExpectTop(mark, "MainForm");
            mark = game.Mark();
            w.Click("MainForm/zoom/btn_zhui"); // open now the training is done
            w.ExpectTop(mark, "ModeChoiceForm");
        }

        // Last time's map is chosen already; the loadout offers the day's trial, declined.
        MapChoiceReady(w, mark);
        mark = game.Mark();
        w.Click("ModeChoiceForm/MapChoice/btn_confirm");
        w.ExpectTop(mark, "ExpRoleForm");
        Assert.NotNull(w.WaitText("ExpRoleForm/bg/name", t => t.Length > 0));
        w.Shot("07-trial-offer");
        mark = game.Mark();
        w.Click("ExpRoleForm/bg/btn_cancel");
        w.ExpectTop(mark, "PropChoiceForm");
        // Both slots hold the new player's props: a third is refused with a notice.
        var equipped = db.Equipped(side);
        Assert.Equal(2, equipped.Count(p => p != 0));
        const string props = "ui-rect PropChoiceForm/propList/Viewport/Content/prop";
        Assert.NotNull(game.WaitFor(0, l => l.StartsWith(props, StringComparison.Ordinal) ? l : null, GameWindow.Wait)); // the entries not in a slot
        w.Click(game.Output.Split('\n').First(l => l.StartsWith(props, StringComparison.Ordinal)).Split(' ')[1]);
        Assert.NotNull(w.WaitText("PropChoiceForm/zoom/prompt/Text", t => t.Length > 0, TimeSpan.FromSeconds(10)));
        // Another character, tried through the video; the match starts when it ends.
        int tried = side == 1 ? 3 : 2;
        w.Click($"PropChoiceForm/roleList/Viewport/Content/role{tried}");
        w.Shot("08-other-character");
        mark = game.Mark();
        w.Click("PropChoiceForm/btn_trial");
        Thread.Sleep(1000);
        w.Shot("09-trial-video");
        w.ExpectTop(mark, "MatchingForm");
        w.ExpectTop(mark, "BattleForm");
        var battle = w.WaitFields("ui-battle", f => f["role"] == tried.ToString(CultureInfo.InvariantCulture) && f["props"] == Slots(equipped), GameWindow.Wait,
            "the battle with the tried character and the equipped props");
        Assert.Equal((side.ToString(CultureInfo.InvariantCulture), "1", "True"), (battle["side"], battle["map"], battle["computer"]));
        Thread.Sleep(8000);
        w.Shot("10-battle");
        mark = game.Mark();
        w.WaitFields("ui-battle", f => f["over"] == "True", Match, "the end of the match");
        int before = db.Balance;
        (coins, int points) = Settlement(w, mark, side, "11");
        Assert.Equal(before + coins, db.Balance);

        // Doubling goes through the video and back to the menu, whose header shows what the server holds.
        mark = game.Mark();
        w.Click("SettleForm/zoom/double");
        Thread.Sleep(1000);
        w.Shot("13-double-video");
        w.ExpectTop(mark, "MainForm");
        Assert.Equal(before + 2 * coins, db.Balance);
        string balance = db.Balance.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(balance, w.WaitText("MenuForm/zoom/money/num", t => t == balance));
        var record = db.LastRecord;
        Assert.Equal(side, record.Side);
        // The probe prints a text only when it changes: the new record's grade is its row's text now, or one
        // printed since the menu came back.
        string grade = "MainForm/record/Viewport/Content/record" + record.Id.ToString(CultureInfo.InvariantCulture) + "/grade";
        Assert.NotNull(game.WaitFor(mark, l => l == "ui-text " + grade + "=" + record.Grade || game.UiText(grade) == record.Grade ? l : null, GameWindow.Wait));
        w.Shot("14-menu");

        var (rank, rankPoints) = db.Rank;
        Assert.Equal((1, Math.Max(0, firstPoints + points)), (rank, rankPoints)); // two matches stay below the first rank-up
        mark = game.Mark();
        w.Click("MenuForm/zoom/img_dan");
        w.ExpectTop(mark, "DanForm");
        Assert.NotNull(w.WaitText("DanForm/zoom/Slider/Text", t => t.StartsWith(rankPoints.ToString(CultureInfo.InvariantCulture) + "/", StringComparison.Ordinal)));
        w.Shot("15-rank");
        mark = game.Mark();
        w.Key("Escape");
        w.ExpectTop(mark, "MainForm");

        // The shop's held counts are the server's.
        mark = game.Mark();
        w.Click("MainForm/zoom/btn_prop");
        w.ExpectTop(mark, "PropForm");
        foreach (var (prop, count) in db.Held(side))
            Assert.NotNull(w.WaitText($"PropForm/zoom/list/Viewport/Content/prop{prop}/count", t => t == "×" + count.ToString(CultureInfo.InvariantCulture)));
        w.Shot("16-held-props");

        Assert.Equal(0, w.CloseAndWaitForExit());
    }

    /// <summary>From the end of a battle to the settlement with its buttons free: the escaper's story first, a chip
    /// a trial brought closed. The coins and rank points it shows.</summary>
    private static (int Coins, int Points) Settlement(GameWindow w, int mark, int side, string step)
    {
        if (side == 1)
        {
            w.ExpectTop(mark, "TransitionsForm");
            w.Shot(step + "-story");
            for (int i = 0; i < 6 && w.Game.WaitFor(mark, l => l == "ui-top SettleForm" ? l : null, TimeSpan.FromSeconds(2)) == null; i++)
                w.Click("TransitionsForm/Button");
        }
        w.ExpectTop(mark, "SettleForm");
        // The buttons are held until the server took the result; then the double button is free.
        var game = w.Game;
        Assert.NotNull(game.WaitFor(mark, l => l.StartsWith("ui-locked SettleForm/zoom/double ", StringComparison.Ordinal) ? l : null, GameWindow.Wait));
        int locked = game.Output.Split('\n').ToList().FindLastIndex(l => l.StartsWith("ui-locked SettleForm/zoom/double ", StringComparison.Ordinal));
        var freed = game.WaitFor(locked, l => l.StartsWith("ui-rect SettleForm/zoom/double ", StringComparison.Ordinal)
            || l.StartsWith("ui-text SettleForm/zoom/report/Text=", StringComparison.Ordinal) ? l : null, GameWindow.Wait);
        Assert.True(freed?.StartsWith("ui-rect", StringComparison.Ordinal) == true, "the settlement was not credited: " + freed);
        if (game.WaitFor(mark, l => l == "ui-top GetForm" ? l : null, TimeSpan.FromSeconds(2)) != null)
        {
            w.Shot(step + "-trial-chip");
            int closed = game.Mark();
            w.Click("GetForm/zoom");
            w.ExpectTop(closed, "SettleForm");
        }
        string group = side == 1 ? "tao" : "zhui";
        int coins = int.Parse(w.WaitText($"SettleForm/zoom/{group}/gold", t => t.Length > 0)!, CultureInfo.InvariantCulture);
        int points = int.Parse(w.WaitText($"SettleForm/zoom/{group}/integral", t => t.Length > 0)!, CultureInfo.InvariantCulture);
        Thread.Sleep(1500); // the rank bar's run
        w.Shot(step + "-settlement");
        return (coins, points);
    }

    /// <summary>The map choice wires its maps when it opens and then selects last time's: wait for that answer,
    /// so a click on a busy machine does not land on maps not yet wired.</summary>
    private static void MapChoiceReady(GameWindow w, int mark) =>
        Assert.NotNull(w.Game.WaitFor(mark, l => l.Contains("上次选择地图", StringComparison.Ordinal) ? l : null, GameWindow.Wait));

    private static (int X, int Y, int W, int H) Locked(GameWindow w, string path)
    {
        Assert.NotNull(w.Game.WaitFor(0, l => l.StartsWith("ui-locked " + path + " ", StringComparison.Ordinal) ? l : null, GameWindow.Wait));
        return w.Game.UiRect(path, "ui-locked")!.Value;
    }

    /// <summary>The two slots as the battle screen shows them: "prop_N" or "-" for an empty one.</summary>
    private static string Slots(int[] props) => string.Join(',', props.Select(p => p == 0 ? "-" : "prop_" + p.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The embedded server's SQLite file, read beside the running game (one player in it).</summary>
    private sealed class ServerDatabase : IDisposable
    {
        private readonly string _path;

        public ServerDatabase(string path) => _path = path;

        private T Read<T>(string sql, Func<SqliteDataReader, T> row, params (string, object)[] args)
        {
            using var c = new SqliteConnection($"Data Source={_path};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
            using var r = cmd.ExecuteReader();
            return row(r);
        }

        public int Balance => Read("SELECT balance FROM accounts", r => r.Read() ? r.GetInt32(0) : -1);

        public (int Rank, int Points) Rank => Read("SELECT paragraph, rank_points FROM accounts", r => r.Read() ? (r.GetInt32(0), r.GetInt32(1)) : (0, 0));

        public (long Id, int Side, string Grade) LastRecord =>
            Read("SELECT id, role_mode, assignmark FROM records ORDER BY id DESC LIMIT 1", r => r.Read() ? (r.GetInt64(0), r.GetInt32(1), r.GetString(2)) : (0, 0, ""));

        /// <summary>Slot 1 and slot 2 of a side, 0 when empty.</summary>
        public int[] Equipped(int side) => Read("SELECT field, prop_id FROM equips WHERE camp = $c", r =>
        {
            var slots = new int[2];
            while (r.Read()) if (r.GetInt32(0) is 1 or 2) slots[r.GetInt32(0) - 1] = r.GetInt32(1);
            return slots;
        }, ("$c", side));

        /// <summary>Every prop of a side the player holds, with its count.</summary>
        public List<(int Prop, int Count)> Held(int side) => Read("SELECT prop_id, count FROM props WHERE camp = $c AND count > 0", r =>
        {
            var list = new List<(int, int)>();
            while (r.Read()) list.Add((r.GetInt32(0), r.GetInt32(1)));
            return list;
        }, ("$c", side));

        public void Dispose() => SqliteConnection.ClearAllPools();
    }
}
