/*
 * Compares the role list that RoleListRenderer assembles from separately rendered entries with
 * what JsonSerializer writes for the whole list. Describe turns a state into the full record and
 * serves both sides, so any difference comes from the renderer.
 */
using System.Text.Json;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Rules;
using State = Chase.Server.Rules.RoleListRenderer.EntryState;

namespace Chase.Server.Tests.Rules;

public class RoleListRendererTests
{
    /// <summary>
    /// The quotes, the markup characters and the non-ASCII letter force escaping, which must match
    /// too. Status is unpacked from the lowest bit up: 5 becomes 1, 0, 1, 0 and 15 becomes four
    /// ones.
    /// </summary>
    private static RoleData.Data Describe(State s) => new()
    {
        id = s.Id, name = "Runner \"R\" 张", gender = 1, alert = "0.3", view = "1.4", hp = 320, speed = 1.05, miss = 0.05,
        price = 1500, camp = s.Camp, describe = "<b>fast</b> & light", skill1_id = 1, skill2_id = 2,
        is_use = s.IsUse, is_trial = s.IsTrial, role_js_time = s.JsTime,
        status = [.. Enumerable.Range(0, 4).Select(i => (s.Status & (1 << i)) != 0 ? 1 : 0)],
    };

    public static TheoryData<State[]> Lists => new()
    {
        Array.Empty<State>(),
        new[] { new State(1, 1, 2, 0, 0, 15) },
        new[] { new State(1, 1, 2, 0, 0, 15), new State(1, 2, 3, 1, 1, 5), new State(1, 3, 0, 0, 1, 0) },
        // the same character in other states and on the other side: no entry may stand in for another
        new[] { new State(1, 2, 0, 0, 1, 5), new State(2, 2, 0, 0, 1, 5), new State(1, 2, 0, 0, 1, 4) },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void WritesTheBytesTheSerializerWritesForTheWholeList(State[] states)
    {
        var renderer = new RoleListRenderer();
        var expected = JsonSerializer.SerializeToUtf8Bytes(
            new RoleData { code = AnswerCodes.Ok, msg = "ok", data = [.. states.Select(Describe)] }, ProtocolJson.Options);
        // twice: the second list comes from remembered entries
        for (int round = 0; round < 2; round++)
        {
            // Entry receives Describe along with the state, so it can build an entry it does not
            // remember yet.
            var answer = renderer.List([.. states.Select(s => renderer.Entry(s, Describe))]);
            Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), System.Text.Encoding.UTF8.GetString(answer.ToArray()));
        }
    }
}
