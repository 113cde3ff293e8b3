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
        // Seven significant digits: a sum of 7.2 s grants reads 21.6, not the float's 21.599998.
        Set(second, "( " + GlobalValue.TranceTime.ToString("G7", CultureInfo.InvariantCulture) + " 秒 )");
        Set(comment, TranceClasses.For(score));
    }

    private static void Set(Label l, string t) { if (l.text != t) l.text = t; }
}
