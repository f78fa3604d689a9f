/*
 * Changes an account on one server, shuts that server down and checks through a second one on the
 * same storage that everything is still there, including the session itself.
 */
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Api;

public class PersistenceTests
{
    public static TheoryData<string> Backends => Support.Backends.All;

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task DataAndSessionsSurviveARestart(string backend)
    {
        // Declared outside the using block because the stopped server is still needed to start its
        // sibling.
        var first = await TestServer.StartAsync(backend);
        Session me;
        await using (first)
        {
            me = await first.Client().LoginAsync();
            (await me.CallAsync(ApiPaths.BuyProp, (PropId, "4"), (RoleMode, "1"))).Ok();
            (await me.CallAsync(ApiPaths.EquipProp, (PropId, "4"), (Field, "2"), (RoleMode, "1"))).Ok();
            (await me.CallAsync(ApiPaths.GetSign7Day, (Id, "1"))).Ok();
            (await me.CallAsync(ApiPaths.MapChoice, (MapId, "3"))).Ok();
        }

        await using var second = await first.StartSiblingAsync();
        // Keeps the old token and does not log in again, so the calls below succeed only if the
        // session was stored too.
        var again = me.On(second.Client());
        Assert.Equal(500 - 120 + 100, await again.BalanceAsync());
        // Slot 1 still has its starting prop, and slot 2 the one equipped before the restart.
        Assert.Equal([(1, 1), (2, 4)], (await again.CallAsync(ApiPaths.UserEquipProp, (RoleMode, "1"))).As<EquipPropData>().data.Select(e => (e.field, e.prop_id)));
        Assert.Equal(1, (await again.CallAsync(ApiPaths.UserSignList)).As<SignData>().data[0].is_draw);
        Assert.Equal(3, (await again.CallAsync(ApiPaths.MapRecord)).Ok().Data.GetProperty("map_id").GetInt32());
        var login = await second.Client().LoginAsync(me.OpenId);
        Assert.Equal(me.Uid, login.Uid);
    }
}
