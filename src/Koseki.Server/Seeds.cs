/*
 * Builds the two key/value sets, title data and remote configuration, that a new database starts
 * with. ServerApp.PrepareAsync calls Create at every start and passes the result to the store's
 * MigrateAsync, which inserts the rows while it takes a database from version 0 to 1. Editing a
 * value here therefore leaves existing databases as they are. Three links and the ad network come
 * from ServerOptions, so those settings also count just for the first start on a database.
 */
using Koseki.Server.Storage;

namespace Koseki.Server;

/// <summary>What a fresh server holds, so a new installation is playable at once.</summary>
public static class Seeds
{
    public static SeedData Create(ServerOptions o)
    {
        var title = new Dictionary<string, string>
        {
            ["updated_ym"] = "2020年5月",
            ["updated_version"] = "2",
            ["notification_update"] = "1",
            ["eth_small_price"] = "1000000",
            ["eth_medium_price"] = "10000000",
            ["eth_big_price"] = "200000000",
            ["eth_mega_price"] = "3000000000",
            ["ticket_price"] = "50000",
            ["trance"] = "905000",
            ["yellow"] = "910000",
            ["red"] = "995000",
            ["unity_valve"] = "300",
            ["admob_valve"] = "154",
            // A released game: interstitials on. An operator sets "1" while a build is under store review.
            ["is_inreview"] = "0",
            ["report_text"] = "-",
        };
        // These keys are set through the indexer, so a key that also stood in the initialiser
        // above would be overwritten with the dash rather than throw.
        foreach (var k in new[]
                 {
                     "lot_title", "log_explanation", "log_1st", "log_2nd", "log_3rd", "log_4th", "lot_result_title",
                     "log_result_explanation", "lot_result_1", "lot_result_2_1", "lot_result_2_2", "lot_result_3_1",
                     "lot_result_3_2", "lot_result_3_3", "lot_result_4_1", "lot_result_4_2", "lot_result_4_3", "lot_result_4_4",
                 })
            title[k] = "-";

        var remote = new Dictionary<string, string>
        {
            ["is_version"] = "1",
            ["iPhone_update"] = o.MakerUrl,
            ["Android_update"] = o.MakerUrl,
            ["not_use_address"] = o.MakerUrl,
            ["ad_kind"] = o.SecondAdNetwork,
            ["tweet_string_ios"] = "",
            ["tweet_string_android"] = "",
            ["is_ad_on"] = "1",
            ["is_inreview"] = "0",
            ["is_ruby"] = "0",
            ["yellow_valve"] = "999000",
            ["red_valve"] = "999900",
        };
        return new SeedData(title, remote);
    }
}
