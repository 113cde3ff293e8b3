using Koseki.Game.Platform;

namespace Koseki.Game.Collection;

/// <summary>The encyclopedia tab's page.</summary>
public static class ZukanPage
{
    public const string Name = "ZukanPanel";

    public static Element Build(Element ui) =>
        Ui.Page(ui, Name, "図鑑", "あつめた素材とクリスタルの図鑑です。\n\n準備中です。");
}
