/*
 * Picks the hint text for a bottom tab from its number and its press counter. CounterKey names the
 * counter of a tab, and For maps that counter's value to a text, or to null when there is nothing
 * to show.
 */
namespace Koseki.Game.GameScreen;

/// <summary>The first-time hints of the four tabs, by the tab's press counter before the press.</summary>
public static class TabHints
{
    /// <summary>
    /// The position is the tab number, so the order must match the cases in For.
    /// </summary>
    private static readonly string[] Counters = ["mineFlg", "shopFlg", "zukanFlg", "assetFlg"];

    public static string CounterKey(int tab) => Counters[tab];

    /// <summary>
    /// Only listed counts give a text: tab 0 hints at 6 and 8 but not 7. An unknown tab gives null
    /// here, while CounterKey throws.
    /// </summary>
    public static string? For(int tab, int before, string isInReview) => tab switch
    {
        0 => before switch
        {
            0 or 2 or 4 => "実は、スワイプで採掘できます！",
            6 or 8 => "1回掘ると採掘LV分ptがもらえる！\n\n鉱石の恩恵もボーナスされます！",
            10 or 12 or 14 => "採掘Lvが上がるとよりレアな素材が落ちますよ！",
            20 => "トランス中は4本指でやるのがすごく良いらしい",
            _ => null,
        },
        1 => before switch
        {
            0 => "ptで採掘LV、効果音を買ったり\n\n鉱石で新しいツルハシや恩恵を手に入れよう",
            2 => "採掘LV×堀った回数、ptをゲットできるぞ！\n\nどんどんレベルをあげよう！",
            5 => "採掘レベルを上げることで\n\n！一回あたりで手に入れられるptが改善するよ",
            9 => "効果音は下のほうにあるぞ！\n\nたくさんあるので飽きたら変えてみよう！",
            12 => "金のツルハシとかクリスタルのツルハシ！\n\nを手に入れることで、よりレアな鉱石が掘れるぞ！",
            _ => null,
        },
        2 => before switch
        {
            0 or 2 or 4 => "あつめた鉱石の図鑑だよ！\n\n全部で115種類あるから頑張ってコンプリートしよう！",
            5 => "ウルトラレア、スーパーレア！\n\nレア、ノーマルレアの4種類だぞ！",
            10 => "ぼやき）一番レアなのは\n\n果たしてなんでしょうか？",
            20 => "結構あつまかったかな？\n\nまだまだみたいですね。",
            _ => null,
        },
        3 => before switch
        {
            0 or 2 or 4 => "手に入れたアセットをかくにんできます！\n\nチケットを手に入れたら結果をまとう",
            5 when isInReview != "1" => "参加者が増えると\n\n賞金がアップします！色んな人を誘ってみてね。",
            _ => null,
        },
        _ => null,
    };
}
