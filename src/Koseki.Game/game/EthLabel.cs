/*
 * Rewrites the label on its own element when the saved ETH amount changes.
 */
using System.Globalization;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

/// <summary>Shows the collected ETH from the saved state.</summary>
public sealed class EthLabel : Component
{
    /// <summary>
    /// NaN equals nothing, so the first Update writes the text even for 0.
    /// </summary>
    private float _shown = float.NaN;

    protected internal override void Update()
    {
        var eth = GlobalValue.MyEth;
        if (eth == _shown) return;
        _shown = eth;
        var l = GetComponent<Label>();
        if (l != null) l.text = eth.ToString("0.####", CultureInfo.InvariantCulture) + " ETH";
    }
}
