/*
 * Presents one found material and records it as found in the store under the Zukan key that the
 * encyclopedia reads. setCrystalKinds has to be called before Start, which draws icon and name
 * once from the kind.
 */
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Collection;

/// <summary>The material-found popup: the material's icon and "name GET!!"; marks the material found.</summary>
public sealed class StonePanel : Component
{
    public CrystalKinds kinds;
    public Image img = null!;
    public Label txt = null!;
    public Element? panel;

    public static string Sprite(CrystalKinds k) => k == CrystalKinds.NONE ? "material/unknown" : "material/" + k;

    public void setCrystalKinds(CrystalKinds k)
    {
        kinds = k;
        Context.Store.SetInt(GlobalValue.KindKey(GlobalValue.Keys.Zukan, k), 1);
    }

    protected internal override void Start()
    {
        img.Sprite = Sprite(kinds);
        txt.text = CryptoCrystalManager.CallStoneName(kinds) + " GET!!";
        txt.FitWidth(txt.FontSize);
    }

    /// <summary>
    /// Destroys the enclosing panel when one was given, otherwise the element this component sits
    /// on.
    /// </summary>
    public void close() => Destroy(panel ?? Element);
}
