/*
 * Applies a currency change on SQLite and stores its answer for later repeats. PlainChange loads
 * the account, any earlier request and the balance, works through the checks, then writes in the
 * transaction it is given. It returns a refusal as a StoreRefusal object instead of throwing it;
 * ApplyCurrencyChangeAsync gets the outcome through EnqueueCheckedFirst and unboxes the success
 * tuple.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

/// <summary>
/// A plain balance change in five statements and no savepoint: with one writer what it reads is what
/// it writes over, so it checks everything first and its writes cannot be refused.
/// </summary>
public sealed partial class SqliteGameStore
{
    public override async Task<(string ResultJson, bool Replayed)> ApplyCurrencyChangeAsync(CurrencyChange change,
        Func<IChangeContext, Task<string>> body, long now)
    {
        // PlainChange works with at, the time the queue hands it, not with now directly.
        var result = await EnqueueCheckedFirst(change.AccountId, now, (c, tx, at) => PlainChange(c, tx, change, at));
        return ((string, bool))result!;
    }

    /// <summary>
    /// A new check belongs above the first write, since a returned refusal has no savepoint to undo
    /// what was already written.
    /// </summary>
    private static async Task<object?> PlainChange(DbConnection c, DbTransaction tx, CurrencyChange ch, long now)
    {
        // The left joins keep the account's row when there is no earlier request or balance: a
        // missing request gives nulls, a missing balance 0. No row at all means no account.
        var found = await Query(c, tx,
            "SELECT a.credit_anchor, r.fingerprint, r.result_json, b.balance FROM accounts a " +
            "LEFT JOIN change_requests r ON r.account_id = a.id AND r.request_id = @r " +
            "LEFT JOIN balances b ON b.account_id = a.id AND b.currency = @c WHERE a.id = @a",
            r => (Anchor: L(r, 0), Fingerprint: NS(r, 1), Json: NS(r, 2), Balance: r.IsDBNull(3) ? 0 : L(r, 3)),
            ("a", ch.AccountId), ("r", ch.RequestId), ("c", ch.Currency));
        if (found.Count == 0) return new StoreRefusal(404, ErrorCodes.AccountNotFound, "No such account.");
        var (anchor, seenFingerprint, seenJson, balance) = found[0];
        // Repeats are answered before the limits, so a retry gets its first answer even if the
        // balance or allowance has since changed.
        if (seenJson is not null)
            return seenFingerprint == ch.Fingerprint ? (seenJson, true)
                : new StoreRefusal(409, ErrorCodes.RequestIdConflict, "This request id was already used for a different change.");

        // Stays null when the change has no allowance, and the anchor is then left alone.
        long? next = null;
        if (ch.Allowance is { } allowance)
        {
            var names = allowance.Levels.Select((_, i) => "@k" + i).ToArray();
            var levels = (await Query(c, tx, $"SELECT key, value FROM player_data WHERE account_id = @a AND key IN ({string.Join(", ", names)})",
                    r => (S(r, 0), S(r, 1)), [("a", ch.AccountId), .. allowance.Levels.Select((l, i) => ("k" + i, (object?)l.Key))]))
                .ToDictionary(p => p.Item1, p => p.Item2);
            next = allowance.Spend(anchor, now, ch.Delta, allowance.PerDigBound(levels));
            if (next is null) return new StoreRefusal(409, ErrorCodes.CreditLimitExceeded, "More pt than digging could have produced in this time.");
        }
        if (ch.Tickets is { } tickets)
        {
            // The window is half-open and 86,400,000 ms (24 hours) long. With PerDay 5, a count of
            // 4 lets the fifth ticket through and a count of 5 refuses the sixth.
            var day = tickets.DayStart(now);
            var count = Convert.ToInt64(await Scalar(c, tx,
                "SELECT COUNT(*) FROM ledger WHERE account_id = @a AND currency = @c AND reason = @why AND created_at >= @f AND created_at < @t",
                ("a", ch.AccountId), ("c", ch.Currency), ("why", ch.Reason), ("f", day), ("t", day + 86_400_000)));
            if (count >= tickets.PerDay) return new StoreRefusal(409, ErrorCodes.DailyLimitReached, "Five trance tickets have been granted today already.");
        }
        // Summed as long, so the range check sees the true value: 2,147,483,000 + 1,000 gives
        // 2,147,484,000, above int.MaxValue, and is refused. The cast of after to int below
        // depends on this check.
        var after = balance + ch.Delta;
        if (after < 0) return new StoreRefusal(409, ErrorCodes.InsufficientFunds, $"The {ch.Currency} balance is too low for this change.");
        if (after > int.MaxValue) return new StoreRefusal(409, ErrorCodes.BalanceOverflow, $"The {ch.Currency} balance would leave its 32-bit range.");

        // From here on nothing refuses.
        if (ch.Delta != 0)
        {
            var written = await Exec(c, tx, "UPDATE balances SET balance = @b WHERE account_id = @a AND currency = @c AND balance = @was",
                ("b", after), ("a", ch.AccountId), ("c", ch.Currency), ("was", balance));
            if (written != 1) throw new InvalidOperationException("The balance changed under the writer.");
            await Exec(c, tx, "INSERT INTO ledger (account_id, request_id, currency, delta, balance_after, reason, created_at) VALUES (@a, @r, @c, @d, @b, @why, @now)",
                ("a", ch.AccountId), ("r", ch.RequestId), ("c", ch.Currency), ("d", ch.Delta), ("b", after), ("why", ch.Reason), ("now", now));
        }
        if (next is { } anchorAfter)
            await Exec(c, tx, "UPDATE accounts SET credit_anchor = @v WHERE id = @a", ("v", anchorAfter), ("a", ch.AccountId));
        var json = Wire(ch.Currency, (int)after, (int)ch.Delta);
        // Written even for a zero delta, and in the same transaction as the balance, so a repeat
        // finds the answer exactly when the change was committed.
        await Exec(c, tx, "INSERT INTO change_requests (account_id, request_id, fingerprint, result_json, created_at) VALUES (@a, @r, @f, @j, @now)",
            ("a", ch.AccountId), ("r", ch.RequestId), ("f", ch.Fingerprint), ("j", json), ("now", now));
        return (json, false);
    }

    /// <summary>
    /// The contracts type needs its full name because this method is also called Wire.
    /// </summary>
    private static string Wire(string currency, int balance, int change) =>
        System.Text.Json.JsonSerializer.Serialize(new ModifyCurrencyResponse(currency, balance, change, false), Koseki.Contracts.Wire.Json);
}
