namespace Koseki.Server.Microblog;

/// <summary>Settings under "Koseki:Microblog". The peer is off unless Enabled (the embedded server turns it on).</summary>
public sealed class MicroblogOptions
{
    public bool Enabled { get; set; }
    /// <summary>The one client application the peer knows (from the environment or the user's settings, never the repository).</summary>
    public string? ConsumerKey { get; set; }
    public string? ConsumerSecret { get; set; }
    public int TimestampSkewSeconds { get; set; } = 300;
    public int RequestTokenMinutes { get; set; } = 15;
    public double AccessTokenHours { get; set; } = 24 * 30;
    /// <summary>The largest image the upload takes, decoded.</summary>
    public int MaxMediaBytes { get; set; } = 5 * 1024 * 1024;
    public int MediaLifetimeSeconds { get; set; } = 86_400;
    public int MaxStatusLength { get; set; } = 280;
}
