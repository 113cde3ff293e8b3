using Koseki.Contracts;

namespace Koseki.Server.Endpoints;

/// <summary>
/// What a request id is bound to. A payout files its EH deduction under the same fingerprint as the
/// game's own subtraction, so that subtraction with the payout's id replays instead of taking again:
/// both must build it here.
/// </summary>
public static class Fingerprint
{
    public static string Change(bool add, string currency, long amount) => $"{(add ? "add" : "sub")}:{currency}:{amount}";

    public static string EthDeduction(long eh) => Change(add: false, Currencies.Eth, eh);

    public static string Pack(string pack) => "pack:" + pack;
}
