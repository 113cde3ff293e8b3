using System.Security.Cryptography;
using Koseki.Contracts;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The monthly draw: each place of the results panel, in order, goes to a player drawn with a
/// chance proportional to their tickets among those not drawn yet, so every winner is distinct.
/// </summary>
public static class LotteryDraw
{
    /// <param name="next">A uniform integer in [0, max); the server passes a cryptographic source.</param>
    public static List<DrawWinner> Draw(IReadOnlyList<TicketRow> players, Func<int, int> next)
    {
        var pool = players.Where(p => p.Tickets > 0).ToList();
        var winners = new List<DrawWinner>();
        foreach (var (tier, key) in LotteryTiers.ResultKeys)
        {
            if (pool.Count == 0) break;
            var total = pool.Sum(p => (long)p.Tickets);
            if (total > int.MaxValue) throw new InvalidOperationException("More tickets than a draw can weigh.");
            var ticket = next((int)total);
            var i = 0;
            for (; ticket >= pool[i].Tickets; i++) ticket -= pool[i].Tickets;
            var w = pool[i];
            pool.RemoveAt(i);
            winners.Add(new DrawWinner(tier, key, w.PlayerId, w.Name, w.Tickets, Text(tier, w)));
        }
        return winners;
    }

    public static int Secure(int max) => RandomNumberGenerator.GetInt32(max);

    /// <summary>The result label as the panel shows it: the tier, the ranking name and the end of the player id.</summary>
    public static string Text(int tier, TicketRow w) =>
        $"{tier}等　{w.Name}（ID …{(w.PlayerId.Length > 4 ? w.PlayerId[^4..] : w.PlayerId)}）";

    public const string Unfilled = "-";

    /// <summary>The title data a published draw writes: every result label, the month and the panel's texts.</summary>
    public static Dictionary<string, string> TitleData(DrawView draw, string? title, string? explanation)
    {
        var data = LotteryTiers.ResultKeys.ToDictionary(k => k.Key, _ => Unfilled);
        foreach (var w in draw.Winners) data[w.Key] = w.Text;
        data["updated_ym"] = draw.Month;
        data["lot_result_title"] = string.IsNullOrWhiteSpace(title) ? $"{draw.Month}度\nプレミアムくじ 当選発表" : title;
        data["log_result_explanation"] = string.IsNullOrWhiteSpace(explanation)
            ? "当選おめでとうございます！\n賞品のお届けは運営からご連絡します。" : explanation;
        return data;
    }
}
