using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Chase.Protocol;

namespace Chase.Game;

/// <summary>
/// Builds every server request, signs it, sends it as a multipart form without blocking the game and hands the
/// answer text to the callback on the main thread in a later frame. A failed exchange answers "".
/// </summary>
public static class HttpRequest
{
    /// <summary>Signing salt shared with the server (build configuration).</summary>
    public static string salt = ProtocolDefaults.SigningSalt;

    /// <summary>Session token from the last login answer, sent in the Authorization header of every other request.</summary>
    public static string SessionToken { get; private set; } = "";

    /// <summary>The server's receipt for the last reward video watched to its end, until a video-gated request uses
    /// it up (each receipt pays one reward, once).</summary>
    public static string RewardReceipt = "";

    /// <summary>Whether a login gave this run a session.</summary>
    public static bool HasSession => SessionToken.Length > 0;

    private static string TakeReceipt()
    {
        string receipt = RewardReceipt;
        RewardReceipt = "";
        return receipt;
    }

    /// <summary>Current time; replaceable so tests can fix it.</summary>
    public static Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;

    public static readonly Dictionary<string, HttpInfo> HttpList = new(StringComparer.Ordinal);

    /// <summary>How long one exchange may take before it counts as failed: a form waiting on it never waits longer.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Callback },
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // let an idle connection go before the server does (it closes them after 15 s), so no request is sent on
        // one the server is closing
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(10),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    { Timeout = RequestTimeout };

    // ---- helpers -------------------------------------------------------------------------------------------

    public static string GetTimeStamp() => RequestSigner.GetTimeStamp(Now());

    public static string GetRandomStr() => RequestSigner.GetRandomStr(() => Random.Range(0, RequestSigner.NonceAlphabet.Length));

    public static string Sha1(string str) => RequestSigner.Sha1(str);

    public static string Md5(string str) => RequestSigner.Md5(str);

    public static string GetSign(string timeStamp, string randomStr) => RequestSigner.GetSign(timeStamp, randomStr, salt);

    /// <summary>Digits of a new device number: 40 random decimal digits carry about 133 bits.</summary>
    public const int DeviceNumberDigits = 40;

