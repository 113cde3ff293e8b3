/*
 * Logs how a fetch ended, then lets the status held by the configuration itself, not the outcome
 * passed in, decide whether the fetched values are activated.
 */
using System.Globalization;
using Koseki.Game.Backend;

namespace Koseki.Game.Mining;

/// <summary>The handling of a finished remote-configuration fetch, shared by the points and the controller.</summary>
public static class RemoteConfigFetch
{
    public static void Complete(IRemoteConfig config, FetchOutcome outcome, Action<string> log)
    {
        log(outcome switch
        {
            FetchOutcome.Cancelled => "フェッチはキャンセルされました。",
            FetchOutcome.Faulted => "フェッチでエラーが発生しました。",
            _ => "フェッチが正常に完了しました！",
        });
        var info = config.Info;
        switch (info.Status)
        {
            case LastFetchStatus.Pending:
                log("最新のフェッチ呼び出しはまだ保留中です。");
                break;
            case LastFetchStatus.Failure:
                // Throttling is the one failure reason that adds a line, with the time it ends;
                // for the others the outcome's line above is all that is logged.
                if (info.Reason == FetchFailureReason.Throttled)
                    log(info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture) + "まで取得を抑制");
                break;
            case LastFetchStatus.Success:
                config.Activate();
                break;
        }
    }
}
