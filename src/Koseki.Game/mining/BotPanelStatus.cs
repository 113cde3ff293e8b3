using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>The bot panel's quiz: the confirm button opens only for the exact sum.</summary>
public sealed class BotPanelStatus : Component
{
    public Label quiz = null!;
    public InputField ethereumText = null!;
    public Button myButton = null!;
    public Label errorText = null!;
    public BotQuiz Quiz { get; private set; } = null!;
    public IRandomSource Random { get; set; } = new SystemRandomSource();
    public Action<string>? Log;
    private string? _checked;

    public int answer => Quiz.answer;

    protected internal override void Awake()
    {
        Quiz = new BotQuiz(Random);
        createQuiz();
    }

    // A second question replaces the first when the panel first starts.
    protected internal override void Start() => createQuiz();

    private bool _shown;

    /// <summary>
    /// Each later showing starts afresh: the last answer is cleared (it would open the button at
    /// once) and a new question is asked, so an answer that passed once does not pass again.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (!_shown) { _shown = true; return; }
        ethereumText.text = "";
        myButton.Interactable = false;
        createQuiz();
    }

    public void createQuiz()
    {
        Quiz.createQuiz();
        quiz.text = Quiz.Question;
    }

    protected internal override void Update()
    {
        var ok = onQuizInput(ethereumText.text);
        myButton.Interactable = ok;
        var err = ok ? "" : "回答が異なります";
        if (errorText.text != err) errorText.text = err;
    }

    /// <summary>Checks the typed answer; the log lines are written when the text changes, not every frame.</summary>
    public bool onQuizInput(string ethaddress)
    {
        var changed = !string.Equals(ethaddress, _checked, StringComparison.Ordinal);
        _checked = ethaddress;
        return Quiz.onQuizInput(ethaddress, changed ? Log : null);
    }
}
