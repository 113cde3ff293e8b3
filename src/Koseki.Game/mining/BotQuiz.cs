using System.Globalization;

namespace Koseki.Game.Mining;

/// <summary>The addition quiz of the bot panel: the typed text must equal the sum exactly.</summary>
public sealed class BotQuiz(IRandomSource random)
{
    public int answer { get; private set; }
    public string Question { get; private set; } = "";

    public void createQuiz()
    {
        var a = random.Range(0, 100);
        var b = random.Range(0, 100);
        Question = a.ToString(CultureInfo.InvariantCulture) + " + " + b.ToString(CultureInfo.InvariantCulture) + " = ?";
        answer = a + b;
    }

    /// <summary>True when <paramref name="typed"/> is the answer, compared as text, without trimming.</summary>
    public bool onQuizInput(string typed, Action<string>? log = null)
    {
        var expected = answer.ToString(CultureInfo.InvariantCulture);
        log?.Invoke(expected);
        log?.Invoke(typed);
        var ok = string.Equals(typed, expected, StringComparison.Ordinal);
        log?.Invoke(ok ? "ただしい回答" : "ただしくないフォーマット");
        return ok;
    }
}
