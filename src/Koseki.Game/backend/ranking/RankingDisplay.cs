using System.Globalization;
using Koseki.Game.Backend.Functions;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Ranking;

/// <summary>On the ranking popup: hands the board to its <see cref="RankingScore"/>.</summary>
public sealed class SetRank : Component
{
    public RankingScore? score;
    public void setRank(RankingBoard ranking) => score?.SetRanking(ranking);
}

/// <summary>Ranks 1 to 3 of the last read.</summary>
public sealed class RankingScore : Component
{
    public RankingEntryPanel? rankpanel, rankpanel2, rankpanel3;

    public void SetRanking(RankingBoard ranking)
    {
        Context.Log.Debug("success setscoreranking");
        for (var i = 0; i < ranking.Entries.Count && i < 3; i++)
        {
            var panel = i switch { 0 => rankpanel, 1 => rankpanel2, _ => rankpanel3 };
            panel?.Fill(ranking.Entries[i]);
        }
    }
}

/// <summary>One row: rank number, name, score.</summary>
public sealed class RankingEntryPanel : Component
{
    public Label? numberText, nameText, scoreText;

    internal void Fill(RankingEntry entry)
    {
        if (nameText != null) { nameText.RichText = false; nameText.text = entry.Name; }
        if (scoreText != null) scoreText.text = entry.Score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRankingEntry(int number, RankingEntry entry)
    {
        if (numberText != null) numberText.text = number.ToString(CultureInfo.InvariantCulture);
        Fill(entry);
    }

    /// <summary>A new row from <paramref name="template"/> showing <paramref name="entry"/> at rank <paramref name="number"/>.</summary>
    public static RankingEntryPanel? CreateRankingEntryPanel(Element template, int number, RankingEntry entry, Element? parent = null)
    {
        var copy = Instantiate(template, parent);
        var row = copy.GetComponent<RankingEntryPanel>();
        row?.SetRankingEntry(number, entry);
        return row;
    }
}

/// <summary>A list with one row per entry (no screen uses it).</summary>
public sealed class RankingPanel : Component
{
    public Element? rowTemplate;
    public Element? secondTemplate;
    public Element? content;

    public void SetRanking(RankingBoard ranking)
    {
        if (rowTemplate == null) return;
        for (var i = 0; i < ranking.Entries.Count; i++)
            RankingEntryPanel.CreateRankingEntryPanel(rowTemplate, i + 1, ranking.Entries[i], content);
    }
}

/// <summary>Shows the saved ranking name, every frame.</summary>
public sealed class GetName : Component
{
    public Label? nametext;
    protected internal override void Update()
    {
        if (nametext == null) return;
        nametext.RichText = false;
        nametext.text = Context.Store.GetString("rankName", "");
    }
}

/// <summary>Guards the name-entry button: 3 to 25 characters.</summary>
public sealed class InputButtonFieldStatus : Component
{
    public const string TooShort = "プレイヤー名の長さは３文字以上にして下さい";
    public InputField? nameText;
    public Button? myButton;
    public Label? errorText;

    protected internal override void Update()
    {
        if (nameText == null) return;
        var ok = nameText.text.Length is > 2 and < 26;
        if (myButton != null) myButton.Interactable = ok;
        if (errorText != null) errorText.text = ok ? "" : TooShort;
    }
}

/// <summary>Shows the platform user id when it starts.</summary>
public sealed class SetUserId : Component
{
    public const string NameKey = "user_id";
    public Label? uuidText;
    protected internal override void Start()
    {
        if (uuidText != null) uuidText.text = "uuid:" + Context.Store.GetString(NameKey, "");
    }
}
