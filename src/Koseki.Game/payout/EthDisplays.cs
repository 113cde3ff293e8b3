using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Payout;

/// <summary>The saved ETH with 4 decimals, refreshed every frame.</summary>
public sealed class Eth : Component
{
    public Label scoreText = null!;
    public string EthKey = "MyEth";

    protected internal override void Start() => Refresh();
    protected internal override void Update() => Refresh();

    private float _shownValue;
    private string? _shown;

    // The text is made again only when the amount changes (this runs every frame).
    private void Refresh()
    {
        var v = Context.Store.GetFloat(EthKey, 0f);
        if (_shown == null || !v.Equals(_shownValue))
        {
            _shownValue = v;
            _shown = v.ToString("N4", CultureInfo.InvariantCulture);
        }
        scoreText.text = _shown;
    }
}

/// <summary>The ETH held, as the confirmation shows it when it opens.</summary>
public sealed class Cancel : Component
{
    public Label scoreText = null!;
    public string EthKey = "MyEth";

    protected internal override void Start() =>
        scoreText.text = "現在所有ETH：\n" + Context.Store.GetFloat(EthKey, 0f).ToString("N7", CultureInfo.InvariantCulture) + "eth";
}

/// <summary>What arrives after the network fee the operator pays from the amount (0.0002 ETH).</summary>
public sealed class SendEth : Component
{
    public const float NetworkFee = 0.0002f;
    public Label scoreText = null!;
    public string EthKey = "MyEth";

    protected internal override void Start() =>
        scoreText.text = (Context.Store.GetFloat(EthKey, 0f) - NetworkFee).ToString("N7", CultureInfo.InvariantCulture) + "eth";
}

/// <summary>The receive button is usable from 0.01 ETH (10 EH) on.</summary>
public sealed class EthButtonManager : Component
{
    public Button button = null!;
    public float eth;

    protected internal override void Update()
    {
        eth = Context.Store.GetFloat("MyEth", 0f);
        button.Interactable = PayoutRules.EhOf(eth) >= PayoutRules.MinEh;
    }
}

/// <summary>The register button is usable only while the typed text is an address that can be paid to.</summary>
public sealed class EthereuAddressStatus : Component
{
    public const string FormatError = "Ethereumアドレスのフォーマットと異なります。";

    public InputField ethereumText = null!;
    public Button myButton = null!;
    public Label errorText = null!;

    protected internal override void Update()
    {
        var text = ethereumText.text;
        if (string.IsNullOrEmpty(text))
        {
            // Nothing typed yet: nothing to register and nothing to complain about.
            myButton.Interactable = false;
            errorText.text = "";
            return;
        }
        var ok = PayoutRules.IsAddress(text);
        myButton.Interactable = ok;
        errorText.text = ok ? "" : FormatError;
    }
}

/// <summary>The rubies held, as the server last said.</summary>
public sealed class Ruby : Component
{
    public Label rubyText = null!;

    protected internal override void Start() => Refresh();

    public void Refresh() =>
        rubyText.text = "持ってる数：" + Context.Store.GetInt("rubyCount", 0).ToString("N0", CultureInfo.InvariantCulture) + "個";
}

/// <summary>Hides the treasure button while no ruby is held.</summary>
public sealed class RubyStatus : Component
{
    public Element obj = null!;
    public int count;

    protected internal override void Start() => Refresh();

    public void Refresh()
    {
        count = Context.Store.GetInt("rubyCount", 0);
        obj.SetActive(count > 0);
    }
}
