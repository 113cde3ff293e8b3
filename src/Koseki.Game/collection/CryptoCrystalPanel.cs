using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>The small crystal-found popup: icon and "name GET!!"; marks the crystal found.</summary>
public sealed class CryptoCrystalPanel : Component
{
    public CryptoCrystalKinds kinds;
    public Image img = null!;
    public Label txt = null!;

    /// <summary>The crystal's sprite; a kind outside the catalogue (NONE, or any number past it) gets the unknown one.</summary>
    public static string Sprite(CryptoCrystalKinds k) => (int)k >= 0 && k < CryptoCrystalKinds.NONE ? Sprites[(int)k] : "crystal/unknown";

    private static readonly string[] Sprites = BuildSprites();

    private static string[] BuildSprites()
    {
        var names = new string[(int)CryptoCrystalKinds.NONE];
        for (var i = 0; i < names.Length; i++) names[i] = "crystal/" + (CryptoCrystalKinds)i;
        return names;
    }

    public void setCrystalKinds(CryptoCrystalKinds k)
    {
        kinds = k;
        Context.Store.SetInt(GlobalValue.KindKey(GlobalValue.Keys.ZukanCryptoCrystal, k), 1);
    }

    protected internal override void Start()
    {
        img.Sprite = Sprite(kinds);
        txt.text = CryptoCrystalManager.CallName(kinds) + " GET!!";
        txt.FitWidth(txt.FontSize);
    }
}
