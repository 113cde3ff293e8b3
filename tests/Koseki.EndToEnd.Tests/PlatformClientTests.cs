/*
 * Runs the platform client against an in-process server, covering phone linking, server functions,
 * remote configuration and anonymous sign-in. Each test starts its own Stack and disposes it at
 * the end, so no server state passes between tests. Callback methods go through Stack.Run, which
 * pumps the main-thread queue until an answer arrives and checks that it came through that queue;
 * task methods are awaited directly. Tests that need a user begin with SignedIn.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;

namespace Koseki.EndToEnd.Tests;

public sealed class PlatformClientTests
{
    /// <summary>
    /// The game login has to come first, because anonymous sign-in is refused with NotAuthenticated
    /// without it. The caller owns the returned stack and must dispose it to stop the server.
    /// </summary>
    private static async Task<Stack> SignedIn()
    {
        var s = await Stack.StartAsync();
        await s.Run<LoginResponse>((ok, fail) => s.Backend.LoginWithCustomId(CustomIds.Generate(), true, ok, fail));
        await s.Platform.SignInAnonymouslyAsync();
        await s.Main.PumpUntil(() => s.Platform.IsSignedIn);
        return s;
    }

    [Fact]
    public async Task The_phone_flow_with_the_outbox_code_links_the_number_to_the_user()
    {
        await using var s = await SignedIn();
        var changes = 0;
        // Subscribed after the sign-in, so the single change expected below is the one made by
        // linking the number.
        s.Platform.AuthStateChanged += _ => changes++;
        Assert.Equal("", s.Platform.CurrentUser!.PhoneNumber);

        var verificationId = await s.Run<string>((ok, fail) => s.Platform.VerifyPhoneNumber("+819012345678", 60000, ok, fail));
        using var op = s.OperatorClient();
        var outbox = await op.GetFromJsonAsync<JsonArray>(Routes.Operator + "/sms-outbox");
        // The newest message is last in the outbox. The pattern takes the first six digits in a
        // row, so a longer number placed before the code would be picked up instead.
        var code = Regex.Match(outbox!.Last()!["message"]!.GetValue<string>(), "[0-9]{6}").Value;
        var credential = await s.Run<string>((ok, fail) => s.Platform.VerifyCode(verificationId.Value!, code, ok, fail));
        var linked = await s.Run<PlatformUser>((ok, fail) => s.Platform.LinkWithCredential(credential.Value!, ok, fail));

        Assert.Equal("+819012345678", linked.Value!.PhoneNumber);
        Assert.Equal("+819012345678", s.Platform.CurrentUser!.PhoneNumber);
        Assert.Equal(1, changes);
        var wrong = await s.Run<string>((ok, fail) => s.Platform.VerifyCode(verificationId.Value!, code, ok, fail));
        Assert.Equal(ErrorCodes.CodeExpired, wrong.Error!.Error); // a code works once
    }

    [Fact]
    public async Task Functions_rank_entries_and_a_bad_answer_fails_the_task()
    {
        await using var s = await SignedIn();
        await s.Platform.CallFunctionAsync("us-central1", "addEntry", new JsonObject { ["name"] = "ほり", ["score"] = 12, ["uid"] = "player" });
        var top = await s.Platform.CallFunctionAsync("us-central1", "getTopEntries", new JsonObject { ["count"] = 5 });
        Assert.Equal("ほり", top!["entries"]![0]!["name"]!.GetValue<string>());

        // The score is the text "12" here, not the number 12 as above. The refusal surfaces as an
        // exception from the awaited task, since this method has no fail callback.
        var e = await Assert.ThrowsAsync<ServiceException>(() =>
            s.Platform.CallFunctionAsync("us-central1", "addEntry", new JsonObject { ["name"] = "x", ["score"] = "12", ["uid"] = "player" }));
        Assert.Equal(ErrorCodes.BadRequest, e.Error.Error);
        // The handler now answers with status 200 and an HTML page, so the error comes from the
        // body and not from the status.
        s.Faults.NotJson = r => r.RequestUri!.AbsolutePath.Contains("getTopEntries");
        var bad = await Assert.ThrowsAsync<ServiceException>(() => s.Platform.CallFunctionAsync("us-central1", "getTopEntries", new JsonObject { ["count"] = 5 }));
        Assert.Equal(ErrorCodes.BadAnswer, bad.Error.Error);
    }

    [Fact]
    public async Task Remote_configuration_uses_defaults_until_a_fetch_is_activated()
    {
        await using var s = await Stack.StartAsync();
        s.Platform.SetRemoteDefaults(new Dictionary<string, string> { ["is_ad_on"] = "0", ["only_local"] = "x" });
        Assert.Equal("0", s.Platform.GetRemoteValue("is_ad_on"));
        // The success callback carries no value, so true is passed on to give Run an outcome to
        // wait for.
        await s.Run<bool>((ok, fail) => s.Platform.FetchRemoteConfig(() => ok(true), fail));
        Assert.Equal("0", s.Platform.GetRemoteValue("is_ad_on"));
        Assert.True(s.Platform.ActivateRemoteConfig());
        Assert.Equal("1", s.Platform.GetRemoteValue("is_ad_on"));
        Assert.Equal("x", s.Platform.GetRemoteValue("only_local"));
        Assert.Equal(FetchStatus.Success, s.Platform.LastFetchStatus);
    }

    [Fact]
    public async Task Anonymous_sign_in_without_a_game_login_fails_cleanly()
    {
        await using var s = await Stack.StartAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => s.Platform.SignInAnonymouslyAsync());
        Assert.Equal(ErrorCodes.NotAuthenticated, e.Error.Error);
        var ready = await s.Run<string>((ok, fail) => s.Platform.CheckReadiness(ok, fail));
        Assert.Equal("Available", ready.Value);
    }
}
