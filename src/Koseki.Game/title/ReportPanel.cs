using System.Globalization;
using Koseki.Game.Backend;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>The points-correction report: its text and the pt used beyond what August 2020 earned.</summary>
public sealed class ReportPanel : Component
{
    public const int PricePerTicket = 9_530;
    public Label? reporttext, deletept;
    public string report = "";
    public long minus_pt;

    protected internal override void Update()
    {
        if (reporttext != null) reporttext.text = report;
        if (deletept != null) deletept.text = CreateDeleteNum().ToString(CultureInfo.InvariantCulture) + "pt";
    }

    /// <summary>Earned minus held and spent (negative: the overuse). 64-bit: the mega pack alone is 2,000,000,000.</summary>
    public long CreateDeleteNum() => minus_pt = UserData.CreateDeleteNum(PricePerTicket);
}
