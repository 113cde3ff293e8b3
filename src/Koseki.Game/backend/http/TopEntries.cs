using System.Text.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

/// <summary>
/// Reads the answer of "getTopEntries". No "entries" array fails the read; an element that lacks
/// "name", "score" or "uid" (or has the wrong kind of value) is skipped and counted, the rest are kept
/// in order. A score with a fraction becomes the nearest 32-bit integer.
/// </summary>
public static class TopEntries
{
    public sealed record Row(string Name, int Score, string Uid);

    public static IReadOnlyList<Row> Parse(JsonNode? data, out int skipped)
    {
        skipped = 0;
        if (data is not JsonObject o || o["entries"] is not JsonArray entries)
            throw new ServiceException(new ServiceError(0, ErrorCodes.BadAnswer, "The ranking answer has no \"entries\" array."));
        var rows = new List<Row>(entries.Count);
        foreach (var e in entries)
        {
            if (e is JsonObject x && Str(x["name"]) is { } name && Num(x["score"]) is { } score && Str(x["uid"]) is { } uid)
                rows.Add(new Row(name, score, uid));
            else skipped++;
        }
        return rows;
    }

    private static string? Str(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static int? Num(JsonNode? n)
    {
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d)) return null;
        var r = Math.Round(d, MidpointRounding.ToEven);
        return r is >= int.MinValue and <= int.MaxValue ? (int)r : null;
    }
}
