/*
 * Checks which balance the player sees when server answers come late, get lost or arrive out of
 * order, and how saved server data is merged on restore. AutoAnswer is switched off so that
 * credits wait in Backend.Pending until the test fails or completes them. The shown figure should
 * be the server's balance plus whatever pt it does not hold yet.
 */
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.State;
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Shop;

public class ShownBalanceTests
{
    [Fact]
    public void A_late_second_path_credit_keeps_the_pt_of_the_batch_sent_after_it()
    {
        using var f = new GameFixture();
        f.Backend.AutoAnswer = false;
        GlobalValue.MyPoint = 30;
        f.Controller.AddUserVirtualCurrency(30);            // the shop-tab credit: its answer is lost
        // The failed credit is not dropped: it is on its way again once the next batch goes out,
        // which is why a pending call of 30 is found below.
        f.Backend.Fail(f.Backend.Pending[0]);
        GlobalValue.MyPoint += 101;                          // 101 pt dug, sent as the next batch with the old credit
        f.Controller.Score.AddUserVirtualCurrency(101);
        var direct = f.Backend.Pending.First(c => c.Amount == 30);
        f.Backend.Succeed(direct);                           // the server holds 30 when it answers
        // The answer says 30, and the 101 still on their way are added: 131. Showing the bare
        // answer would make the dug pt vanish.
        Assert.Equal(131, GlobalValue.MyPoint);
        f.Backend.Succeed(f.Backend.Pending.Single());
        Assert.Equal((131, 131), (GlobalValue.MyPoint, f.Backend.Credited("PT")));
    }

    [Fact]
    public void With_nothing_else_on_its_way_the_servers_balance_and_the_pt_dug_since_are_shown()
    {
        using var f = new GameFixture();
        f.Backend.AutoAnswer = false;
        f.Backend.Balances["PT"] = 1_000;
        GlobalValue.MyPoint = 40;
        f.Controller.AddUserVirtualCurrency(40);
        GlobalValue.ADD_TEMP_CURRENCY = 5;
        f.Backend.Succeed(f.Backend.Pending.Single());
        // 1,000 held + 40 now credited + 5 dug but unsent = 1,045. The local 40 is replaced, not
        // added again.
        Assert.Equal(1_045, GlobalValue.MyPoint);
    }

    [Fact]
    public void A_credit_answer_sent_before_a_sale_does_not_undo_the_sales_balance()
    {
        using var f = new ShopFixture(s => s.SetInt("MyPoint", 100));
        f.Game.Backend.AutoAnswer = false;
        f.Game.Controller.onMineButton();
        f.Game.Controller.onShopButton();                // asks the server's balance: 100, answered late
        f.Buy("MineLevel");
        f.Server.Sell(0, level: 2, balance: 90);
        f.Game.Backend.Succeed(f.Game.Backend.Pending.Single());
        // The late answer still says 100, from before the sale, and must be ignored.
        Assert.Equal(90, GlobalValue.MyPoint);
    }

    [Fact]
    public void The_restore_keeps_the_higher_buff_level_and_a_pickaxe_once_owned()
    {
        using var f = new GameFixture();
        f.Store.SetInt("CrystalBuffLvRuby", 4);
        f.Store.SetInt("CrystalPkxTypeGold", 1);
        var data = new Dictionary<string, UserDataRecord>
        {
            ["CrystalBuffLvRuby"] = new("3", DataPermission.Private, default),
            ["CrystalBuffLvStone"] = new("5", DataPermission.Private, default),
            ["CrystalPkxTypGold"] = new("0", DataPermission.Private, default),
        };
        UserData.Restore(data, f.Host.Clock.Now, f.Store);
        // The higher value wins: 4 over 3 for ruby, the server's 5 for stone, which has no local
        // entry, and 1 over 0 for the gold pickaxe.
        Assert.Equal((4, 5, 1), (GlobalValue.CrystalBuffLV(CrystalKinds.Ruby), GlobalValue.CrystalBuffLV(CrystalKinds.Stone), GlobalValue.CrystalPkxType(CrystalKinds.Gold)));
    }
}
