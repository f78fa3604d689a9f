/*
 * Checks the client's HTTP layer from both ends. A recorder server captures the form fields of
 * each request, which are then compared with the protocol's endpoint table, while the embedded
 * game server is used where real answers matter. Further tests pin the signature, nonce and device
 * number helpers, the thread and frame in which an answer arrives, and the result of a lost
 * connection. Answers reach their callbacks only while frames are stepped, so a test sends first
 * and then calls StepUntil on a captured variable.
 */
using System.Text.RegularExpressions;
using Chase.Engine;
using Chase.Game;
using Chase.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Chase.Game.Tests.Net;

public class HttpRequestTests : NetFixture
{
    /// <summary>
    /// Names keeps the order of the parts in the body, which Values, a dictionary, does not
    /// promise. Authorization is an empty string when the header is absent.
    /// </summary>
    private sealed record Seen(string Path, List<string> Names, Dictionary<string, string> Values, string Authorization);

    /// <summary>Records every request's part names in body order and answers a login-like success.</summary>
    private static WebApplication StartRecorder(List<Seen> seen)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; the test reads the resulting address from
        // recorder.Urls after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        // The catch-all route accepts any path, so a request to an unexpected address is recorded
        // as well.
        app.MapPost("/{**rest}", async (HttpContext ctx) =>
        {
            string body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            // For each multipart section, group 1 takes the name with or without quotes, the
            // middle skips the rest of the header lines up to the blank line, and group 2 takes
            // the first line of the value. A part with name="uid", a blank line and 7 gives uid
            // and 7.
            var parts = Regex.Matches(body, "name=\"?([^\";\\r\\n]+)\"?[^\\r\\n]*\\r\\n(?:[^\\r\\n]+\\r\\n)*\\r\\n([^\\r\\n]*)");
            // Requests are handled concurrently on server threads, so the list needs the lock.
            // ToDictionary throws on a repeated field name, which means such a request is not
            // recorded and the lookup by path fails later.
            lock (seen) seen.Add(new Seen(ctx.Request.Path.Value!, parts.Select(m => m.Groups[1].Value).ToList(),
                parts.ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value), ctx.Request.Headers.Authorization.ToString()));
            // The same answer serves each path. Its token is the value that the later requests
            // must carry in their header.
            return Results.Text("{\"code\":1,\"msg\":\"ok\",\"data\":{\"id\":\"7\",\"token\":\"secret-token-123456\",\"token_expires\":1}}", "application/json");
        });
        // Blocks until the server listens, because its address is read right after this method
        // returns.
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }

    private static void Stop(WebApplication app) => app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// One row for each endpoint other than login, which the test sends separately. The path is
    /// only a label for the reader: the loop discards it and finds requests by the path the
    /// recorder saw. A new endpoint needs a row here, or the count check fails.
    /// </summary>
    private static readonly (string Path, Action<Action<string>> Send)[] Calls =
    [
        (ApiPaths.CheckUser, cb => HttpRequest.CheckUserPost(cb)),
        (ApiPaths.Autonym, cb => HttpRequest.AutonymPost("张三", "11010519491231002X", cb)),
        (ApiPaths.RoleList, cb => HttpRequest.RoleListPost(cb)),
        (ApiPaths.PursuerList, cb => HttpRequest.RoleZhuiListPost(cb)),
        (ApiPaths.CutRole, cb => HttpRequest.CutRolePost(2, cb)),
        (ApiPaths.CutPursuer, cb => HttpRequest.CutZhuiRolePost(2, cb)),
        (ApiPaths.BuyRole, cb => HttpRequest.BuyRolePost(3, cb)),
        (ApiPaths.BuyRoleChip, cb => HttpRequest.BuyRoleChipPost(3, 1, 0, cb)),
        (ApiPaths.BuyPursuerChip, cb => HttpRequest.BuyZhuiRoleChipPost(3, 1, 0, cb)),
        (ApiPaths.RoleTrial, cb => HttpRequest.TrialRolePost(4, cb)),
        (ApiPaths.PursuerTrial, cb => HttpRequest.TrialZhuiRolePost(4, cb)),
        (ApiPaths.RoleTrialEnd, cb => HttpRequest.RoleTrialEndPost(4, cb)),
        (ApiPaths.PursuerTrialEnd, cb => HttpRequest.ZhuiRoleTrialEndPost(4, cb)),
        (ApiPaths.PropData, cb => HttpRequest.PropListPost(cb)),
        (ApiPaths.ZbPropData, cb => HttpRequest.PropZhuiListPost(cb)),
        (ApiPaths.UserEquipProp, cb => HttpRequest.UserEquipPropPost(2, cb)),
        (ApiPaths.EquipProp, cb => HttpRequest.EquipPropPost(5, 1, 1, cb)),
        (ApiPaths.BuyProp, cb => HttpRequest.BuyPropPost(5, 1, cb)),
        (ApiPaths.FreeProp, cb => HttpRequest.FreePropPost(5, 2, 2, 1, cb)),
        (ApiPaths.UseProp, cb => HttpRequest.UsePropPost(5, 2, 1, cb)),
        (ApiPaths.MyParagraph, cb => HttpRequest.ParagraphPost(cb)),
        (ApiPaths.GetParagraphRole, cb => HttpRequest.ParagraphGetRolePost(cb)),
        (ApiPaths.ParagraphUpgrade, cb => HttpRequest.ParagraphUpPost(25, 500, cb)),
        (ApiPaths.GetReward, cb => HttpRequest.ParagraphGetPost(2, cb)),
        (ApiPaths.OpeningData, cb => HttpRequest.BattleDataPost(1, 2, cb)),
        (ApiPaths.UserSignList, cb => HttpRequest.SignDataPost(cb)),
        (ApiPaths.GetSign7Day, cb => HttpRequest.GetSignRewardPost(3, cb)),
        (ApiPaths.SignIsAgain, cb => HttpRequest.GetSignRewardDoublePost(3, cb)),
        (ApiPaths.MapChoice, cb => HttpRequest.MapChoicePost(2, cb)),
        (ApiPaths.MapRecord, cb => HttpRequest.MapRecordPost(cb)),
        (ApiPaths.LookAdvertisementRewardCoin, cb => HttpRequest.GetCoinPost(cb)),
        (ApiPaths.VideoStart, cb => HttpRequest.VideoStartPost(cb)),
        (ApiPaths.VideoEnd, cb => HttpRequest.VideoEndPost("v1", cb)),
        (ApiPaths.DoubleMatchCoins, cb => HttpRequest.DoubleMatchCoinsPost(cb)),
        (ApiPaths.Revive, cb => HttpRequest.RevivePost(cb)),
        (ApiPaths.UserZj, cb => HttpRequest.GetRecordPost(cb)),
        (ApiPaths.GameEndZj, cb => HttpRequest.SetRecordPost(1, "SS", cb)),
        (ApiPaths.UserNotice, cb => HttpRequest.GetNoticePost(cb)),
        (ApiPaths.ChoiceMode, cb => HttpRequest.ChoiceModePost(2, cb)),
        (ApiPaths.CheckMode, cb => HttpRequest.CheckModePost(cb)),
        (ApiPaths.TabLog, cb => HttpRequest.TabLogPost(14, cb)),
        (ApiPaths.SkillList, cb => HttpRequest.SkillListPost(cb)),
    ];

    [Fact]
    public void EveryRequestCarriesExactlyItsFieldsInOrderSignedAndWithTheSession()
    {
        var seen = new List<Seen>();
        var recorder = StartRecorder(seen);
        try
        {
            Game.urlPrefix = recorder.Urls.First();
            Game.UserId = "7";
            string? loginAnswer = null;
            // No open id is passed; the check further down expects the device number from GetIMEI
            // in its place.
            HttpRequest.LoginPost(null, "yk", a => loginAnswer = a);
            StepUntil(() => loginAnswer != null, "login");
            // The recorder did send the token, so it has to be stored for the session and taken
            // out of the text before the callback gets it.
            Assert.DoesNotContain("secret-token", loginAnswer); // the login form logs this text
            Assert.Equal("secret-token-123456", HttpRequest.SessionToken);

            int answered = 0;
            // These go out only after the login was answered, since they carry its token. They are
            // sent without waiting for one another, so the recorded order across requests is not
            // fixed.
            foreach (var (_, send) in Calls) send(_ => answered++);
            StepUntil(() => answered == Calls.Length, "all answers");

            // The extra one is the login.
            Assert.Equal(ApiEndpoints.All.Count, Calls.Length + 1);
            foreach (var endpoint in ApiEndpoints.All)
            {
                // Single fails on a missing request as well as on one sent twice.
                var request = seen.Single(s => s.Path == endpoint.Path);
                // Compares sequences, so an extra, missing or moved field fails.
                Assert.Equal(endpoint.AllFields, request.Names);
                // Recomputed from the timestamp and nonce found in the request itself, so neither
                // clock nor random numbers have to be fixed.
                Assert.Equal(RequestSigner.GetSign(request.Values[Fields.TimeStamp], request.Values[Fields.RandomStr], ProtocolDefaults.SigningSalt), request.Values[Fields.Sign]);
                if (endpoint.NeedsSession)
                {
                    Assert.Equal("7", request.Values[Fields.Uid]);
                    Assert.Equal("Bearer secret-token-123456", request.Authorization);
                }
            }
            var login = seen.Single(s => s.Path == ApiPaths.Login);
            Assert.Equal(HttpRequest.GetIMEI(), login.Values[Fields.OpenId]);
            Assert.Equal(("yk", "tap"), (login.Values[Fields.Source], login.Values[Fields.Channel]));
            Assert.True(Log.Contains("field 2"), "FreePropPost logs the slot before sending");
        }
        finally { Stop(recorder); }
    }

    [Fact]
    public void HelpersMatchTheAgreedSignatureNonceAndDeviceNumber()
    {
        // With the salt fixed, the expected text depends only on the values written in these two
        // lines, so a change to the signing scheme shows up here.
        HttpRequest.salt = "q7m2x9k4";
        Assert.Equal("6E26D482610257CFA7FCE5409CE9B0C5", HttpRequest.GetSign("1700000000", "aB3dE5gH7j"));
        string nonce = HttpRequest.GetRandomStr();
        Assert.Equal(10, nonce.Length);
        Assert.All(nonce, c => Assert.Contains(c, RequestSigner.NonceAlphabet));
        // drawn from the engine's seeded generator
        Chase.Engine.Random.InitState(7);
        string a = HttpRequest.GetRandomStr();
        Chase.Engine.Random.InitState(7);
        Assert.Equal(a, HttpRequest.GetRandomStr());

        // a new device number is random (not the clock), all digits like the numbers before it, and kept
        Assert.False(PlayerPrefs.HasKey(PrefKeys.sb_number));
        string number = HttpRequest.GetIMEI();
        Assert.Matches("^[0-9]{40}$", number);
        Assert.Equal(number, PlayerPrefs.GetString(PrefKeys.sb_number));
        Assert.Equal(number, HttpRequest.GetIMEI()); // never changes afterwards
        PlayerPrefs.DeleteKey(PrefKeys.sb_number);
        // Deleting the entry forces a new draw; two equal runs of forty random digits are
        // practically impossible.
        Assert.NotEqual(number, HttpRequest.GetIMEI());
        // a number stored by an older game (the time of its first start) stays the player's identity
        PlayerPrefs.SetString(PrefKeys.sb_number, "1766470000");
        // Ten digits instead of forty: a stored number is returned as it is, whatever its length.
        Assert.Equal("1766470000", HttpRequest.GetIMEI());
    }

    [Fact]
    public void AnswerComesOnTheMainThreadInALaterFrame()
    {
        StartServer();
        Login();
        bool onMain = false;
        int sentInFrame = -1, answeredInFrame = -1;
        string? answer = null;
        // sent inside a frame that then waits long enough for the answer to be there: it still waits for the next frame
        MainThreadQueue.ForCurrentWorld().Post(() =>
        {
            sentInFrame = Time.frameCount;
            HttpRequest.CheckUserPost(a => { answer = a; onMain = Debug.IsMainThread; answeredInFrame = Time.frameCount; });
            Thread.Sleep(300);
            Assert.Null(answer);
        });
        StepUntil(() => answer != null, "check_user");
        Assert.True(onMain);
        // Strictly greater: an answer delivered within the sending frame would fail.
        Assert.True(answeredInFrame > sentInFrame, $"sent in frame {sentInFrame}, answered in frame {answeredInFrame}");
        Assert.Contains("\"balance\":500", answer);
    }

    [Fact]
    public void ADroppedConnectionGivesAnEmptyAnswerAndLogsTheFailure()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // Read while the listener is still running; the system chose the port because 0 was
        // requested.
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        Game.urlPrefix = $"http://127.0.0.1:{port}";
        string? answer = null;
        HttpRequest.CheckUserPost(a => answer = a);
        StepUntil(() => answer != null, "the failure");
        // At this level a failure does reach the callback, as an empty string. GameData is the
        // layer that then skips its own callback.
        Assert.Equal("", answer);
        Assert.True(Log.Contains("HttpPostData:"));
    }

    [Fact]
    public void TwoPurchasesInARowBothReachTheServerAndGetTheirOwnAnswers()
    {
        StartServer();
        Login();
        string? first = null, second = null, third = null;
        HttpRequest.BuyPropPost(1, 1, a => first = a);
        // The first purchase is completed before the pair, so that an older answer exists which
        // could be handed out by mistake.
        StepUntil(() => first != null, "first purchase");
        // the next two go out while the other is outstanding; neither gets an older answer
        HttpRequest.BuyPropPost(1, 1, a => second = a);
        HttpRequest.BuyPropPost(1, 1, a => third = a);
        StepUntil(() => second != null && third != null, "two more purchases");
        var counts = new[] { first!, second!, third! }.Select(a => System.Text.Json.JsonDocument.Parse(a).RootElement.GetProperty("data").GetProperty("hava_num").GetInt32()).ToList();
        // The guest starts with two of this prop, so three purchases give 3, 4 and 5. They are
        // sorted because the two overlapping requests may be handled in either order; a shared
        // answer would show as a repeated count.
        Assert.Equal([3, 4, 5], counts.Order());
        string? balance = null;
        HttpRequest.CheckUserPost(a => balance = a);
        StepUntil(() => balance != null, "balance");
        // Three purchases at 100 coins each take the starting 500 down to 200, so each one was
        // charged exactly once.
        Assert.Contains("\"balance\":200", balance);
    }
}
