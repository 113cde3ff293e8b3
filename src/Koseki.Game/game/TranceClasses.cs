namespace Koseki.Game.GameScreen;

/// <summary>The player classes of the trance result: the first row whose bound the score is below.</summary>
public static class TranceClasses
{
    private static readonly (long Below, string Text)[] Rows =
    [
        (1000, "クラス：凡人\n4本指を使ってみよう！"),
        (5000, "クラス：ブロンズ\nまだまだ頑張るんじゃ！"),
        (10000, "クラス：シルバー\n結構すごくなってきたね？"),
        (50000, "クラス：ゴールド\n指、早すぎじゃない？"),
        (100000, "クラス：ダイヤモンド\n指やけどしてない？大丈夫？"),
        (200000, "クラス：鬼\nもしかして、呼吸使い？"),
        (530000, "クラス：達人\n\u3000達人の技お見事！"),
        (1500000, "クラス：宇宙人\nもしかして、戦闘力53万?!"),
        (3000000, "クラス：神\n神級タプランナーの認定"),
    ];

    public const string Beyond = "スカウターがばぐりました。\nああああああああああああぁ\nたぷたぷたぷたぷ・・・・・";

    public static string For(long score)
    {
        foreach (var (below, text) in Rows)
            if (score < below) return text;
        return Beyond;
    }
}
