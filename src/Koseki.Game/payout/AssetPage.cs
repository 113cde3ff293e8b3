using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The assets tab's page.</summary>
public static class AssetPage
{
    public const string Name = "AssetPanel";

    public static Element Build(Element ui) =>
        Ui.Page(ui, Name, "アセット", "手に入れたアセットを確認できます。\n\n準備中です。");
}
