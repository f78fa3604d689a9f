/*
 * Binds the HTTP paths to the rule services while the application is being set up. Map fetches the
 * gate and the rule objects once, and its local function On ties a path to a handler, so a request
 * runs from its route through RequestGate.HandleAsync to the rule method. Handlers that need a
 * fixed camp or field name are wrapped in lambdas; the others are passed as they are. After the
 * last On call the mapped paths are checked against ApiEndpoints.All. The health, ping and
 * fallback routes answer through AnswerWriter without passing the gate.
 */
using Chase.Protocol;
using Chase.Server.Catalog;
using Chase.Server.Rules;
using Chase.Server.Storage;

namespace Chase.Server.Api;

/// <summary>Maps every endpoint onto its rule, one route group per path prefix, each through the request gate.</summary>
public static class ApiRoutes
{
    public static void Map(WebApplication app)
    {
        // GetRequiredService throws when a service is not registered, so a gap in the
        // registrations stops the set-up here instead of failing a later request. The route
        // lambdas capture these instances and share them between concurrent requests.
        var gate = app.Services.GetRequiredService<RequestGate>();
        var account = app.Services.GetRequiredService<AccountRules>();
        var roles = app.Services.GetRequiredService<RoleRules>();
        var props = app.Services.GetRequiredService<PropRules>();
        var ranks = app.Services.GetRequiredService<RankRules>();
        var sign = app.Services.GetRequiredService<SignInRules>();
        var match = app.Services.GetRequiredService<MatchRules>();
        var videos = app.Services.GetRequiredService<RewardVideoRules>();

        var groups = new Dictionary<string, RouteGroupBuilder>(StringComparer.Ordinal);
        // Filled only by On, so an endpoint mapped in another way would be reported as missing by
        // the check further down.
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        void On(string path, RequestGate.Handler handler)
        {
            // The search starts at 1 to pass over the leading slash: "/a/b" gives cut 2, prefix
            // "/a" and remainder "/b". A path must have a second slash, because a cut of -1 makes
            // the slice below throw.
            int cut = path.IndexOf('/', 1);
            string prefix = path[..cut];
            if (!groups.TryGetValue(prefix, out var group)) groups[prefix] = group = app.MapGroup(prefix);
            // Looked up here and captured by the lambda, so the requests do not repeat the lookup.
            var endpoint = ApiEndpoints.Get(path);
            group.MapPost(path[cut..], (HttpContext ctx) => gate.HandleAsync(ctx, endpoint, handler));
            mapped.Add(path);
        }

        On(ApiPaths.Login, account.LoginAsync);
        On(ApiPaths.CheckUser, account.CheckUserAsync);
        On(ApiPaths.Autonym, account.AutonymAsync);
        On(ApiPaths.MapChoice, account.MapChoiceAsync);
        On(ApiPaths.MapRecord, account.MapRecordAsync);
        On(ApiPaths.ChoiceMode, account.ChoiceModeAsync);
        On(ApiPaths.CheckMode, account.CheckModeAsync);
        On(ApiPaths.UserNotice, account.NoticeAsync);
        On(ApiPaths.TabLog, account.TabLogAsync);
        On(ApiPaths.LookAdvertisementRewardCoin, account.VideoCoinsAsync);

        // Both camps run the same rule methods; the camp and the name of the id field passed here
        // are what tells the paths apart, so the two must be changed together.
        On(ApiPaths.RoleList, (r, ct) => roles.ListAsync(r, Camps.Escaper, ct));
        On(ApiPaths.PursuerList, (r, ct) => roles.ListAsync(r, Camps.Chaser, ct));
        On(ApiPaths.CutRole, (r, ct) => roles.CutAsync(r, Camps.Escaper, Fields.RoleId, ct));
        On(ApiPaths.CutPursuer, (r, ct) => roles.CutAsync(r, Camps.Chaser, Fields.PursuerId, ct));
        On(ApiPaths.BuyRole, roles.BuyWholeAsync);
        On(ApiPaths.BuyRoleChip, (r, ct) => roles.ChipAsync(r, Camps.Escaper, Fields.RoleId, Fields.RoleChipId, ct));
        On(ApiPaths.BuyPursuerChip, (r, ct) => roles.ChipAsync(r, Camps.Chaser, Fields.PursuerId, Fields.PursuerChipId, ct));
        On(ApiPaths.RoleTrial, (r, ct) => roles.TrialAsync(r, Camps.Escaper, Fields.RoleId, ct));
        On(ApiPaths.PursuerTrial, (r, ct) => roles.TrialAsync(r, Camps.Chaser, Fields.PursuerId, ct));
        On(ApiPaths.RoleTrialEnd, (r, ct) => roles.TrialEndAsync(r, Camps.Escaper, Fields.RoleId, ct));
        On(ApiPaths.PursuerTrialEnd, (r, ct) => roles.TrialEndAsync(r, Camps.Chaser, Fields.PursuerId, ct));
        On(ApiPaths.GetParagraphRole, roles.RankRoleAsync);
        On(ApiPaths.SkillList, roles.SkillsAsync);

        On(ApiPaths.PropData, (r, ct) => props.ListAsync(r, Camps.Escaper, ct));
        On(ApiPaths.ZbPropData, (r, ct) => props.ListAsync(r, Camps.Chaser, ct));
        On(ApiPaths.UserEquipProp, props.EquippedAsync);
        On(ApiPaths.EquipProp, props.EquipAsync);
        On(ApiPaths.BuyProp, props.BuyAsync);
        On(ApiPaths.FreeProp, props.FreeAsync);
        On(ApiPaths.UseProp, props.UseAsync);

        On(ApiPaths.MyParagraph, ranks.MyRankAsync);
        On(ApiPaths.ParagraphUpgrade, ranks.SettleAsync);
        On(ApiPaths.GetReward, ranks.ClaimAsync);

        On(ApiPaths.UserSignList, sign.CalendarAsync);
        On(ApiPaths.GetSign7Day, sign.ClaimAsync);
        On(ApiPaths.SignIsAgain, sign.AgainAsync);

        On(ApiPaths.OpeningData, match.OpenAsync);
        On(ApiPaths.GameEndZj, match.RecordAsync);
        On(ApiPaths.UserZj, match.RecordsAsync);

        On(ApiPaths.VideoStart, videos.StartAsync);
        On(ApiPaths.VideoEnd, videos.EndAsync);
        On(ApiPaths.DoubleMatchCoins, videos.DoubleMatchCoinsAsync);
        On(ApiPaths.Revive, videos.ReviveAsync);

        // Catches an endpoint that was added to the list but not given an On line. Throwing here
        // ends Map before it returns, so the gap shows at set-up and not as a 404 to a client.
        var missing = ApiEndpoints.All.Select(e => e.Path).Where(p => !mapped.Contains(p)).ToList();
        if (missing.Count > 0) throw new InvalidOperationException("endpoints without a handler: " + string.Join(", ", missing));

        var store = app.Services.GetRequiredService<IGameStore>();
        app.MapGet(ApiPaths.Health, async (HttpContext ctx) =>
        {
            // Tied to the request, so the database check can be cancelled once the client has
            // gone.
            bool db = await store.PingAsync(ctx.RequestAborted);
            await AnswerWriter.WriteAsync(ctx, db ? 200 : 503, new { status = db ? "ok" : "database unavailable", database = store.Provider });
        });
        // Built once and serialised anew for each ping, so this shared object must not be changed
        // after this point.
        var pong = ApiAnswer.Ok(null, "pong");
        app.MapPost(ApiPaths.Ping, (HttpContext ctx) => AnswerWriter.WriteAsync(ctx, 200, pong));
        app.MapFallback((HttpContext ctx) => AnswerWriter.WriteAsync(ctx, 404, ApiAnswer.Fail(AnswerCodes.NotFound, "no such endpoint")));
    }
}
