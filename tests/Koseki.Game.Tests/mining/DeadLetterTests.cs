/*
 * Checks how the outbox sorts a refused credit by its error: set aside as a dead letter, dropped,
 * or kept to be resent. A first batch of 101 pt is dug up and refused by hand with the status and
 * code under test. A second batch then shows which request ids go out with it. The outbox, the
 * log, the debug overlay and the store are compared with the expected fate.
 */
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Mining;

/// <summary>A credit the server refuses for good is kept aside and never sent again; a passing failure is resent.</summary>
public class DeadLetterTests
{
    private static GameFixture Fixture() => new(s =>
    {
        s.SetInt("ScoreKey", 1000);
        s.SetInt("shopFlg", 1);
        s.SetInt("ADMOB_VALVE", 0);
    });

    private static void Dig(GameFixture f, int digs)
    {
        // The target counts digs that took effect, read from the store, so ignored taps don't
        // count towards it.
        var target = f.Store.GetInt("ScoreKey") + digs;
        while (f.Store.GetInt("ScoreKey") < target)
        {
            var n = f.FirstReady();
            // A negative index means no point is ready; 20 seconds outlast the cooldown and the
            // step lets the points turn ready.
            if (n < 0) { f.Host.Clock.Advance(20); f.Host.Step(); continue; }
            var before = f.Store.GetInt("ScoreKey");
            f.Tap(n);
            if (f.Store.GetInt("ScoreKey") == before) f.Host.Step(30);
        }
    }

    public enum Fate { DeadLetter, Dropped, Resent }

    [Theory]
    [InlineData(409, ErrorCodes.BalanceOverflow, Fate.DeadLetter)]
    [InlineData(409, ErrorCodes.RequestIdConflict, Fate.DeadLetter)]
    [InlineData(400, ErrorCodes.BadRequest, Fate.DeadLetter)]
    [InlineData(410, ErrorCodes.RequestTooOld, Fate.Dropped)]
    [InlineData(0, ErrorCodes.NetworkError, Fate.Resent)]
    [InlineData(0, ErrorCodes.Timeout, Fate.Resent)]
    [InlineData(503, ErrorCodes.Unavailable, Fate.Resent)]
    [InlineData(429, ErrorCodes.RateLimited, Fate.Resent)]
    [InlineData(409, ErrorCodes.CreditLimitExceeded, Fate.Resent)]
    public void Only_refusals_that_can_pass_are_sent_again(int status, string code, Fate fate)
    {
        using var f = Fixture();
        f.Backend.AutoAnswer = false;
        // At 1 pt per dig, 100 pending pt are still held back and the 101st sends the batch.
        Dig(f, 101);
        var first = Assert.Single(f.Backend.Pending);
        // The call is taken out by hand because the backend's own Fail answers with a fixed error;
        // left in, its id would be found again among the sent ones below.
        f.Backend.Pending.Remove(first);
        first.Fail(new BackendError($"{status} {code}", status, code));
        var outbox = f.Controller.Score.Outbox;

        Dig(f, 101);                                   // the next batch: does the refused one go along?
        var sent = f.Backend.Pending.Select(c => c.RequestId).ToList();
        Assert.Equal(fate == Fate.Resent, sent.Contains(first.RequestId));
        Assert.Equal(fate == Fate.Resent ? 2 : 1, sent.Count);
        var dead = outbox.DeadLetters;
        if (fate == Fate.DeadLetter)
        {
            var letter = Assert.Single(dead);
            Assert.Equal((first.RequestId, 101, code), (letter.Credit.RequestId, letter.Credit.Amount, letter.Error));
            Assert.Contains("kept as a dead letter", f.Controller.logText);
            Assert.StartsWith($"dead letters: 1 (101 pt) {code}", f.Controller.DeadLetterLine());
            // The debug overlay shows it on top of the log.
            f.Controller.debugOverlay.SetActive(true);
            f.Controller.DebugLog("overlay");
            f.Host.Step();
            Assert.StartsWith($"dead letters: 1 (101 pt) {code}", f.Controller.debugText.text);
        }
        else
        {
            Assert.Empty(dead);
            Assert.Equal("", f.Controller.DeadLetterLine());
        }
        if (fate == Fate.Dropped) Assert.Contains("dropped: older than the server keeps its requests", f.Controller.logText);
        // The second batch is still unanswered and makes up one entry; a resent first credit is
        // the other.
        Assert.Equal(fate == Fate.Resent ? 2 : 1, outbox.Entries.Count);
        // Set aside survives a restart: it lives in the store, apart from the credits still to send.
        Assert.Equal(fate == Fate.DeadLetter, f.Store.GetString(PtOutbox.DeadLetterKey, "").Contains(first.RequestId));
    }
}
