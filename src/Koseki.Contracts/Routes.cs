namespace Koseki.Contracts;

/// <summary>Paths of the server's API. Versioned so an old client keeps talking to the shape it knows.</summary>
public static class Routes
{
    public const string Version = "v1";
    public const string Prefix = "/" + Version;

    // game backend
    public const string Login = Prefix + "/game/login";
    public const string TitleData = Prefix + "/game/title-data";
    public const string CurrencyAdd = Prefix + "/game/currency/add";
    public const string CurrencySubtract = Prefix + "/game/currency/subtract";
    public const string Inventory = Prefix + "/game/inventory";
    public const string EthPackPurchase = Prefix + "/game/shop/eth-pack";
    public const string UserData = Prefix + "/game/user-data";
    public const string Statistics = Prefix + "/game/statistics";
    public const string Leaderboard = Prefix + "/game/leaderboard";
    public const string DisplayName = Prefix + "/game/display-name";

    // app platform
    public const string Readiness = Prefix + "/platform/readiness";
    public const string SignInAnonymous = Prefix + "/platform/auth/anonymous";
    public const string CurrentUser = Prefix + "/platform/auth/user";
    public const string PhoneStart = Prefix + "/platform/auth/phone/start";
    public const string PhoneVerify = Prefix + "/platform/auth/phone/verify";
    public const string SignInWithCredential = Prefix + "/platform/auth/credential/sign-in";
    public const string LinkCredential = Prefix + "/platform/auth/credential/link";
    public const string SignOut = Prefix + "/platform/auth/sign-out";
    public const string Functions = Prefix + "/platform/functions"; // + /{region}/{name}
    public const string RemoteConfig = Prefix + "/platform/remote-config";
    public const string Analytics = Prefix + "/platform/analytics";
    public const string PushEvents = Prefix + "/platform/push";

    // operator
    public const string Operator = Prefix + "/operator";
    public const string OperatorKeyHeader = "X-Operator-Key";

    // shop: every purchase is one server transaction
    public const string ShopPurchase = Prefix + "/game/shop/purchase";

    // ads: the microblog peer under its own base (paths as the real service's), and its operator view
    public const string MicroblogBase = "/microblog";
    public const string OperatorMicroblogPosts = Operator + "/microblog/posts";
    public const string OperatorMicroblogMedia = Operator + "/microblog/media"; // + /{id}
    public const string OperatorMicroblogExpireTokens = Operator + "/microblog/tokens/expire";

    // chat: one room; messages by id, changes by sequence number
    public const string ChatMessages = Prefix + "/chat/messages";              // GET ?after={seq}, POST
    public static string ChatMessage(long id) => $"{ChatMessages}/{id}";        // DELETE (own only)
    public static string ChatReport(long id) => $"{ChatMessages}/{id}/report";  // POST
    public const string OperatorChat = Operator + "/chat";
    public const string OperatorChatReports = OperatorChat + "/reports";        // GET
    public static string OperatorChatHide(long id) => $"{OperatorChat}/messages/{id}/hide"; // POST

    // payouts: item balances of the game, and the operator's payout, lottery and account work
    public const string Items = Prefix + "/game/items";
    public const string OperatorPayouts = Operator + "/payouts";
    public const string OperatorLottery = Operator + "/lottery";
    public const string OperatorAccounts = Operator + "/accounts";
    public const string OperatorAudit = Operator + "/audit";
    public const string OperatorCharts = Operator + "/charts";

    public static string Function(string region, string name) =>
        $"{Functions}/{Uri.EscapeDataString(region)}/{Uri.EscapeDataString(name)}";
}

/// <summary>Currency codes and their 32-bit balance range.</summary>
public static class Currencies
{
    public const string Pt = "PT";
    public const string Pz = "PZ";
    public const string Eth = "EH";
    public const string Trance = "TR";
    public static readonly IReadOnlyList<string> All = [Pt, Pz, Eth, Trance];
    public static bool IsKnown(string? code) => code is Pt or Pz or Eth or Trance;
}

/// <summary>The ETH packs of the special shop, by the shop's panel names.</summary>
public static class EthPacks
{
    public const string Small = "SMALL_ETH";
    public const string Medium = "MEDIUM_ETH";
    public const string Big = "BIG_ETH";
    public const string Mega = "MEGA_ETH";

    /// <summary>EH (thousandths of an ETH) each pack credits.</summary>
    public static int? EhAmount(string? pack) => pack switch
    {
        Small => 1, Medium => 10, Big => 100, Mega => 1000, _ => null,
    };

    /// <summary>The title-data key that holds the pack's pt price.</summary>
    public static string? PriceKey(string? pack) => pack switch
    {
        Small => "eth_small_price", Medium => "eth_medium_price", Big => "eth_big_price", Mega => "eth_mega_price", _ => null,
    };
}
