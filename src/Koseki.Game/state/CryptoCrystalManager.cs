namespace Koseki.Game.State;

/// <summary>
/// The crystal catalogue and the material names. Every lookup outside the table (NONE, negatives)
/// answers the empty string rather than failing, because the encyclopedia asks for NONE too.
/// </summary>
public static partial class CryptoCrystalManager
{
    private static readonly string[] StoneNames =
    [
        "石（素材）", "オニキス（素材）", "シルバー（素材）", "ゴールド（素材）", "トパーズ（素材）",
        "翡翠（素材）", "クリスタル（素材）", "アメシスト（素材）", "アクアマリン（素材）", "オパール（素材）",
        "ルビー（素材）", "エメラルド（素材）", "サファイア（素材）", "ダイアモンド（素材）", "ピンクダイヤモンド（素材）",
    ];

    public static string CallName(CryptoCrystalKinds kinds) => Cell(Names, (int)kinds);
    public static string CallReality(CryptoCrystalKinds kinds) => Cell(Rarities, (int)kinds);
    public static string CallProbability(CryptoCrystalKinds kinds) => Cell(Probabilities, (int)kinds);
    public static string CallDescrpition(CryptoCrystalKinds kinds) => Cell(Descriptions, (int)kinds);
    public static string CallStoneName(CrystalKinds kinds) => Cell(StoneNames, (int)kinds);

    /// <summary>Kept for the encyclopedia's callers; it has nothing to say.</summary>
    public static void CallGreeting(CryptoCrystalKinds kinds) { }

    private static string Cell(string[] column, int index) =>
        (uint)index < (uint)column.Length ? column[index] : "";
}
