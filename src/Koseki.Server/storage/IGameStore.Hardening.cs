namespace Koseki.Server.Storage;

/// <summary>What the retention sweep removes; each kind is one fixed statement.</summary>
public enum SweepKind { Sessions, ChangeRequests, Ledger, Analytics, Verifications, SmsOutbox, LimitCounters }

public partial interface IGameStore
{
    /// <summary>Counts one hit of <paramref name="key"/> in the window starting at <paramref name="windowStart"/>; returns the hits so far.</summary>
    Task<long> HitAsync(string key, long windowStart);
    Task<long> GetHitsAsync(string key, long windowStart);

    /// <summary>Takes the phone from the account's platform user; answers that user as it was, or null when it held none.</summary>
    Task<PlatformUserRow?> UnlinkPhoneAsync(string accountId);

    /// <summary>
    /// Removes at most <paramref name="batch"/> rows of one kind older than <paramref name="cutoff"/>
    /// in one transaction; returns how many. Ledger rows are folded into a carried row per account
    /// and currency, so balances still equal their ledgers.
    /// </summary>
    Task<int> SweepAsync(SweepKind kind, long cutoff, int batch);
}
