using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>The small crystal-found popup: icon and "name GET!!"; marks the crystal found.</summary>
public sealed class CryptoCrystalPanel : Component
{
    public CryptoCrystalKinds kinds;
    public Image img = null!;
    public Label txt = null!;

    public static string Sprite(CryptoCrystalKinds k) => k == CryptoCrystalKinds.NONE ? "crystal/unknown" : "crystal/" + k;

    public void setCrystalKinds(CryptoCrystalKinds k)
    {
        kinds = k;
        Context.Store.SetInt(GlobalValue.KindKey(GlobalValue.Keys.ZukanCryptoCrystal, k), 1);
    }

    protected internal override void Start()
    {
        img.sprite = Sprite(kinds);
        txt.text = CryptoCrystalManager.CallName(kinds) + " GET!!";
        txt.FitWidth(txt.fontSize);
    }
}
