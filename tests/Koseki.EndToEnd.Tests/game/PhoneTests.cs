/*
 * Drives phone verification on the game screen against the embedded server, from the receive
 * button through number entry and the texted code to the confirmation. Each test starts its own
 * server, takes a signed-in player from RankingTests.OnGameScreen and calls the controller's
 * handlers directly. Refusals of malformed input are asserted at once, while answers from the
 * server are awaited with Until. A code can be confirmed once onSendsms has led to a verification
 * id, so the tests wait for that id first.
 */
using Koseki.Game.GameScreen;
using Koseki.Game.State;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class PhoneTests
{
    [Fact]
    public async Task The_receive_gate_verifies_the_phone_with_the_code_from_the_outbox()
    {
        await using var server = await ServerFixture.StartAsync();
        // Without the seeded terms key the gate would stop at panel21, as the next test shows, and
        // never reach number entry.
        using var p = RankingTests.OnGameScreen(server, s => s.SetInt(Position.TermsKey, 1));
        var c = p.Controller;
        Assert.False(c.IsPhoneVerified);

        c.OnReceiveButtonPush();
        Assert.StartsWith("panel4", c.currentPopup!.Name);
        c.SetPhoneNum("09012345678");
        c.onSendsms();
        Assert.StartsWith("panel5", c.currentPopup!.Name);
        // The number is already stored in international form when onSendsms returns: the leading 0
        // gives way to +81.
        Assert.Equal("+819012345678", p.Store.GetString(GlobalValue.Keys.phoneNumber, ""));
        // The id arrives with the server's answer, so waiting for it keeps the outbox from being
        // read too early.
        p.Until(() => c.phoneAuthVerificationId.Length > 0);
        Assert.True(p.Logged("Phone Auth, code sent"));

        c.SetReceived(await server.LatestCode("+819012345678"));
        c.OnConfirmPush();
        p.Until(() => c.ShownToasts.Contains(Position.VerifiedToast));
        p.Until(() => p.Logged("Sign-in completed"));

        Assert.True(c.IsPhoneVerified);
        Assert.Null(c.currentPopup);
        Assert.Equal(c.auth!.CurrentUser!.Uid, p.Store.GetString(GlobalValue.Keys.user_id, ""));

        c.OnReceiveButtonPush();                       // verified now: straight on to the payout
        Assert.True(p.Logged("login済"));
        Assert.Null(c.currentPopup);
    }

    [Fact]
    public async Task Without_the_terms_the_gate_opens_the_terms_popup()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = RankingTests.OnGameScreen(server);
        p.Controller.OnReceiveButtonPush();
        Assert.StartsWith("panel21", p.Controller.currentPopup!.Name);
    }

    /// <summary>
    /// One to ten digits must follow the leading 0: 09012345678 has ten, 05 has one, and a lone 0
    /// has none.
    /// </summary>
    [Theory]
    [InlineData("09012345678", "+819012345678")]
    [InlineData("05", "+815")]
    [InlineData("9012345678", null)]
    [InlineData("090-1234-5678", null)]
    [InlineData("0", null)]
    [InlineData("０９０１２３４５６７８", null)]   // full-width digits are no phone number
    public async Task Only_a_leading_zero_and_one_to_ten_ascii_digits_are_sent(string typed, string? normalised)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = RankingTests.OnGameScreen(server);
        var c = p.Controller;
        c.SetPhoneNum(typed);
        c.onSendsms();
        if (normalised is null)
        {
            Assert.Contains(Position.BadPhoneToast, c.ShownToasts);
            Assert.Null(c.currentPopup);
            Assert.Equal("", p.Store.GetString(GlobalValue.Keys.phoneNumber, ""));
        }
        else
        {
            Assert.Equal(normalised, p.Store.GetString(GlobalValue.Keys.phoneNumber, ""));
            Assert.StartsWith("panel5", c.currentPopup!.Name);
        }
    }

    /// <summary>
    /// The code is judged as text: 012345 counts as six digits although its number would have five.
    /// </summary>
    [Theory]
    [InlineData("12345", false)]
    [InlineData("1234567", false)]
    [InlineData("012345", true)]
    public async Task Only_six_digit_codes_are_checked_and_a_wrong_one_opens_the_failure_popup(string code, bool wellFormed)
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = RankingTests.OnGameScreen(server);
        var c = p.Controller;
        c.SetPhoneNum("09012345678");
        c.onSendsms();
        p.Until(() => c.phoneAuthVerificationId.Length > 0);
        var real = await server.LatestCode("+819012345678");
        // The code sent out could happen to be 012345; 999999 then takes its place, so the code
        // entered is a wrong one in either case.
        c.SetReceived(code == real ? "999999" : code);
        c.OnConfirmPush();
        if (!wellFormed)
        {
            Assert.Contains(Position.BadCodeToast, c.ShownToasts);
            Assert.Null(c.currentPopup);
            return;
        }
        // A well-formed code has to go to the server, so the popup may still be null or another
        // one on the first polls.
        p.Until(() => c.currentPopup is { } popup && popup.Name.StartsWith("panel15", StringComparison.Ordinal));
        Assert.True(p.Logged("Sign-in encounted an error."));
        Assert.False(c.IsPhoneVerified);
    }
}
