namespace Koseki.Game.GameScreen;

/// <summary>The nine remote-configuration defaults the game screen registers before it fetches.</summary>
public static class RemoteConfigDefaults
{
    /// <param name="makerUrl">the maker's home page (a deployment setting)</param>
    /// <param name="secondAdNetwork">the identifier of the second ad network (a setting)</param>
    public static KeyValuePair<string, string>[] For(string makerUrl, string secondAdNetwork) =>
    [
        new("is_version", "1"),
        new("iPhone_update", makerUrl),
        new("Android_update", makerUrl),
        new("not_use_address", makerUrl),
        new("ad_kind", secondAdNetwork),
        new("tweet_string_ios", ""),
        new("tweet_string_android", ""),
        new("is_ad_on", "1"),
        new("is_inreview", "0"),
    ];
}
