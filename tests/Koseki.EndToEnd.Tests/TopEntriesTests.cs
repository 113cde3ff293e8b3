/*
 * Checks how TopEntries.Parse turns a ranking answer into rows and a count of skipped entries, and
 * that it throws when there is no entries array.
 */
using System.Text.Json.Nodes;
using Koseki.Game.Backend.Http;

namespace Koseki.EndToEnd.Tests;

public sealed class TopEntriesTests
{
    /// <summary>
    /// In the third case six items give two rows and four skips: no score, no name, a bare 7, and a
    /// score sent as text. A score of 12.6 is read as 13.
    /// </summary>
    [Theory]
    [InlineData("""{"entries":[]}""", "", 0)]
    [InlineData("""{"entries":[{"name":"a","score":12.6,"uid":"u"}],"other":1}""", "a:13:u", 0)]
    [InlineData("""{"entries":[{"name":"a","score":1,"uid":"u"},{"name":"b","uid":"u"},{"score":2,"uid":"u"},7,{"name":"c","score":"3","uid":"u"},{"name":"d","score":4,"uid":"v"}]}""", "a:1:u,d:4:v", 4)]
    public void Entries_are_read_in_order_and_incomplete_ones_skipped(string json, string expected, int skipped)
    {
        var rows = TopEntries.Parse(JsonNode.Parse(json), out var n);
        Assert.Equal(expected, string.Join(",", rows.Select(r => $"{r.Name}:{r.Score}:{r.Uid}")));
        Assert.Equal(skipped, n);
    }

    [Theory]
    [InlineData("""{"top":[]}""")]
    [InlineData("""{"entries":{}}""")]
    [InlineData("""[1,2]""")]
    public void An_answer_without_an_entries_array_fails(string json) =>
        Assert.Throws<ServiceException>(() => TopEntries.Parse(JsonNode.Parse(json), out _));
}
