/*
 * Takes one valid purchase, spoils it in one way per named case, and checks that the server
 * refuses it and leaves balance, props and ledger as they were. The cases sit in a table of
 * functions, and each is run on each storage backend with its own server and two logged-in
 * accounts. The helpers build the fields, replace one of them or sign again, so that a case
 * differs from a good request only where it means to. Two further tests cover ordinary refusals
 * and the request rate.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Api;

/// <summary>Hostile and broken variants of one purchase: each is refused with a clear message and changes nothing.</summary>
public class BadRequestTests
{
    /// <summary>
    /// What a case may use: the running server with its clock and settings, the client, the buying
    /// account and a second account for the mix-up cases.
    /// </summary>
    private sealed record Context(TestServer Server, ApiClient Client, Session Me, Session Other);

    /// <summary>
    /// The good request that the cases start from, signed for the buyer, with prop 1 and side 1.
    /// </summary>
    private static List<KeyValuePair<string, string>> Purchase(Context c) =>
        c.Client.Signed([(Uid, c.Me.UidText), (PropId, "1"), (RoleMode, "1")]);

    /// <summary>
    /// The word "me" stands for the buyer's own token, since a default value cannot refer to the
    /// context. Null is kept as it is and sends no token.
    /// </summary>
    private static Task<Answer> Send(Context c, IEnumerable<KeyValuePair<string, string>> fields, string? token = "me") =>
        c.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(fields), token == "me" ? c.Me.Token : token);

    /// <summary>
    /// Keeps the order of the fields and does not sign again. The signature is made from time
    /// stamp, nonce and salt, so changing the prop leaves it valid and the refusal comes from the
    /// changed field.
    /// </summary>
    private static List<KeyValuePair<string, string>> With(List<KeyValuePair<string, string>> fields, string name, string value) =>
        fields.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToList();

    /// <summary>
    /// Makes a correct signature for whatever time stamp and nonce are given, so the stale, future
    /// and short-nonce cases fail for those values and not for a bad signature.
    /// </summary>
    private static List<KeyValuePair<string, string>> Resigned(Context c, string ts, string nonce) =>
    [
        new(Uid, c.Me.UidText), new(PropId, "1"), new(RoleMode, "1"),
        new(TimeStamp, ts), new(RandomStr, nonce), new(Sign, RequestSigner.GetSign(ts, nonce, c.Server.Settings.Salt)),
    ];

    /// <summary>
    /// Uses the server's clock and not the machine's, so an offset of -301 or 301 seconds is exact.
    /// </summary>
    private static string Now(Context c, int offset = 0) => (c.Server.Clock.UnixSeconds + offset).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key is the case name shown in the test rows. The values are functions, so a request is
    /// built only when its case runs, against that run's server and accounts.
    /// </summary>
    private static readonly Dictionary<string, Func<Context, Task<Answer>>> Cases = new()
    {
        ["missing field"] = c => Send(c, Purchase(c).Where(f => f.Key != RoleMode)),
        ["extra field"] = c => Send(c, [.. Purchase(c), new("coins", "999999")]),
        ["field given twice"] = c => Send(c, [.. Purchase(c), new(PropId, "2")]),
        ["text where a number belongs"] = c => Send(c, With(Purchase(c), PropId, "one")),
        ["fraction"] = c => Send(c, With(Purchase(c), PropId, "1.0")),
        ["huge number"] = c => Send(c, With(Purchase(c), PropId, "99999999999999999999")),
        ["negative number"] = c => Send(c, With(Purchase(c), PropId, "-1")),
        ["side out of range"] = c => Send(c, With(Purchase(c), RoleMode, "3")),
        ["empty number"] = c => Send(c, With(Purchase(c), PropId, "")),
        ["bad signature"] = c => Send(c, With(Purchase(c), Sign, new string('A', 32))),
        ["signature in lower case"] = c => Send(c, Purchase(c).Select(f => f.Key == Sign ? new KeyValuePair<string, string>(Sign, f.Value.ToLowerInvariant()) : f)),
        ["stale time stamp"] = c => Send(c, Resigned(c, Now(c, -301), ApiClient.NewNonce())),
        ["time stamp from the future"] = c => Send(c, Resigned(c, Now(c, 301), ApiClient.NewNonce())),
        ["time stamp not a number"] = c => Send(c, Resigned(c, "17e8", ApiClient.NewNonce())),
        ["short nonce"] = c => Send(c, Resigned(c, Now(c), "abc123XYZ")),
        ["reused nonce"] = async c =>
        {
            // The nonce is first used up by a check request that must succeed, otherwise the
            // second refusal could have another cause. The purchase then repeats the same nonce
            // and time stamp.
            string nonce = ApiClient.NewNonce(), ts = Now(c);
            var first = new List<KeyValuePair<string, string>> { new(Uid, c.Me.UidText), new(TimeStamp, ts), new(RandomStr, nonce), new(Sign, RequestSigner.GetSign(ts, nonce, c.Server.Settings.Salt)) };
            (await c.Client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(first), c.Me.Token)).Ok();
            return await Send(c, Resigned(c, ts, nonce));
        },
        ["missing token"] = c => Send(c, Purchase(c), token: null),
        ["unknown token"] = c => Send(c, Purchase(c), token: "notatokenthatwaseverissued0123456789"),
        ["expired token"] = c =>
        {
            // Moves the clock one hour past the session length instead of waiting for the token to
            // run out.
            c.Server.Clock.Advance(TimeSpan.FromHours(c.Server.Settings.SessionHours + 1));
            return Send(c, Purchase(c));
        },
        ["token of another account"] = c => Send(c, Purchase(c), token: c.Other.Token),
        ["uid of another account"] = c => Send(c, With(Purchase(c), Uid, c.Other.UidText)),
        ["uid not a number"] = c => Send(c, With(Purchase(c), Uid, "1 OR 1=1")),
        ["malformed multipart"] = c =>
        {
            // The body breaks off inside the closing boundary: it ends in "--xy" where "--xyz--"
            // would be needed.
            var body = new ByteArrayContent(Encoding.ASCII.GetBytes("--xyz\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n1\r\n--xy"));
            body.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
            return c.Client.SendAsync(ApiPaths.BuyProp, body, c.Me.Token);
        },
        ["not multipart"] = c => c.Client.SendAsync(ApiPaths.BuyProp, new FormUrlEncodedContent(Purchase(c)), c.Me.Token),
        ["oversized body"] = c => Send(c, [.. Purchase(c), new("padding", new string('x', 70_000))]),
        ["oversized body without a length"] = c =>
        {
            // The same 70,000 characters of padding as in the case before, but sent without a
            // declared length, so the size can be noticed only while the body is read.
            var form = ApiClient.Form([.. Purchase(c), new("padding", new string('x', 70_000))]);
            return c.Client.SendAsync(ApiPaths.BuyProp, new UnknownLength(form), c.Me.Token);
        },
        ["file part"] = c =>
        {
            var form = ApiClient.Form(Purchase(c));
            // The purchase fields are all present and valid; the extra part with a file name is
            // the only thing wrong.
            form.Add(new ByteArrayContent([1, 2, 3]), "file", "a.bin");
            return c.Client.SendAsync(ApiPaths.BuyProp, form, c.Me.Token);
        },
        ["prop of the other side"] = c => Send(c, With(Purchase(c), PropId, "9")),
    };

    /// <summary>Sends its inner content chunked, with no Content-Length.</summary>
    private sealed class UnknownLength : HttpContent
    {
        private readonly HttpContent inner;

        public UnknownLength(HttpContent inner)
        {
            this.inner = inner;
            // The content type has to come along, because it carries the multipart boundary.
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
            // Cleared after the copy, which may have brought the inner length with it.
            Headers.ContentLength = null;
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => inner.CopyToAsync(stream);

        /// <summary>
        /// Returning false tells the HTTP client that the length is unknown, so it does not work
        /// one out.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    /// <summary>
    /// Pairs each backend with each case name. The rows carry only strings, and the test looks the
    /// function up by name, so a new case in the table is run on both backends without further
    /// work.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (string backend in new[] { Backends.Sqlite, Backends.Postgres })
            foreach (string name in Cases.Keys) rows.Add(backend, name);
        return rows;
    }

    [SkippableTheory, MemberData(nameof(Rows))]
    public async Task BadPurchaseIsRefusedAndChangesNothing(string backend, string caseName)
    {
        // A fresh server per row keeps a moved clock or a used nonce from reaching the next case.
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        var me = await client.LoginAsync();
        var other = await client.LoginAsync();

        var answer = await Cases[caseName](new Context(server, client, me, other));

        answer.Refused();
        // A refusal by the game rules also answers with status 200, so this makes sure that the
        // request was turned down as a bad one.
        Assert.NotEqual(200, answer.Status);
        var fresh = await client.LoginAsync(me.OpenId); // a new session, in case the case spent the old one
        // A new account starts with 500 coins and two of prop 1, so these numbers mean that
        // nothing was paid and nothing delivered.
        Assert.Equal(500, await fresh.BalanceAsync());
        Assert.Equal(2, (await fresh.CallAsync(ApiPaths.PropData)).Ok().As<PropData>().data.Single(p => p.id == 1).hava_num);
        var ledger = await server.Store.ReadAsync(tx => tx.GetLedgerAsync(me.Uid), default);
        // The ledger holds just the entry for the starting gift, so no purchase was booked, not
        // even one that was later reversed.
        Assert.Equal("welcome", Assert.Single(ledger).Reason);
        // The answer must not show the client the text of an internal error.
        Assert.DoesNotContain("Exception", answer.Text);
    }

    [SkippableTheory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task UnknownPathAndServerSideRefusalsAnswerJson(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        var me = await client.LoginAsync();
        var notFound = await me.CallAsync("/Prop/buy_props");
        notFound.Refused();
        Assert.Equal((404, AnswerCodes.NotFound), (notFound.Status, notFound.Code));
        // a game-rule refusal is a normal answer with code 0
        var poor = await me.CallAsync(ApiPaths.BuyRole, (RoleId, "8"));
        Assert.Equal((200, AnswerCodes.Refused, "not enough coins"), (poor.Status, poor.Code, poor.Msg));
    }

    [SkippableTheory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RequestsBeyondTheAccountRateAreRefused(string backend)
    {
        // The budget is five requests and refills at 0.01 per second, one request in 100 seconds,
        // so eight quick calls see no refill.
        await using var server = await TestServer.StartAsync(backend, s => { s.RateLimitBurst = 5; s.RateLimitPerSecond = 0.01; });
        var me = await server.Client().LoginAsync();
        var answers = new List<Answer>();
        for (int i = 0; i < 8; i++) answers.Add(await me.CallAsync(ApiPaths.CheckUser));
        Assert.Equal(5, answers.Count(a => a.IsJson && a.Code == 1)); // the login took none of the account's budget
        // Skipping five shows that the order holds too: the first five calls pass and the last
        // three get status 429.
        Assert.All(answers.Skip(5), a => Assert.Equal((429, AnswerCodes.TooManyRequests), (a.Status, a.Code)));
    }
}
