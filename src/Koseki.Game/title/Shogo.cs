using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Title;

/// <summary>
/// The player's title (称号), a joke rank by score. The score is the dig count ("ScoreKey"): nothing
/// in the game writes "highScore", which would leave every player with the first title.
/// </summary>
public sealed class Shogo : Component
{
    public const string myshogo = "myShogo";
    public const string ScoreKey = GlobalValue.Keys.ScoreKey;

    /// <summary>Each row holds up to and including its bound; above the last bound is the top title.</summary>
    public static readonly (int UpTo, string Title)[] Table =
    [
        (99, "称号：普通の人"),
        (499, "称号：仕事してるふりしてる人"),
        (999, "称号：もしかして暇かもな人"),
        (2999, "称号：定義上、暇人"),
        (4999, "称号：心配。リア充して？"),
        (9999, "称号：外に遊びに行きな"),
        (19999, "称号：ついにETHだせるよ！"),
        (49999, "称号：本当に・・・ひまじん？"),
        (99999, "称号：そろそろ無心ですね！"),
        (199999, "称号：今から、壊れるよ！"),
        (499999, "称号：Be Free!!!"),
        (999999, "称号：100万とはほんとに暇だね！"),
        (1999999, "称号：友達いない？もしかして。"),
        (4999999, "称号：あなたは暇の神様？"),
        (99999999, "称号：暇＝あなた"),
    ];
    public const string Top = "称号：暇神";

    public Label shogoText = null!;
    public string shogo = "";
    public float eth;
    public int score;

    public static string For(int score)
    {
        foreach (var (upTo, title) in Table) if (score <= upTo) return title;
        return Top;
    }

    // Read each time the panel opens (the panel stays in the scene, so Start alone would freeze it).
    protected internal override void OnEnable() => score = Context.Store.GetInt(ScoreKey, 0);

    protected internal override void Update() => shogoText.text = For(score);
}
