/*
 * Answers the calls of the game client. Login is mapped without a session: it stores the hash of a
 * new ticket as a session row and returns the ticket itself. The other routes sit behind
 * Http.RequireSession, which hashes the ticket sent as a bearer token, finds that row and makes it
 * available as r.Session. The updates write to the account of that session, never to one named in
 * the body. They check the whole body before their one store call, so a request refused with
 * BadInput has written nothing.
 */
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Koseki.Server.Endpoints;

/// <summary>The game backend: accounts, title data, player data, statistics, leaderboards, names.</summary>
public static class GameEndpoints
{
    public static void MapGame(this IEndpointRouteBuilder app)
    {
        // Mapped on app rather than on the group below, because a caller who is logging in has no
        // ticket to show yet.
        app.MapPost(Routes.Login, Login);

        // The empty prefix leaves the routes as they are; the group exists to put one session
        // filter on them. A platform session gets 401 here.
        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapGet(Routes.TitleData, async ([AsParameters] RequestContext r) => TypedResults.Ok(new TitleDataResponse(await r.Store.GetTitleDataAsync())));
        g.MapPost(Routes.UserData, UpdateUserData);
        g.MapGet(Routes.UserData, async ([AsParameters] RequestContext r) =>
            TypedResults.Ok(new GetUserDataResponse(await r.Store.GetUserDataAsync(r.Session.AccountId))));
        g.MapPost(Routes.Statistics, UpdateStatistics);
        g.MapPost(Routes.Leaderboard, Leaderboard);
        g.MapPost(Routes.DisplayName, DisplayName);
    }

    private static async Task<Results<Ok<LoginResponse>, ProblemHttpResult>> Login(LoginRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        // The format is checked before hashing, and only the hash goes on to the store.
        var hash = Secrets.Hash(Http.CustomId(req.CustomId));
        var result = await r.Store.LoginAsync(hash, req.CreateAccount, Secrets.NewId(), r.Now);
        if (result is not { } login)
            return Http.Fail(404, ErrorCodes.AccountNotFound, "No account has this custom id.");
        var ticket = Secrets.NewToken();
        // The store gets the ticket's hash, while the ticket itself leaves only in the answer
        // below. Hours become milliseconds to match r.Now: 24 hours add 86,400,000.
        await r.Store.CreateSessionAsync(Secrets.Hash(ticket),
            new SessionRow(login.Account.Id, Http.GameSession, null, r.Now + (long)(r.Options.SessionHours * 3_600_000)));
        r.Log("Koseki.Login").LogInformation("Login of player {PlayerId} (created: {Created})", login.Account.Id, login.Created);
        return TypedResults.Ok(new LoginResponse(login.Account.Id, login.Created, ticket));
    }

    private static async Task<Ok<UpdateUserDataResponse>> UpdateUserData(UpdateUserDataRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        if (req.Data is null || req.Data.Count == 0) throw new BadInput("data must hold at least one pair.");
        if (req.Data.Count > Limits.DataKeysPerRequest) throw new BadInput($"data holds more than {Limits.DataKeysPerRequest} pairs.");
        var permission = req.Permission ?? DataPermission.Private;
        if (permission is not (DataPermission.Private or DataPermission.Public)) throw new BadInput("permission must be Private or Public.");
        // Every pair is checked before the write, so one bad pair refuses the whole request. An
        // empty value passes, but a null one is refused by Http.Text.
        foreach (var (k, v) in req.Data)
        {
            Http.Key(k);
            Http.Text(v, $"data[{k}]", Limits.DataValueMaxLength, allowEmpty: true);
        }
        // The result is not used, so a refusal can only come as an exception; it has to run before
        // the upsert to keep refused keys out of the store.
        ShopEndpoints.RefusePurchaseOnly(req.Data.Keys, []);
        await r.Store.UpsertUserDataAsync(r.Session.AccountId, req.Data, permission, r.Now);
        return TypedResults.Ok(new UpdateUserDataResponse(req.Data.Count));
    }

    private static async Task<Ok<UpdateStatisticsResponse>> UpdateStatistics(UpdateStatisticsRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        if (req.Statistics is null || req.Statistics.Count == 0) throw new BadInput("statistics must hold at least one entry.");
        if (req.Statistics.Count > Limits.StatisticsPerRequest) throw new BadInput($"statistics holds more than {Limits.StatisticsPerRequest} entries.");
        foreach (var s in req.Statistics)
        {
            // A JSON array can hold null, which would otherwise fail on the next line as a null
            // reference instead of a 400.
            if (s is null) throw new BadInput("statistics holds an empty entry.");
            Http.Key(s.StatisticName, "statisticName");
        }
        ShopEndpoints.RefusePurchaseOnly([], req.Statistics.Select(s => s.StatisticName));
        // The last value of a name in one request wins, as if they had been sent one by one.
        var last = req.Statistics.GroupBy(s => s.StatisticName).Select(g => g.Last()).ToList();
        await r.Store.UpsertStatisticsAsync(r.Session.AccountId, last, r.Now);
        // Counts distinct names, not entries sent: A=1, B=2, A=3 stores A=3 and B=2 and answers 2.
        return TypedResults.Ok(new UpdateStatisticsResponse(last.Count));
    }

    private static async Task<Ok<LeaderboardResponse>> Leaderboard(LeaderboardRequest? body, [AsParameters] RequestContext r)
    {
        var req = Http.Body(body);
        Http.Key(req.StatisticName, "statisticName");
        if (req.StartPosition < 0) throw new BadInput("startPosition must not be negative.");
        if (req.MaxResultsCount is < 1 or > Limits.LeaderboardMax) throw new BadInput($"maxResultsCount must be 1 to {Limits.LeaderboardMax}.");
        return TypedResults.Ok(new LeaderboardResponse(await r.Store.GetLeaderboardAsync(req.StatisticName, req.StartPosition, req.MaxResultsCount)));
    }

    private static async Task<Ok<UpdateDisplayNameResponse>> DisplayName(UpdateDisplayNameRequest? body, [AsParameters] RequestContext r)
    {
        // The upper limit applies before trimming and the lower one after it: 24 letters with two
        // spaces around are refused as 26 characters, and "  ab  " is refused because 2 remain.
        var name = Http.Text(Http.Body(body).DisplayName, "displayName", 25).Trim();
        if (name.Length < 3) throw new BadInput("displayName must be 3 to 25 characters.");
        await r.Store.SetDisplayNameAsync(r.Session.AccountId, name);
        return TypedResults.Ok(new UpdateDisplayNameResponse(name));
    }
}
