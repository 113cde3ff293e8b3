/*
 * Drives the game controller through the end of a trance with an ad notice falling due at the same
 * moment. The notice is requested after OnTranceFinish but before the result panel appears, so it
 * has to hold back during that gap as well as while the panel is open, and may show only on the
 * frame after the panel closes.
 */
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Advertising;

/// <summary>The interstitial's notice never lands on top of the trance result.</summary>
public sealed class AdNoticeAfterTranceTests
{
    [Fact]
    public void A_notice_due_while_the_trance_result_is_coming_waits_until_the_result_is_closed()
    {
        using var f = new GameFixture(s => s.SetString(GlobalValue.Keys.isInReview, "0"));
        GlobalValue.isTrancePanelOn = true;
        GlobalValue.gameSpeedMode = GameSpeedMode.FAST;
        f.Controller.OnTranceFinish();
        f.Controller.displayAdBlock();           // the pacing's dig, right after "Finish!!!"
        f.Host.Step();
        Assert.False(f.Host.IsVisible("AdNotice"));
        f.Host.StepSeconds(3f);
        Assert.True(f.Host.IsVisible("TrancePanel"));
        Assert.False(f.Host.IsVisible("AdNotice"));
        f.Controller.onTrancePanelClose();
        f.Host.Step();
        Assert.False(f.Host.IsVisible("TrancePanel"));
        Assert.True(f.Host.IsVisible("AdNotice"));
    }
}
