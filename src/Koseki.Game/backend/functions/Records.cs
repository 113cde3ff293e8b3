using System.Globalization;
using System.Text.Json.Nodes;
using Koseki.Game.Backend.Http;

namespace Koseki.Game.Backend.Functions;

// The records the callable functions take and give.

/// <summary>One row of the ranking.</summary>
public sealed class RankingEntry
{
    public string Name { get; set; } = "";
    public int Score { get; set; }
    public string Uid { get; set; } = "";

    public RankingEntry() { }
    public RankingEntry(string name, int score, string uid) { Name = name; Score = score; Uid = uid; }

    /// <summary>Reads one element of a "getTopEntries" answer; null when a field is missing or of the wrong kind.</summary>
    public static RankingEntry? CreateFromEntryObject(JsonNode? obj)
    {
        var rows = TopEntries.Parse(new JsonObject { ["entries"] = new JsonArray(obj?.DeepClone()) }, out _);
        return rows.Count == 1 ? new RankingEntry(rows[0].Name, rows[0].Score, rows[0].Uid) : null;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, {1},{2}", Name, Score, Uid);
}

/// <summary>One ETH payout request. A new request is never marked as paid, whatever the caller says.</summary>
public sealed class EthRequest
{
    public string Name { get; set; } = "";
    public float Eth { get; set; }
    public string Uid { get; set; } = "";
    public string Date { get; set; } = "";
    public string Address { get; set; } = "";
    public bool Flg { get; set; }
    /// <summary>The amount in whole EH: what the server takes (a float ETH figure cannot hold 0.01).</summary>
    public int Eh { get; set; }
    /// <summary>Made by the game and kept until answered, so a resend is filed once.</summary>
    public string RequestId { get; set; } = "";

    public EthRequest() { }
    public EthRequest(string name, float eth, string uid, string date, bool flg, string address)
    {
        Name = name; Eth = eth; Uid = uid; Date = date; Address = address; Flg = false;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, {1},{2}", Name, Eth, Uid);
}

/// <summary>One item payout request (the game asks for rubies).</summary>
public sealed class ItemRequest
{
    public string Name { get; set; } = "";
    public int Count { get; set; }
    public string Uid { get; set; } = "";
    public string Date { get; set; } = "";
    public string Address { get; set; } = "";
    public bool Flg { get; set; }
    public string Kind { get; set; } = "";

    public ItemRequest() { }
    public ItemRequest(string name, int count, string uid, string date, bool flg, string address, string item)
    {
        Name = name; Count = count; Uid = uid; Date = date; Address = address; Flg = false; Kind = item;
    }
}
