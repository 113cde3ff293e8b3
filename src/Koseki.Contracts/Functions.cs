namespace Koseki.Contracts;

/// <summary>Names and regions of the callable functions.</summary>
public static class FunctionNames
{
    public const string DefaultRegion = "us-central1";
    public const string AddEntry = "addEntry";
    public const string AddEthRequest = "addEthRequest";
    public const string AddItemRequest = "addItemRequest";
    public const string GetTopEntries = "getTopEntries";
}

/// <summary>Input limits shared by server validation and client checks.</summary>
public static class Limits
{
    public const int CustomIdLength = 32;
    public const int RequestIdMaxLength = 64;
    public const int DataKeyMaxLength = 128;
    public const int DataValueMaxLength = 10_000;
    public const int DataKeysPerRequest = 64;
    public const int StatisticsPerRequest = 64;
    public const int NameMaxLength = 64;
    public const int AddressMaxLength = 128;
    public const int EventParamsMax = 25;
    public const int EventValueMaxLength = 256;
    public const int LeaderboardMax = 100;
    public const int TopEntriesMax = 100;
    public const int TrancePerDay = 5;
}

/// <summary>
/// The callable functions' payloads, one record each: the keys both sides write and read. Every
/// member may be missing on the wire (the server then refuses the call with a clear message).
/// </summary>
public sealed record AddEntryPayload(string? Name, int? Score, string? Uid);
public sealed record GetTopEntriesPayload(int? Count);
/// <summary><see cref="Eh"/> is the amount in whole EH; <see cref="RequestId"/> is made by the game and kept until answered.</summary>
public sealed record EthRequestPayload(string? Name, float? Eth, string? Uid, string? Date, string? Address, bool? Flg, int? Eh, string? RequestId);
/// <summary><see cref="RequestId"/> is optional: without it the server makes one.</summary>
public sealed record ItemRequestPayload(string? Name, int? Count, string? Uid, string? Date, string? Address, bool? Flg, string? Kind, string? RequestId = null);
/// <summary>The answer of "addItemRequest": the request's number and the item balance left.</summary>
public sealed record ItemRequestFiled(long RequestNumber, int Balance);

/// <summary>The answers of "addEntry" and "getTopEntries".</summary>
public sealed record AddEntryAnswer(bool Ok);
public sealed record TopEntry(string Name, int Score, string Uid);
public sealed record TopEntriesAnswer(List<TopEntry> Entries);
