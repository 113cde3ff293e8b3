using System.Globalization;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

/// <summary>The trance result: score, duration and the player's class, refreshed every frame while shown.</summary>
public sealed class TrancePanel : Component
{
    public Label pt = null!, second = null!, comment = null!;

    protected internal override void Update()
    {
        var score = GlobalValue.TranceResults;
        Set(pt, score.ToString(CultureInfo.InvariantCulture) + " pt");
        Set(second, "( " + GlobalValue.TranceTime.ToString(CultureInfo.InvariantCulture) + " 秒 )");
        Set(comment, TranceClasses.For(score));
    }

    private static void Set(Label l, string t) { if (l.text != t) l.text = t; }
}
