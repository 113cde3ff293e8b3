/*
 * Composes preview images from finished sprites and saves each to a path. Write lays out a game
 * screen on a copy of a background, while WriteZukan draws the catalogue as a grid. Both look
 * sprites up by key, so a missing key throws, and both paint back to front, since later draws
 * cover earlier ones.
 */
namespace Koseki.ArtGen;

/// <summary>A rough game screen made of the generated sprites, to judge them together (not shipped).</summary>
public static class Mockup
{
    public static void Write(string path, IReadOnlyDictionary<string, Canvas> s, bool trance)
    {
        // Cloned so that drawing does not alter the background held in the dictionary.
        var screen = s[trance ? "ui/background_trance" : "ui/background"].Clone();
        const float ppu = 150f; // pixels per world unit in this preview
        float ox = 828 / 2f, oy = 1792 / 2f - 60;
        var rows = new (float y, int n, float step, float x0)[] { (3.1f, 5, 0.9f, -1.875f), (2.2f, 4, 1f, -1.7f), (1.3f, 5, 0.9f, -1.875f), (0.4f, 4, 1f, -1.7f), (-0.5f, 5, 0.9f, -1.875f), (-1.45f, 4, 1f, -1.7f), (-2.35f, 5, 0.9f, -1.875f) };
        string[] looks = ["mine/normal", "mine/normal", "mine/gold", "mine/normal", "mine/cooldown", "mine/normal", "mine/rainbow", "mine/normal", "mine/diamond", "mine/normal", "mine/cooldown"];
        int k = 0;
        // The counter k runs on across rows, so the 32 sprites cycle through the 11 looks without
        // restarting on each line.
        foreach (var (y, n, step, x0) in rows)
            for (int i = 0; i < n; i++, k++)
            {
                var look = looks[k % looks.Length];
                // World y points up and screen y down, hence the subtraction: the row at 3.1 lands
                // at 836 - 465 = 371 pixels.
                var px = ox + (x0 + i * step + 0.1f) * ppu; var py = oy - y * ppu;
                var spr = ContactSheet.Resize(s[look], 128, 128);
                if (look != "mine/cooldown")
                {
                    var g = ContactSheet.Resize(s["mine/glow"], 150, 150);
                    var tint = look == "mine/gold" ? new Col(1, 0.85f, 0.3f) : look == "mine/normal" ? new Col(1, 1, 0.9f, 0.5f) : new Col(1, 0.6f, 1);
                    // Drawn before the sprite so that the glow lies behind it. Subtracting 75,
                    // half of 150, centres it on the same point as the 128-pixel sprite.
                    screen.Draw(g.Silhouette(tint).Mask(g), 0.8f, (int)(px - 75), (int)(py - 75), Blend.Add);
                }
                screen.Draw(spr, 1, (int)(px - 64), (int)(py - 64));
            }
        for (int t = 0; t < 4; t++)
        {
            // Four tabs of 207 pixels fill the 828-pixel width, and the offset of 61 below centres
            // an 84-pixel icon in each.
            screen.Draw(s[t == 0 ? "ui/tab_selected" : "ui/tab"], 1, t * 207, 1792 - 132);
            string[] ic = ["ui/icon_mine", "ui/icon_shop", "ui/icon_zukan", "ui/icon_assets"];
            screen.Draw(ContactSheet.Resize(s[ic[t]], 84, 84), 1, t * 207 + 61, 1792 - 116);
        }
        screen.Draw(ContactSheet.Resize(s["ui/panel"], 192, 192), 1, 20, 40);
        screen.Draw(ContactSheet.Resize(s["ui/icon_pt"], 64, 64), 1, 40, 60);
        screen.Draw(ContactSheet.Resize(s["ui/icon_eth"], 64, 64), 1, 40, 140);
        screen.Draw(s["ui/badge"], 1, 207 + 150, 1792 - 140);
        screen.Draw(s["ui/button"], 1, 450, 60);
        if (trance) screen.Draw(s["ui/banner_trance"], 1, 0, 780);
        screen.Save(path);
    }

    /// <summary>Encyclopedia-like grid: every crystal on its rarity tile at 96 px.</summary>
    public static void WriteZukan(string path, IReadOnlyDictionary<string, Canvas> s)
    {
        const int cell = 104, cols = 10;
        var all = Catalogue.All;
        // Integer division rounds the row count up before it is multiplied: 23 entries give 32 /
        // 10 = 3 rows, or 312 pixels.
        var o = new Canvas(cols * cell, (all.Length + cols - 1) / cols * cell);
        o.Fill(Geo.RoundRect(0, 0, o.W, o.H, 0), Col.Hex("#241a2a"));
        for (int i = 0; i < all.Length; i++)
        {
            var tile = all[i].Rarity switch { Rarity.Normal => "ui/rarity_normal", Rarity.Rare => "ui/rarity_rare", Rarity.Super => "ui/rarity_super", _ => "ui/rarity_ultra" };
            // Each 104-pixel cell holds a 96-pixel tile with a margin of 4, and the 80-pixel
            // crystal sits 8 further in, which centres it on the tile.
            int x = i % cols * cell + 4, y = i / cols * cell + 4;
            o.Draw(ContactSheet.Resize(s[tile], 96, 96), 1, x, y);
            o.Draw(ContactSheet.Resize(s["crystal/" + all[i].Name], 80, 80), 1, x + 8, y + 8);
        }
        o.Save(path);
    }
}
