/*
 * Carries payout requests from filing to closing, keeps item balances, and serves the operator's
 * adjustments, account view and audit log. FileItemRequestAsync takes the items when the request
 * is filed, so MarkPaidAsync only closes the request, while RejectAsync closes it and gives the
 * amount back. Both go through Close, which lets a request leave the open state once. Item balance
 * changes made here write an item_ledger row in the same transaction; currency changes go through
 * ChangeContext instead.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

// Payout requests and item balances.
public abstract partial class SqlGameStore : IPayoutStore
{
    /// <summary>
    /// MapPayout reads these columns by position, and the RETURNING list in Close repeats them; all
    /// three must change together.
    /// </summary>
    private const string PayoutColumns =
        "SELECT id, account_id, kind, name, amount, address, date, item_kind, request_id, created_at, status, tx_hash, close_reason, closed_at FROM payout_requests ";

    private static PayoutView MapPayout(DbDataReader r) => new(L(r, 0), S(r, 1), S(r, 2), S(r, 3), L(r, 4), S(r, 5), S(r, 6), NS(r, 7),
        S(r, 8), L(r, 9), S(r, 10), NS(r, 11), NS(r, 12), r.IsDBNull(13) ? null : L(r, 13));

    /// <summary>
    /// Takes the items and files the request in one transaction, then returns the request number
    /// and the balance left. It needs a positive count.
    /// </summary>
    public async Task<(long Number, int Balance)> FileItemRequestAsync(string accountId, string name, int count, string address, string date,
        string item, string requestId, long now)
    {
        // The catch lies outside Write, so the exception has left the transaction before it is
        // translated, and the items taken are not lost to the refused request.
        try
        {
            return await Write(async (c, tx) =>
            {
                // Selects the account row with ForUpdate before the balance changes, the same
                // order as in GrantItemAsync.
                await Scalar(c, tx, "SELECT id FROM accounts WHERE id = @a" + ForUpdate, ("a", accountId));
                // Test and subtraction are one statement: a balance of 5 with a count of 3 returns
                // 2, while a count of 6 matches no row.
                var after = await Scalar(c, tx,
                    "UPDATE item_balances SET balance = balance - @n WHERE account_id = @a AND item_kind = @k AND balance >= @n RETURNING balance",
                    ("n", (long)count), ("a", accountId), ("k", item));
                // Also reached when the account has no balance row for this item.
                if (after is null or DBNull)
                    throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, $"The account holds fewer than {count} {item}.");
                var balance = Convert.ToInt64(after);
                await ItemLedger(c, tx, accountId, item, -count, balance, "payout", now);
                // The status is left to the column's default. Close only accepts requests whose
                // status is 'open'.
                var id = Convert.ToInt64(await Scalar(c, tx,
                    "INSERT INTO payout_requests (account_id, kind, name, amount, address, date, item_kind, request_id, created_at) " +
                    "VALUES (@a, 'item', @n, @amt, @ad, @d, @k, @r, @now) RETURNING id",
                    ("a", accountId), ("n", name), ("amt", (long)count), ("ad", address), ("d", date), ("k", item), ("r", requestId), ("now", now)));
                return (id, (int)balance);
            });
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            throw new StoreRefusal(409, PayoutErrors.RequestOpen, $"A request for {item} is already open on this account.");
        }
    }

    /// <summary>
    /// The after argument is the balance with delta already applied; a negative delta records items
    /// taken. Call it in the transaction that changed the balance, or the two can drift apart.
    /// </summary>
    private static Task ItemLedger(DbConnection c, DbTransaction tx, string accountId, string item, long delta, long after, string reason, long now) =>
        Exec(c, tx, "INSERT INTO item_ledger (account_id, item_kind, delta, balance_after, reason, created_at) VALUES (@a, @k, @d, @b, @why, @now)",
            ("a", accountId), ("k", item), ("d", delta), ("b", after), ("why", reason), ("now", now));

    public Task<Dictionary<string, int>> GetItemBalancesAsync(string accountId) => Read(async c =>
        (await Query(c, null, "SELECT item_kind, balance FROM item_balances WHERE account_id = @a ORDER BY item_kind",
            r => (S(r, 0), (int)L(r, 1)), ("a", accountId))).ToDictionary(p => p.Item1, p => p.Item2));

    /// <summary>
    /// Filters that are null are left out, and the total counts all matching requests, not just
    /// those on the page.
    /// </summary>
    public Task<PayoutPage> ListPayoutsAsync(string? status, string? kind, string? playerId, int page, int pageSize) => Read(async c =>
    {
        // Only fixed text is added to the SQL; the values travel as parameters in ps.
        var where = new List<string>();
        var ps = new List<(string, object?)>();
        if (status is not null) { where.Add("status = @s"); ps.Add(("s", status)); }
        if (kind is not null) { where.Add("kind = @k"); ps.Add(("k", kind)); }
        if (playerId is not null) { where.Add("account_id = @a"); ps.Add(("a", playerId)); }
        // Ends with a space because further SQL is appended directly after it.
        var filter = where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where) + " ";
        var total = Convert.ToInt32(await Scalar(c, null, "SELECT COUNT(*) FROM payout_requests " + filter, ps.ToArray()));
        ps.Add(("lim", (long)pageSize));
        // Pages count from 0: page 2 with 20 rows skips 40. The cast comes before the
        // multiplication, so the product cannot overflow an int.
        ps.Add(("off", (long)page * pageSize));
        var rows = await Query(c, null, PayoutColumns + filter + "ORDER BY id DESC LIMIT @lim OFFSET @off", MapPayout, ps.ToArray());
        return new PayoutPage(rows, total, page, pageSize);
    });

    /// <summary>
    /// Returns the closed request as stored, or throws a refusal that also ends the caller's
    /// transaction.
    /// </summary>
    private static async Task<PayoutView> Close(DbConnection c, DbTransaction tx, long id, string status, string? txHash, string? reason, long now)
    {
        // The state test and the change are one statement, so two operators cannot both close a request.
        var rows = await Query(c, tx,
            "UPDATE payout_requests SET status = @st, tx_hash = @h, close_reason = @why, closed_at = @now WHERE id = @id AND status = 'open' " +
            "RETURNING id, account_id, kind, name, amount, address, date, item_kind, request_id, created_at, status, tx_hash, close_reason, closed_at",
            MapPayout, ("st", status), ("h", txHash), ("why", reason), ("now", now), ("id", id));
        if (rows.Count == 1) return rows[0];
        // Only reached when nothing was updated; the current status tells an unknown id (404) from
        // a request already closed (409).
        var exists = await Scalar(c, tx, "SELECT status FROM payout_requests WHERE id = @id", ("id", id));
        throw exists is null or DBNull
            ? new StoreRefusal(404, ErrorCodes.NotFound, $"No payout request {id}.")
            : new StoreRefusal(409, PayoutErrors.Closed, $"Payout request {id} is already {exists}.");
    }

    /// <summary>
    /// Moves no balance, since the amount left the account earlier.
    /// </summary>
    public Task<PayoutView> MarkPaidAsync(long id, string txHash, long now) =>
        Write((c, tx) => Close(c, tx, id, PayoutStatus.Paid, txHash, null, now));

    /// <summary>
    /// Refunds an eth request to the currency balance and an item request to the item balance. A
    /// request that is neither is only closed.
    /// </summary>
    public Task<PayoutView> RejectAsync(long id, string reason, long now) => Write(async (c, tx) =>
    {
        // Closing comes first because it throws for a request that is already closed, so a second
        // rejection never reaches the refund.
        var p = await Close(c, tx, id, PayoutStatus.Rejected, null, reason, now);
        if (p.Kind == "eth")
        {
            // The request id is derived from the payout, so the refund of payout 12 appears in the
            // ledger as "refund-12".
            var ctx = new ChangeContext(this, c, tx, p.PlayerId, "refund-" + id, now);
            // The account is locked before the change is applied, as in AdjustBalanceAsync.
            await ctx.LockAccountAsync();
            await ctx.ApplyAsync(new LedgerChange(Currencies.Eth, p.Amount, "payout-refund"));
        }
        else if (p.ItemKind is { } item)
        {
            // An upsert, so the refund also works when the account no longer has a balance row for
            // the item.
            var after = Convert.ToInt64(await Scalar(c, tx,
                "INSERT INTO item_balances (account_id, item_kind, balance) VALUES (@a, @k, @n) " +
                "ON CONFLICT (account_id, item_kind) DO UPDATE SET balance = item_balances.balance + excluded.balance RETURNING balance",
                ("a", p.PlayerId), ("k", item), ("n", p.Amount)));
            await ItemLedger(c, tx, p.PlayerId, item, p.Amount, after, "payout-refund", now);
        }
        return p;
    });

    /// <summary>
    /// Adds to an item balance, or takes from it when count is negative, and returns the new
    /// balance.
    /// </summary>
    public Task<int> GrantItemAsync(string playerId, string item, int count, string reason, long now) => Write(async (c, tx) =>
    {
        // Checks that the account exists and, through ForUpdate, holds its row while the balance
        // changes.
        if (await Scalar(c, tx, "SELECT id FROM accounts WHERE id = @a" + ForUpdate, ("a", playerId)) is null or DBNull)
            throw new StoreRefusal(404, ErrorCodes.AccountNotFound, "No such account.");
        var after = Convert.ToInt64(await Scalar(c, tx,
            "INSERT INTO item_balances (account_id, item_kind, balance) VALUES (@a, @k, @n) " +
            "ON CONFLICT (account_id, item_kind) DO UPDATE SET balance = item_balances.balance + excluded.balance RETURNING balance",
            ("a", playerId), ("k", item), ("n", (long)count)));
        // Tested after the write, because the sum is only known then; the throw undoes it. A
        // balance of 2 with a count of -5 gives -3 and is refused. The upper limit makes the cast
        // to int below exact.
        if (after is < 0 or > int.MaxValue)
            throw new StoreRefusal(409, ErrorCodes.InsufficientFunds, $"The {item} balance would become {after}.");
        await ItemLedger(c, tx, playerId, item, count, after, "operator: " + reason, now);
        return (int)after;
    });

    /// <summary>
    /// Changes a currency balance by delta through the same ApplyChangeAsync path as other changes,
    /// and returns the new balance.
    /// </summary>
    public async Task<int> AdjustBalanceAsync(string playerId, string currency, int delta, string reason, long now)
    {
        // A new id for each call makes two equal adjustments two separate changes, not a repeat of
        // one.
        var rid = "operator-" + Security.Secrets.NewId();
        var (json, _) = await ApplyChangeAsync(playerId, rid, $"operator:{currency}:{delta}", async ctx =>
        {
            await ctx.LockAccountAsync();
            var balance = await ctx.ApplyAsync(new LedgerChange(currency, delta, "operator: " + reason));
            // ApplyChangeAsync hands back text, so the balance goes out as digits and is parsed
            // below; both sides use the invariant culture and must stay in step.
            return balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, now);
        return int.Parse(json, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gathers an account's balances, histories and payouts for the operator, or null for an
    /// unknown account. The ledgerRows limit applies to each of the two ledgers separately.
    /// </summary>
    public Task<AccountView?> GetAccountViewAsync(string playerId, int ledgerRows) => Read(async c =>
    {
        var acc = (await Query(c, null, "SELECT id, display_name, created_at FROM accounts WHERE id = @a",
            r => (Id: S(r, 0), Name: NS(r, 1), Created: L(r, 2)), ("a", playerId))).FirstOrDefault();
        // With no row, FirstOrDefault yields a tuple of defaults, so a null Id is the sign of a
        // missing account.
        if (acc.Id is null) return null;
        var balances = (await Query(c, null, "SELECT currency, balance FROM balances WHERE account_id = @a ORDER BY currency",
            r => (S(r, 0), (int)L(r, 1)), ("a", playerId))).ToDictionary(p => p.Item1, p => p.Item2);
        var items = (await Query(c, null, "SELECT item_kind, balance FROM item_balances WHERE account_id = @a ORDER BY item_kind",
            r => (S(r, 0), (int)L(r, 1)), ("a", playerId))).ToDictionary(p => p.Item1, p => p.Item2);
        var ledger = await Query(c, null,
            "SELECT id, currency, delta, balance_after, reason, request_id, created_at FROM ledger WHERE account_id = @a ORDER BY id DESC LIMIT @n",
            r => new LedgerRowView(L(r, 0), S(r, 1), L(r, 2), L(r, 3), S(r, 4), S(r, 5), L(r, 6)), ("a", playerId), ("n", (long)ledgerRows));
        var itemLedger = await Query(c, null,
            "SELECT id, item_kind, delta, balance_after, reason, created_at FROM item_ledger WHERE account_id = @a ORDER BY id DESC LIMIT @n",
            r => new ItemLedgerRowView(L(r, 0), S(r, 1), L(r, 2), L(r, 3), S(r, 4), L(r, 5)), ("a", playerId), ("n", (long)ledgerRows));
        // An account without a platform user gives a tuple of nulls, so Uid and the masked phone
        // are null in the view.
        var user = (await Query(c, null, "SELECT uid, phone_number FROM platform_users WHERE account_id = @a",
            r => (Uid: S(r, 0), Phone: NS(r, 1)), ("a", playerId))).FirstOrDefault();
        // A missing statistic is shown as 0.
        var bot = await Scalar(c, null, "SELECT value FROM statistics WHERE account_id = @a AND name = 'BotDetectCount'", ("a", playerId));
        var payouts = await Query(c, null, PayoutColumns + "WHERE account_id = @a ORDER BY id DESC LIMIT 20", MapPayout, ("a", playerId));
        // MaskPhone keeps the first three and last four characters, so 11 digits show four dots in
        // the middle. A number of seven or fewer becomes dots only, because the two ends would
        // reveal it whole.
        return new AccountView(acc.Id, acc.Name, acc.Created, balances, items, ledger, itemLedger, MaskPhone(user.Phone), user.Uid,
            bot is null or DBNull ? 0 : (int)Convert.ToInt64(bot), payouts);
    });

    /// <summary>The operator sees enough of a number to tell it apart, never all of it.</summary>
    private static string? MaskPhone(string? phone) =>
        phone is null ? null : phone.Length <= 7 ? new string('•', phone.Length) : phone[..3] + new string('•', phone.Length - 7) + phone[^4..];

    // ---- audit ----------------------------------------------------------------------------

    public Task AddAuditAsync(string action, string target, string detail, int status, long now) => Write((c, tx) =>
        Exec(c, tx, "INSERT INTO operator_audit (action, target, detail, status, created_at) VALUES (@a, @t, @d, @s, @now)",
            ("a", action), ("t", target), ("d", detail), ("s", (long)status), ("now", now)));

    /// <summary>
    /// Newest entries first, with pages counted from 0 as in ListPayoutsAsync; Total covers the
    /// whole log.
    /// </summary>
    public Task<(List<AuditView> Rows, int Total)> GetAuditAsync(int page, int pageSize) => Read(async c =>
    {
        var total = Convert.ToInt32(await Scalar(c, null, "SELECT COUNT(*) FROM operator_audit"));
        var rows = await Query(c, null, "SELECT id, action, target, detail, status, created_at FROM operator_audit ORDER BY id DESC LIMIT @l OFFSET @o",
            r => new AuditView(L(r, 0), S(r, 1), S(r, 2), S(r, 3), (int)L(r, 4), L(r, 5)), ("l", (long)pageSize), ("o", (long)page * pageSize));
        return (rows, total);
    });
}
