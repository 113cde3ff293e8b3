/*
 * Chains the sprite groups into one lazy sequence, adding a crystal job for each Catalogue entry.
 * Such a job calls CrystalIcon, where the entry draws itself, OutlineColour averages the result
 * and Light.Finish receives both.
 */
namespace Koseki.ArtGen;

/// <summary>The list of every sprite the game loads, by path under assets/Sprites.</summary>
public static partial class Sprites
{
    public const int Icon = 256;

    public static IEnumerable<SpriteJob> All()
    {
        foreach (var j in MineJobs()) yield return j;
        foreach (var j in MaterialJobs()) yield return j;
        foreach (var e in Catalogue.All) yield return new("crystal/" + e.Name, () => CrystalIcon(e));
        yield return new("crystal/unknown", () => Unknown(true));
        foreach (var j in RarityJobs()) yield return j;
        foreach (var j in UiJobs()) yield return j;
        foreach (var j in AdJobs()) yield return j;
        foreach (var j in TitleJobs()) yield return j;
    }

    public static Canvas CrystalIcon(Catalogue.Entry e)
    {
        var cv = new Canvas(Icon, Icon);
        e.Draw(cv);
        // The outline colour is computed before Finish is entered, so it reflects the bare
        // drawing.
        return Light.Finish(cv, OutlineColour(cv));
    }

    /// <summary>A deep shade of the icon's own average colour reads better than plain black.</summary>
    public static Col OutlineColour(Canvas cv)
    {
        double r = 0, g = 0, b = 0, a = 0;
        // Dividing by summed alpha treats P as premultiplied RGBA, so transparent pixels carry no
        // weight.
        for (int i = 0; i < cv.W * cv.H; i++) { r += cv.P[i * 4]; g += cv.P[i * 4 + 1]; b += cv.P[i * 4 + 2]; a += cv.P[i * 4 + 3]; }
        // A blank canvas has no average.
        if (a <= 0) return Col.Black;
        var c = new Col((float)(r / a), (float)(g / a), (float)(b / a));
        // A white average gives 0.25, 0.225, 0.29.
        return new Col(c.R * 0.22f + 0.03f, c.G * 0.2f + 0.025f, c.B * 0.24f + 0.05f, 0.95f);
    }
}
