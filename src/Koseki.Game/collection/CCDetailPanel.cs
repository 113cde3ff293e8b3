/*
 * Shows one crystal kind by reading it afresh in Update and writing to the image and labels what
 * differs from what they hold. A caller just sets the kind through setCCkind; the next Update
 * brings the view in line, including the stored count. The rarity colour and tile lookups are
 * static so that the encyclopedia entries can share them.
 */
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>The crystal detail view (also the crystal-found panel): icon, name, rarity with its odds, description.</summary>
public sealed class CCDetailPanel : Component
{
    public CryptoCrystalKinds kinds;
    public Image img = null!, rarityTile = null!;
    public Label title = null!, reality = null!, description = null!, newtext = null!;

    private float _titleSize;

    public void setCCkind(CryptoCrystalKinds k) => kinds = k;

    /// <summary>
    /// Keeps the designed size before FitWidth can change it. Fitting starts from this value, so a
    /// long name does not leave the next short one small.
    /// </summary>
    protected internal override void Awake() => _titleSize = title.FontSize;

    protected internal override void Update()
    {
        var k = kinds;
        var sprite = CryptoCrystalPanel.Sprite(k);
        if (img.Sprite != sprite) img.Sprite = sprite;
        var name = CryptoCrystalManager.CallName(k);
        if (title.text != name)
        {
            title.text = name;
            title.FitWidth(_titleSize);
        }
        var word = CryptoCrystalManager.CallReality(k);
        Set(reality, word + "(出現率:" + CryptoCrystalManager.CallProbability(k) + ")");
        Set(description, CryptoCrystalManager.CallDescrpition(k));
        // A stored count of exactly 1 reads as new; other values, 0 included, give the plain text.
        var count = Context.Store.GetInt(GlobalValue.KindKey(GlobalValue.Keys.CryptoCrystal, k), 0);
        Set(newtext, count == 1 ? "＼NEW／" : "＼GET／");
        reality.Color = RarityColor(word);
        var tile = RarityTile(word);
        if (rarityTile.Sprite != tile) rarityTile.Sprite = tile;
    }

    /// <summary>
    /// Matches the displayed rarity word itself, so a changed wording in CallReality falls through
    /// to the grey default here and to the normal tile in RarityTile.
    /// </summary>
    public static Rgba RarityColor(string word) => word switch
    {
        "レア" => Rgb(127, 130, 116),
        "スーパーレア" => Rgb(248, 162, 102),
        "ウルトラレア" => Rgb(239, 119, 144),
        _ => Rgb(175, 175, 175),
    };

    public static string RarityTileOf(string word) => RarityTile(word);

    private static string RarityTile(string word) => word switch
    {
        "レア" => "ui/rarity_rare",
        "スーパーレア" => "ui/rarity_super",
        "ウルトラレア" => "ui/rarity_ultra",
        _ => "ui/rarity_normal",
    };

    private static Rgba Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);
    private static void Set(Label l, string t) { if (l.text != t) l.text = t; }
}
