using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

public sealed partial class GameBackendClient
{
    /// <summary>The item balances the server keeps for this account (item kind → count).</summary>
    public void GetItems(Action<Dictionary<string, int>>? onSuccess, Action<ServiceError>? onError) =>
        Session<ItemBalancesResponse>(HttpMethod.Get, Routes.Items, null, r => onSuccess?.Invoke(r.Items), onError);
}
