/*
 * Adds a platform identity to a game player and walks it through phone verification for the tests.
 * CreateAsync signs the player in anonymously and keeps two clients, one for each identity.
 * VerifyPhoneAsync builds on StartAsync, which reads the code from the operator's outbox, so the
 * fixture's server must have an operator key.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Server.Storage;

namespace Koseki.Server.Tests;

/// <summary>A player signed in to the app platform as well.</summary>
public sealed record PlatformPlayer(Player Game, HttpClient Http, string Uid)
{
    /// <summary>
    /// Passing a player attaches the identity to that existing account; with null a new one is
    /// created first.
    /// </summary>
    public static async Task<PlatformPlayer> CreateAsync(ServerFixture f, Player? game = null)
    {
        game ??= await Player.CreateAsync(f);
        var r = await game.Ok<SignInResponse>(game.Post(Routes.SignInAnonymous, new { }));
        return new PlatformPlayer(game, f.Client(r.IdToken), r.User.Uid);
    }

    public Task<HttpResponseMessage> Post(string path, object body) => Http.PostAsJsonAsync(path, body, Wire.Json);
    public Task<HttpResponseMessage> Call(string name, JsonObject payload) => Http.PostAsJsonAsync(Routes.Function("us-central1", name), payload);
    public Task<T> Ok<T>(Task<HttpResponseMessage> call) => Game.Ok<T>(call);

    /// <summary>Starts a verification and reads the code from the operator's outbox.</summary>
    public async Task<(string VerificationId, string Code)> StartAsync(ServerFixture f, string phone)
    {
        var start = await Ok<PhoneVerificationStartResponse>(Post(Routes.PhoneStart, new PhoneVerificationStartRequest(phone, 60000)));
        using var op = f.OperatorClient();
        var outbox = (await op.GetFromJsonAsync<List<OutboxRow>>(Routes.Operator + "/sms-outbox", Wire.Json))!;
        // The outbox is shared by all numbers, so rows are filtered by phone, and the last match
        // is taken as the newest.
        var message = outbox.Last(m => m.PhoneNumber == phone).Message;
        return (start.VerificationId, Regex.Match(message, "[0-9]{6}").Value);
    }

    public async Task<PlatformUser> VerifyPhoneAsync(ServerFixture f, string phone)
    {
        // Three steps in fixed order: the code is exchanged for a credential, and linking the
        // credential puts the phone on the user.
        var (id, code) = await StartAsync(f, phone);
        var credential = await Ok<PhoneCredentialResponse>(Post(Routes.PhoneVerify, new PhoneCodeRequest(id, code)));
        return (await Ok<SignInResponse>(Post(Routes.LinkCredential, new CredentialRequest(credential.Credential)))).User;
    }

    /// <summary>
    /// The lower bound keeps eight digits after the prefix without padding.
    /// </summary>
    public static string NewPhone() => "+8190" + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10_000_000, 99_999_999);
}
