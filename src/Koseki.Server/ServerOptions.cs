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
    /// <summary>Requests a session may make per second, and the burst on top.</summary>
    public int RatePerSecond { get; set; } = 100;
    public int RateBurst { get; set; } = 600;

    /// <summary>Digs per second the pt credit bound allows (a person manages a few).</summary>
    public double MaxDigsPerSecond { get; set; } = 64;
    /// <summary>How much unused credit allowance an account may bank, in hours of digging.</summary>
    public double CreditBankHours { get; set; } = 24;
    /// <summary>The day of the daily trance-ticket limit is a day in this zone.</summary>
    public string RewardTimeZone { get; set; } = "Asia/Tokyo";

    public int CodeLifetimeSeconds { get; set; } = 300;
    public int CodeMaxTries { get; set; } = 5;
    public int CredentialLifetimeSeconds { get; set; } = 600;

    /// <summary>Defaults of the link-valued remote configuration keys (the maker's pages).</summary>
    public string MakerUrl { get; set; } = "";
    public string SecondAdNetwork { get; set; } = "";
}
