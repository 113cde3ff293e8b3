using Koseki.Game.Lottery;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The lottery panels and the roulette, opened from the assets page.
public sealed partial class Position
{
    public Element roulettepanel = null!;


    /// <summary>Opens the roulette with a freshly built wheel: one wheel gives one spin.</summary>
    public void OnRouletteClick()
    {
        if (RefusedInTrance()) return;
        PlaySe("se13");
        roulettepanel.SetActive(true);
        var maker = roulettepanel.GetComponent<RouletteMaker>();
        if (maker is { Segments.Count: > 0 }) maker.Build();
    }

    public void OnRouletteClose()
    {
        PlaySe("se13");
        var c = roulettepanel.GetComponent<RouletteController>();
        // A spin in progress is not abandoned half-way: the panel closes once the wheel has stopped.
        if (c is { isPlaying: true }) return;
        roulettepanel.SetActive(false);
    }
}
