using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Shop;

/// <summary>
/// What every shop panel has: a title, the buy button with its label, a bright and a dimmed
/// background, and its own audio output. Labels are rebuilt only when what they show changes.
/// </summary>
public abstract class ShopPanel : Component
{
    public static readonly Rgba ButtonLabel = new(0.16f, 0.11f, 0.06f);
    public static readonly Rgba DimLabel = new(0.85f, 0.83f, 0.8f);

    public Label text = null!;
    public Label buttonText = null!;
    public Element disablePanel = null!, enablePanel = null!;
    public Button buttons = null!;
    public Image buttonImage = null!;
    public ShopController shop = null!;
    public string sound1 = Audio.SoundNames.Purchase;
    protected IAudioChannel? audioSource;

    public DateTime lasttime, thistime;

    protected internal override void Awake() => audioSource = Context.Audio.CreateChannel();

    /// <summary>Bright background and an opaque white button, or dimmed with a black button of that alpha.</summary>
    protected void Look(bool bright, int alpha = 200)
    {
        if (enablePanel.ActiveSelf != bright) enablePanel.SetActive(bright);
        if (disablePanel.ActiveSelf == bright) disablePanel.SetActive(!bright);
        buttonImage.Color = bright ? Rgba.White : new Rgba(0, 0, 0, alpha / 255f);
        buttonText.Color = bright ? ButtonLabel : DimLabel;
    }

    protected void Set(Label label, string value)
    {
        if (label.text == value) return;
        label.text = value;
        // A long price (the mega pack's ten digits) shrinks to stay on its button.
        if (label == buttonText) label.FitWidth(PriceSize);
    }

    public const float PriceSize = 34;

    protected bool Within(int ms) => (thistime - lasttime).TotalMilliseconds < ms;

    protected void PlayPurchase() => ShopController.Play(audioSource, sound1);
}
