/*
 * Buys mine levels through the shop panel and checks that the server, not the client, decides
 * price and level. The account gets its pt straight from the server's store, LoadGame brings them
 * into GlobalValue, and each press of ButtonPurchase is then followed until the answer has changed
 * the local state.
 */
using Koseki.Contracts;
using Koseki.Game.Shop;
using Koseki.Game.State;
using Koseki.Server.Storage;

namespace Koseki.EndToEnd.Tests.Game;

public class ShopTests
{
    [Fact]
    public async Task A_level_bought_in_the_shop_is_sold_by_the_server_and_refused_when_pt_are_short()
    {
        await using var server = await ServerFixture.StartAsync();
        using var p = new Player(server, seed: s => s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1));
        p.Until(() => p.LoggedIn);
        var account = p.Connection.Backend.PlayerId!;
        // The pt must be booked before LoadGame, whose inventory read is what turns MyPoint into
        // 150.
        await server.Store.ApplyChangeAsync(account, "seed", "seed", async ctx =>
        {
            await ctx.LockAccountAsync();
            await ctx.ApplyAsync(new LedgerChange(Currencies.Pt, 150, "seed"));
            return "{}";
        }, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        p.LoadGame();
        p.Until(() => GlobalValue.MyPoint == 150);
        p.Controller.onShopButton();
        var mine = p.Host.Get("MineLevel").GetComponent<ShopPkxPanel>()!;

        mine.ButtonPurchase();
        p.Until(() => GlobalValue.Ptlevel == 2);
        Assert.Equal(140, GlobalValue.MyPoint);
        mine.ButtonPurchase();                     // 40 pt
        // 150 less 10 and 40 leaves 100. InFlight is awaited too, so that the next press does not
        // meet a purchase still running.
        p.Until(() => GlobalValue.Ptlevel == 3 && !p.Host.Get("ShopPanel").GetComponent<ShopController>()!.InFlight);
        var data = await server.Store.GetUserDataAsync(account);
        Assert.Equal(("3", 100), (data[ShopItems.MineLevel].Value, GlobalValue.MyPoint));

        GlobalValue.Ptlevel = 2;                   // a stale level: the server prices from its own and refuses
        p.Host.Step();
        mine.ButtonPurchase();
        p.Until(() => p.Controller.ShownToasts.Contains(LevelPanel.FailToast));
        Assert.Equal(100, GlobalValue.MyPoint);
        Assert.Equal("3", (await server.Store.GetUserDataAsync(account))[ShopItems.MineLevel].Value);
        p.Until(() => GlobalValue.Ptlevel == 3);   // read back from the server: the next press can buy
    }
}
