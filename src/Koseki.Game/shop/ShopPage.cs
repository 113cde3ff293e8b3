using Koseki.Game.Platform;

namespace Koseki.Game.Shop;

/// <summary>The shop tab's page.</summary>
public static class ShopPage
{
    public const string Name = "ShopPanel";

    public static Element Build(Element ui) =>
        Ui.Page(ui, Name, "ショップ", "採掘LV・効果音・ツルハシはここで買えます。\n\n準備中です。");
}
