/*
 * Plays the game client for the tests. PostAsync adds time, nonce and signature to the caller's
 * fields, packs them as a form and passes them to SendAsync, which returns an Answer. LoginAsync
 * turns a successful login into a Session, whose calls go back through the same client with the
 * uid and token added. Sessions borrow the client, so it must stay undisposed while they are in
 * use.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Chase.Protocol;

namespace Chase.Server.Tests.Support;

/// <summary>A minimal game client: signs requests the way the game does and sends them as multipart forms.</summary>
public sealed class ApiClient(string baseUrl, Func<long> now, string salt = ProtocolDefaults.SigningSalt, System.Net.IPAddress? from = null) : IDisposable
{
    private readonly HttpClient _http = new(From(from)) { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>A handler whose connections leave from <paramref name="from"/> (any 127.x.y.z works on loopback), so a
    /// test can play several client addresses at once.</summary>
    public static SocketsHttpHandler From(System.Net.IPAddress? from) => new()
    {
        ConnectCallback = from is null ? null : async (context, ct) =>
        {
            // Runs only when an address was given; with a null callback the handler connects in
            // its usual way.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Port 0 fixes only the source address and leaves the port to the system, so many
                // connections can share one address.
                socket.Bind(new System.Net.IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream now owns the socket and closes it; until this point a failure has to
                // dispose it here.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public string BaseUrl { get; } = baseUrl;

    public static string NewNonce() => RequestSigner.GetRandomStr(() => Random.Shared.Next(RequestSigner.NonceAlphabet.Length));

    /// <summary>The own fields followed by timeStamp, randomStr and sign.</summary>
    public List<KeyValuePair<string, string>> Signed(IEnumerable<(string Name, string Value)> own)
    {
        var list = own.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        // The clock is read for each request, so a test that moves its own clock changes the next
        // time stamp.
        string ts = now().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string nonce = NewNonce();
        list.Add(new(Fields.TimeStamp, ts));
        list.Add(new(Fields.RandomStr, nonce));
        // Must use the same ts and nonce that went into the list, since the server recomputes the
        // signature from the fields it receives.
        list.Add(new(Fields.Sign, RequestSigner.GetSign(ts, nonce, salt)));
        return list;
    }

    public static MultipartFormDataContent Form(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        return form;
    }

    public Task<Answer> PostAsync(string path, IEnumerable<(string, string)> own, string? token = null) =>
        SendAsync(path, Form(Signed(own)), token);

    public async Task<Answer> SendAsync(string path, HttpContent content, string? token)
    {
        // Disposing the request also disposes its content, so a form can be sent only once; build
        // a new one from the same fields to send them again.
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = content };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        // Error statuses do not throw here; they become an Answer so that tests can inspect
        // refusals.
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Session> LoginAsync(string? openId = null)
    {
        // Without an open id each call logs in a new player; pass one to come back to an existing
        // account.
        openId ??= NewOpenId();
        var answer = (await PostAsync(ApiPaths.Login, [(Fields.Source, "yk"), (Fields.OpenId, openId), (Fields.Channel, "tap")])).Ok();
        var data = answer.Data;
        // The id arrives as a JSON string, not a number, hence the parse.
        return new Session(this, long.Parse(data.GetProperty("id").GetString()!, CultureInfo.InvariantCulture), data.GetProperty("token").GetString()!, openId);
    }

    /// <summary>
    /// The letter t and 20 hex digits of a new GUID: 21 characters, practically unique for each
    /// call.
    /// </summary>
    public static string NewOpenId() => "t" + Guid.NewGuid().ToString("N")[..20];

    public void Dispose() => _http.Dispose();
}

/// <summary>A logged-in player: every call sends "uid" first and the session token in the Authorization header.</summary>
public sealed record Session(ApiClient Client, long Uid, string Token, string OpenId)
{
    public string UidText => Uid.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Task<Answer> CallAsync(string path, params (string Name, string Value)[] fields) =>
        Client.PostAsync(path, [(Fields.Uid, UidText), .. fields], Token);

    /// <summary>
    /// Returns a copy with the same uid and token, which lets a test carry a login to another
    /// server or source address.
    /// </summary>
    public Session On(ApiClient other) => this with { Client = other };

    /// <summary>
    /// Asks the server each time and fails the test if the call is refused, so the balance is never
    /// a remembered value.
    /// </summary>
    public async Task<int> BalanceAsync() =>
        (await CallAsync(ApiPaths.CheckUser)).Ok().Data.GetProperty("balance").GetInt32();
}
