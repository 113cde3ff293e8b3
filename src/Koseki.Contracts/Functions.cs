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