    /// <summary>The device number, the player's identity at login: created once and kept under "sb_number". It is
    /// drawn from the system's secure random source, so nobody can guess another player's; a number kept by an
    /// older game (the time of its first start) stays in use.</summary>
    public static string GetIMEI()
    {
        if (PlayerPrefs.HasKey(PrefKeys.sb_number)) return PlayerPrefs.GetString(PrefKeys.sb_number);
        Span<char> digits = stackalloc char[DeviceNumberDigits];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10));
        // a leading zero would be lost by anything that reads the number as a number
        if (digits[0] == '0') digits[0] = (char)('1' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(9));
        string number = new(digits);
        PlayerPrefs.SetString(PrefKeys.sb_number, number);
        return number;
    }

    /// <summary>The platform's standard certificate verdict: accept only when it reports no error.</summary>
    public static bool Callback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    /// <summary>Forgets the session (a new login follows).</summary>
    public static void ResetSession()
    {
        SessionToken = "";
        RewardReceipt = "";
        HttpList.Clear();
    }

    // ---- transport -----------------------------------------------------------------------------------------

    /// <summary>Sends <paramref name="dic"/> to <paramref name="url"/> in the background; <paramref name="cb"/> gets the
    /// answer on the main thread in a later frame ("" when the exchange failed). Returns at once. While a match is
    /// replayed nothing is sent and the recorded answer comes instead (<see cref="ServerAnswers"/>).</summary>
    public static void HttpPostData(string url, IReadOnlyList<KeyValuePair<string, string>> dic, Action<string>? cb)
    {
        var queue = MainThreadQueue.ForCurrentWorld();
        if (!HttpList.TryGetValue(url, out var info)) HttpList[url] = info = new HttpInfo();
        info.state++;
        void Deliver(string answer, HttpFailure failure)
        {
            info.state = Math.Max(0, info.state - 1);
            info.failure = failure;
            if (failure == HttpFailure.None) info.str = answer;
            cb?.Invoke(failure != HttpFailure.None ? "" : answer);
        }
        if (ServerAnswers.Replayed(queue, url, Deliver)) return;
        var deliver = ServerAnswers.Noted(url, Deliver);
        string token = SessionToken;
        _ = Task.Run(async () =>
        {
            string answer = "";
            Exception? failure = null;
            try { answer = await SendAsync(url, dic, token, null, null).ConfigureAwait(false); }
            catch (Exception e) { failure = e; }
            queue.Post(() =>
            {
                if (failure != null) GameLogger.LogError("HttpPostData:" + failure);
                deliver(answer, failure == null ? HttpFailure.None : Classify(failure));
            });
        });
    }

    /// <summary>How the last request to <paramref name="path"/> on the current server failed.</summary>
    public static HttpFailure FailureOf(string path) =>
        HttpList.TryGetValue(Game.ServerUrlPrefix() + path, out var info) ? info.failure : HttpFailure.None;

    /// <summary>True while a request to <paramref name="path"/> on the current server waits for its answer.</summary>
    public static bool IsPending(string path) => HttpList.TryGetValue(Game.ServerUrlPrefix() + path, out var info) && info.state > 0;

    internal static HttpFailure Classify(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is TimeoutException or TaskCanceledException) return HttpFailure.TimedOut;
            if (x is System.Net.Sockets.SocketException se)
                return se.SocketErrorCode == System.Net.Sockets.SocketError.TimedOut ? HttpFailure.TimedOut : HttpFailure.Unreachable;
            if (x is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }) return HttpFailure.Unreachable;
        }
        return HttpFailure.Broken;
    }

    /// <summary>The same exchange as a pending result, optionally with a file part named "file"; it completes on a
    /// worker thread and gives "" when the exchange failed.</summary>
    public static async Task<string> HttpPostData(string url, IReadOnlyList<KeyValuePair<string, string>> dic, string? filepath = null, string? filename = null)
    {
        try { return await SendAsync(url, dic, SessionToken, filepath, filename).ConfigureAwait(false); }
        catch (Exception e)
        {
            GameLogger.LogError("HttpPostData:" + e);
            return "";
        }
    }

    private static async Task<string> SendAsync(string url, IReadOnlyList<KeyValuePair<string, string>> dic, string token, string? filepath, string? filename)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in dic) form.Add(new StringContent(value ?? ""), name);
        if (filepath != null && filename != null) form.Add(new ByteArrayContent(await File.ReadAllBytesAsync(filepath).ConfigureAwait(false)), "file", filename);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        request.Headers.TryAddWithoutValidation("ContentType", "multipart/form-data, boundary=--" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture));
        if (token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s_http.SendAsync(request).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    // ---- endpoints -----------------------------------------------------------------------------------------

    /// <summary>The field list of a request: the own fields, then time stamp, nonce and signature.</summary>
    public static List<KeyValuePair<string, string>> BuildFields(params (string Name, string Value)[] own)
    {
        string timeStamp = GetTimeStamp();
        string randomStr = GetRandomStr();
        string sign = GetSign(timeStamp, randomStr);
        var dic = new List<KeyValuePair<string, string>>(own.Length + 3);
        foreach (var (name, value) in own) dic.Add(new(name, value));
        dic.Add(new(Fields.TimeStamp, timeStamp));
        dic.Add(new(Fields.RandomStr, randomStr));
        dic.Add(new(Fields.Sign, sign));
        return dic;
    }

    private static void Post(string path, Action<string>? callback, params (string, string)[] own) =>
        HttpPostData(Game.ServerUrlPrefix() + path, BuildFields([(Fields.Uid, Game.UserId), .. own]), callback);

    private static string S(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Guest login. The answer's session token is kept for later requests and taken out of the text the
    /// callback receives, so whoever logs the answer never logs the token.</summary>
    public static void LoginPost(IReadOnlyDictionary<string, string>? data, string source, Action<string>? callback)
    {
        string openid = data != null && data.TryGetValue("userID", out var id) ? id : GetIMEI();
        var dic = BuildFields((Fields.Source, source), (Fields.OpenId, openid), (Fields.Channel, Game.channel));
        HttpPostData(Game.ServerUrlPrefix() + ApiPaths.Login, dic, answer => callback?.Invoke(TakeToken(answer)));
    }

    internal static string TakeToken(string answer)
    {
        if (answer.Length == 0) return answer;
        try
        {
            if (JsonNode.Parse(answer) is not JsonObject root || root["data"] is not JsonObject data) return answer;
            if (data["token"] is JsonValue t && t.TryGetValue(out string? token) && !string.IsNullOrEmpty(token)) SessionToken = token;
            data.Remove("token");
            data.Remove("token_expires");
            return root.ToJsonString(ProtocolJson.Options);
        }
        catch (System.Text.Json.JsonException)
        {
            return answer;
        }
    }

    public static void CheckUserPost(Action<string>? callback) => Post(ApiPaths.CheckUser, callback);
    public static void AutonymPost(string name, string card, Action<string>? callback) =>
        Post(ApiPaths.Autonym, callback, (Fields.Name, name), (Fields.Card, card), (Fields.Channel, Game.channel));
    public static void RoleListPost(Action<string>? callback) => Post(ApiPaths.RoleList, callback);
    public static void RoleZhuiListPost(Action<string>? callback) => Post(ApiPaths.PursuerList, callback);
    public static void CutRolePost(int role_id, Action<string>? callback) => Post(ApiPaths.CutRole, callback, (Fields.RoleId, S(role_id)));
    public static void CutZhuiRolePost(int pursuer_id, Action<string>? callback) => Post(ApiPaths.CutPursuer, callback, (Fields.PursuerId, S(pursuer_id)));
    public static void BuyRolePost(int role_id, Action<string>? callback) => Post(ApiPaths.BuyRole, callback, (Fields.RoleId, S(role_id)));
    public static void BuyRoleChipPost(int role_id, int role_chip_id, int is_use, Action<string>? callback) =>
        Post(ApiPaths.BuyRoleChip, callback, (Fields.RoleId, S(role_id)), (Fields.RoleChipId, S(role_chip_id)), (Fields.IsUse, S(is_use)));
    public static void BuyZhuiRoleChipPost(int pursuer_id, int pursuer_chip_id, int is_use, Action<string>? callback) =>
        Post(ApiPaths.BuyPursuerChip, callback, (Fields.PursuerId, S(pursuer_id)), (Fields.PursuerChipId, S(pursuer_chip_id)), (Fields.IsUse, S(is_use)));
    public static void TrialRolePost(int role_id, Action<string>? callback) =>
        Post(ApiPaths.RoleTrial, callback, (Fields.RoleId, S(role_id)), (Fields.Receipt, TakeReceipt()));
    public static void TrialZhuiRolePost(int pursuer_id, Action<string>? callback) =>
        Post(ApiPaths.PursuerTrial, callback, (Fields.PursuerId, S(pursuer_id)), (Fields.Receipt, TakeReceipt()));
    public static void RoleTrialEndPost(int role_id, Action<string>? callback) => Post(ApiPaths.RoleTrialEnd, callback, (Fields.RoleId, S(role_id)));
    public static void ZhuiRoleTrialEndPost(int pursuer_id, Action<string>? callback) => Post(ApiPaths.PursuerTrialEnd, callback, (Fields.PursuerId, S(pursuer_id)));
    public static void PropListPost(Action<string>? callback) => Post(ApiPaths.PropData, callback);
    public static void PropZhuiListPost(Action<string>? callback) => Post(ApiPaths.ZbPropData, callback);
    public static void UserEquipPropPost(int role_mode, Action<string>? callback) => Post(ApiPaths.UserEquipProp, callback, (Fields.RoleMode, S(role_mode)));
    public static void EquipPropPost(int prop_id, int field, int role_mode, Action<string>? callback) =>
        Post(ApiPaths.EquipProp, callback, (Fields.PropId, S(prop_id)), (Fields.Field, S(field)), (Fields.RoleMode, S(role_mode)));
    public static void BuyPropPost(int prop_id, int role_mode, Action<string>? callback) =>
        Post(ApiPaths.BuyProp, callback, (Fields.PropId, S(prop_id)), (Fields.RoleMode, S(role_mode)));
    public static void FreePropPost(int prop_id, int type, int field, int role_mode, Action<string>? callback)
    {
        GameLogger.Log("field " + field);
        // the prop box's free pick has no video and sends no receipt
        Post(ApiPaths.FreeProp, callback, (Fields.PropId, S(prop_id)), (Fields.Type, S(type)), (Fields.Field, S(field)), (Fields.RoleMode, S(role_mode)),
            (Fields.Receipt, TakeReceipt()));
    }
    public static void UsePropPost(int prop_id, int field, int role_mode, Action<string>? callback) =>
        Post(ApiPaths.UseProp, callback, (Fields.PropId, S(prop_id)), (Fields.Field, S(field)), (Fields.RoleMode, S(role_mode)));
    public static void ParagraphPost(Action<string>? callback) => Post(ApiPaths.MyParagraph, callback);
    public static void ParagraphGetRolePost(Action<string>? callback) => Post(ApiPaths.GetParagraphRole, callback);
    public static void ParagraphUpPost(int integral, int balance, Action<string>? callback) =>
        Post(ApiPaths.ParagraphUpgrade, callback, (Fields.Integral, S(integral)), (Fields.Balance, S(balance)));
    public static void ParagraphGetPost(int is_double, Action<string>? callback) =>
        Post(ApiPaths.GetReward, callback, (Fields.IsDouble, S(is_double)), (Fields.Receipt, is_double == 2 ? TakeReceipt() : ""));
    public static void BattleDataPost(int pursuer_id, int role_id, Action<string>? callback) =>
        Post(ApiPaths.OpeningData, callback, (Fields.PursuerId, S(pursuer_id)), (Fields.RoleId, S(role_id)));
    public static void SignDataPost(Action<string>? callback) => Post(ApiPaths.UserSignList, callback);
    public static void GetSignRewardPost(int id, Action<string>? callback) => Post(ApiPaths.GetSign7Day, callback, (Fields.Id, S(id)));
    public static void GetSignRewardDoublePost(int id, Action<string>? callback) => Post(ApiPaths.SignIsAgain, callback, (Fields.Id, S(id)));
    public static void MapChoicePost(int map_id, Action<string>? callback) => Post(ApiPaths.MapChoice, callback, (Fields.MapId, S(map_id)));
    public static void MapRecordPost(Action<string>? callback) => Post(ApiPaths.MapRecord, callback);
    public static void GetCoinPost(Action<string>? callback) => Post(ApiPaths.LookAdvertisementRewardCoin, callback, (Fields.Receipt, TakeReceipt()));

    /// <summary>The reward video stand-in tells the server that a video starts, and that it has played to its end
    /// (the answer carries the receipt).</summary>
    public static void VideoStartPost(Action<string>? callback) => Post(ApiPaths.VideoStart, callback);
    public static void VideoEndPost(string video_id, Action<string>? callback) => Post(ApiPaths.VideoEnd, callback, (Fields.VideoId, video_id));

    /// <summary>The coins of the last settlement once more, after a video.</summary>
    public static void DoubleMatchCoinsPost(Action<string>? callback) => Post(ApiPaths.DoubleMatchCoins, callback, (Fields.Receipt, TakeReceipt()));

    /// <summary>A revive in the running match, after a video.</summary>
    public static void RevivePost(Action<string>? callback) => Post(ApiPaths.Revive, callback, (Fields.Receipt, TakeReceipt()));
    public static void GetRecordPost(Action<string>? callback) => Post(ApiPaths.UserZj, callback);
    public static void SetRecordPost(int is_win, string assignmark, Action<string>? callback) =>
        Post(ApiPaths.GameEndZj, callback, (Fields.IsWin, S(is_win)), (Fields.AssignMark, assignmark));
    public static void GetNoticePost(Action<string>? callback) => Post(ApiPaths.UserNotice, callback);
    public static void ChoiceModePost(int mode, Action<string>? callback) => Post(ApiPaths.ChoiceMode, callback, (Fields.Mode, S(mode)), (Fields.Channel, Game.channel));
    public static void CheckModePost(Action<string>? callback) => Post(ApiPaths.CheckMode, callback, (Fields.Channel, Game.channel));
    public static void TabLogPost(int buried_point_type, Action<string>? callback) =>
        Post(ApiPaths.TabLog, callback, (Fields.BuriedPointType, S(buried_point_type)), (Fields.Channel, Game.channel));
    public static void SkillListPost(Action<string>? callback) => Post(ApiPaths.SkillList, callback, (Fields.Channel, Game.channel));
}
