/*
 * Covers the promotions that trade a promise or a post for hours without display ads. Accept opens
 * the dialog, checks its labels against the PromoKind entry and presses the button; the tests then
 * read the end time from GlobalValue and the toasts from the controller. Promises grant their
 * hours at once, while the tweet kind grants nothing when its post fails. The end of the period is
 * an absolute time on the host's clock, so advancing that clock uses it up.
 */
using Koseki.Game.Ads;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Advertising;

/// <summary>The ad-free promotions: their texts, the hours they grant and how periods combine.</summary>
public sealed class PromoTests
{
    /// <summary>The headless clock moves a frame's time with every step.</summary>
    private static void Near(DateTime expected, DateTime actual) =>
        Assert.InRange((actual - expected).TotalSeconds, -1, 1);

    /// <summary>
    /// Leaves the dialog answered and one more frame stepped, so the grant and its toast can be
    /// checked straight after the call.
    /// </summary>
    private static void Accept(GameFixture f, NONAD_PROMO kind)
    {
        f.Controller.OpenNonAdPromo(kind);
        f.Host.Step();
        Assert.Equal(PromoKind.Of(kind)!.Accept, f.Host.Label("NonAdPanel/Plate/Accept/Text").text);
        Assert.Equal("断る", f.Host.Label("NonAdPanel/Plate/Decline/Text").text);
        Assert.True(f.Host.Click("NonAdPanel/Plate/Accept"));
        f.Host.Step();
    }

    [Theory]
    [InlineData(NONAD_PROMO.LINE, 48, "LINEが起動します！\n本当に感謝です！\nディスプレイ広告が2日間消えます！")]
    [InlineData(NONAD_PROMO.TELL_FRIEND, 24, "友達に伝えてくださいね！\n本当に感謝です！\nディスプレイ広告が1日間消えます！")]
    [InlineData(NONAD_PROMO.TELL_JK, 48, "JKに伝えてくださいね！\n本当に感謝です！\nディスプレイ広告が2日間消えます！")]
    [InlineData(NONAD_PROMO.TELL_MEDIA, 120, "メディアに伝えてくださいね！\n約束ですよ！\nディスプレイ広告を5日間消します！")]
    [InlineData(NONAD_PROMO.TELL_HUNDRED, 240, "友達100人に伝えてくださいね！\n本当に感謝です！\nディスプレイ広告を10日間消します！")]
    public void A_promise_grants_its_hours_and_stops_the_interstitials(NONAD_PROMO kind, int hours, string toast)
    {
        using var f = new GameFixture(s => s.SetInt("ADMOB_VALVE", 1));
        var now = f.Host.Clock.Now;
        Accept(f, kind);
        Assert.Contains(toast, f.Controller.ShownToasts);
        // The grant counts from the moment of accepting; the few frames stepped since then are why
        // the comparison allows a second either way.
        Near(now.AddHours(hours), GlobalValue.GetNonAdTime());
        // This flag is false while an ad-free period runs and true when there is none, as the
        // declining test below shows.
        Assert.False(GlobalValue.isNonAd);
        Assert.False(f.Host.IsVisible("NonAdPanel"));
        f.Tap(f.FirstReady());
        Assert.Equal(0, f.Controller.InterstitialRequests);
    }

    [Fact]
    public void A_shorter_grant_keeps_the_longer_period_already_running()
    {
        using var f = new GameFixture();
        var now = f.Host.Clock.Now;
        Accept(f, NONAD_PROMO.TELL_MEDIA);
        Accept(f, NONAD_PROMO.TELL_FRIEND);
        // 120 hours are running and 24 are offered: the later end wins, and the two are not added
        // up to 144.
        Near(now.AddHours(120), GlobalValue.GetNonAdTime());
        f.Host.Clock.Advance(TimeSpan.FromHours(119));
        Accept(f, NONAD_PROMO.TELL_FRIEND);
        // After 119 hours only one is left, so the new 24 hours reach further and replace it;
        // adding would have given 25.
        Near(f.Host.Clock.Now.AddHours(24), GlobalValue.GetNonAdTime());
    }

    [Fact]
    public void Declining_grants_nothing_and_the_tweet_kinds_post_their_text_with_the_share_link()
    {
        using var f = new GameFixture();
        f.Controller.OpenNonAdPromo(NONAD_PROMO.TELL_HUNDRED);
        f.Host.Step();
        f.Host.Click("NonAdPanel/Plate/Decline");
        f.Host.Step();
        Assert.True(GlobalValue.isNonAd);
        // With no grant, the stored end lies in the past instead of being absent.
        Assert.True(GlobalValue.GetNonAdTime() < f.Host.Clock.Now);

        Assert.Equal("指が悲鳴を上げるまで堀り続けてみたら何がおきるかな？\u3000\n\u3000https://x.example/\u3000#タプラン",
            PromoKind.Post(PromoKind.Of(NONAD_PROMO.THIRD_TWEET)!.PostText!, "https://x.example/"));
        // No microblog service here: the post fails with the failure message, and nothing is granted.
        File.WriteAllBytes(Path.Combine(f.Host.DataDirectory, Position.ShareImage), [1]);
        // The capture file exists, so the post is tried right away and its failure shows within
        // three frames, without the capture wait.
        Accept(f, NONAD_PROMO.TWEET);
        f.Host.Step(3);
        Assert.Contains(Position.ShareFailedToast, f.Controller.ShownToasts);
        Assert.True(GlobalValue.isNonAd);
    }

    [Fact]
    public void A_promo_post_with_no_capture_gives_up_after_its_wait()
    {
        using var f = new GameFixture();
        // Makes sure no earlier capture can end the wait; File.Delete does nothing if the file is
        // not there.
        File.Delete(Path.Combine(f.Host.DataDirectory, Position.ShareImage));
        f.Controller.OnTwitterPromoAdPost("text");
        // One second short of the limit nothing may be reported yet; the two seconds below go one
        // second past it.
        f.Host.StepSeconds(Position.CaptureWaitSeconds - 1);
        Assert.DoesNotContain(Position.ShareFailedToast, f.Controller.ShownToasts);
        f.Host.StepSeconds(2);
        Assert.Contains(Position.ShareFailedToast, f.Controller.ShownToasts);
    }

    [Theory]
    [InlineData("1", false)]
    [InlineData("0", true)]
    [InlineData("", true)]
    public void NonAd_hides_its_element_while_ads_are_on(string isAdOn, bool shown)
    {
        // The game scene is not needed: a small scene with a target and a NonAd component is
        // registered instead.
        using var f = new GameFixture(load: false);
        f.Host.Scenes.Register("NonAdTest", scene =>
        {
            var target = scene.Add(new Element("Target"));
            // The stub answers any key with the same value. Only "1" hides the target; "0" and an
            // empty answer leave it visible.
            scene.Add(new Element("Holder")).AddComponent(new NonAd { _obj = target, RemoteValue = _ => isAdOn });
        });
        f.Host.LoadScene("NonAdTest");
        f.Host.Step();
        Assert.Equal(shown, f.Host.IsVisible("Target"));
    }
}
