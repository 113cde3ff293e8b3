namespace Koseki.Server;

/// <summary>Settings under "Koseki" (appsettings.json or environment variables Koseki__Storage etc.).</summary>
public sealed class ServerOptions
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";
    /// <summary>SQLite: the file path. PostgreSQL: the connection string.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>Required by the operator endpoints; they refuse while it is unset.</summary>
    public string? OperatorKey { get; set; }
    /// <summary>Connections one node keeps to PostgreSQL (unless the connection string sets a pool size).</summary>
    public int PostgresMaxPoolSize { get; set; } = 30;
    /// <summary>Of those, how many group-commit writes side by side.</summary>
    public int PostgresWriters { get; set; } = 8;

    public double SessionHours { get; set; } = 24 * 7;
    /// <summary>Requests an account may make per second (all its sessions together), and the burst on top.</summary>
    public int RatePerSecond { get; set; } = 100;
    public int RateBurst { get; set; } = 600;
    /// <summary>The ceiling per client address, counted before any token is looked at.</summary>
    public int AddressRatePerSecond { get; set; } = 300;
    public int AddressRateBurst { get; set; } = 1500;
    /// <summary>The operator endpoints' own limit per address: a console needs few calls, a key guesser many.</summary>
    public int OperatorRatePerSecond { get; set; } = 5;
    public int OperatorRateBurst { get; set; } = 60;

    /// <summary>Digs per second the pt credit bound allows (a person manages a few).</summary>
    public double MaxDigsPerSecond { get; set; } = 64;
    /// <summary>How much unused credit allowance an account may bank, in hours of digging.</summary>
    public double CreditBankHours { get; set; } = 24;
    /// <summary>The day of the daily trance-ticket limit is a day in this zone.</summary>
    public string RewardTimeZone { get; set; } = "Asia/Tokyo";

    public int CodeLifetimeSeconds { get; set; } = 300;
    public int CodeMaxTries { get; set; } = 5;
    public int CredentialLifetimeSeconds { get; set; } = 600;
    /// <summary>Verification starts (each one an SMS) per phone number and per account in an hour.</summary>
    public int PhoneStartsPerNumberPerHour { get; set; } = 5;
    public int PhoneStartsPerAccountPerHour { get; set; } = 10;
    /// <summary>Wrong codes an account may send in a day, over all its attempts.</summary>
    public int WrongCodesPerDay { get; set; } = 20;

    /// <summary>How often the retention sweep runs, and how many rows one of its statements removes.</summary>
    public int SweepIntervalSeconds { get; set; } = 300;
    public int SweepBatchSize { get; set; } = 500;
    /// <summary>
    /// Change requests are kept this long; a client may resend a change for one day less than that
    /// (older resends are refused with RequestTooOld, so none can be applied twice).
    /// </summary>
    public double ChangeRequestRetentionDays { get; set; } = 30;
    /// <summary>Ledger rows older than this are folded into one carried row per account and currency (0 keeps them all).</summary>
    public double LedgerRetentionDays { get; set; } = 400;
    public double AnalyticsRetentionDays { get; set; } = 90;
    /// <summary>Phone verifications are removed this long after they expired.</summary>
    public double VerificationRetentionDays { get; set; } = 30;

    /// <summary>How long after its creation a change may still be sent (see <see cref="ChangeRequestRetentionDays"/>).</summary>
    public TimeSpan ResendHorizon => TimeSpan.FromDays(ChangeRequestRetentionDays - 1);

    /// <summary>Defaults of the link-valued remote configuration keys (the maker's pages).</summary>
    public string MakerUrl { get; set; } = "";
    public string SecondAdNetwork { get; set; } = "";
}
