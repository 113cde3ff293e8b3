/*
 * Takes the ManageAuth panel through a phone verification against a started server, from a send it
 * holds back to the number on the signed-in user. The test builds the panel's elements by hand and
 * signs in anonymously, then follows panel.Status while Until steps frames. The order matters: a
 * code must have been sent before one is typed, and the wrong code is tried before the right one.
 */
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Platform;

namespace Koseki.EndToEnd.Tests.Game;

public sealed class ManageAuthTests
{
    [Fact]
    public async Task The_panel_reports_each_step_of_its_own_verification()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server);
        p.Until(() => p.LoggedIn);
        await p.Connection.Platform.SignInAnonymouslyAsync();

        Ambient.Use(p.Host.Context);
        var root = p.Host.Game.PersistentScene.Add(new Element("ManageAuthPanel"));
        var button = root.Child("Button3");
        button.Child("Text").AddComponent(new Label("", 30));
        var inp1 = root.Child("inp1").AddComponent(new InputField());
        var inp2 = root.Child("inp2").AddComponent(new InputField());
        var code = root.Child("AuthorizationCode");
        var tick = root.Child("VerifiedTick");
        // Both start hidden, so finding them active later proves that the panel showed them.
        code.SetActive(false);
        tick.SetActive(false);
        var panel = root.AddComponent(new ManageAuth { Button3 = button, inp1 = inp1, inp2 = inp2, AuthorizationCode = code, VerifiedTick = tick });
        p.Until(() => panel.dependencyStatus == "Available");

        inp1.text = "8012345678";
        panel.VerifyPhoneNumber2();
        Assert.Equal("", panel.Status);                   // nothing is sent until the panel allows it
        panel.mobilecodecansent = true;
        panel.VerifyPhoneNumber2();
        p.Until(() => panel.Status == "CodeSent");
        Assert.Equal(1, p.Faults.Count(Routes.PhoneStart));   // only the allowed request reached the server
        p.Host.StepSeconds(3.1f);
        Assert.True(code.ActiveSelf);

        // Picks a code that is sure to be wrong: 000000, or 111111 if 000000 happens to be the one
        // sent.
        inp2.text = "000000" == await server.LatestCode("+818012345678") ? "111111" : "000000";
        panel.VerifyReceivedPhoneCode2();
        p.Until(() => panel.Status == "AuthError");

        inp2.text = await server.LatestCode("+818012345678");
        panel.VerifyReceivedPhoneCode2();
        p.Until(() => panel.Status == "Verified");
        Assert.True(tick.ActiveSelf);
        Assert.Equal("+818012345678", p.Connection.Platform.CurrentUser!.PhoneNumber);
    }
}
