/*
 * Lays out the settings panel from top to bottom and wires it to a User component. A running
 * offset y is shared by the local functions Row and Switch, each of which places its items and
 * moves y down, so the order of the calls is the order on screen. The finished root goes back to
 * ProfilePanels.Build, which keeps it as the user panel.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>Builds the settings panel (opened from the game screen): the player's details, title and switches.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// All three anchor to the top edge, so positions below it have a negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Left = new(0, 1f), Right = new(1, 1f);
    private static readonly Rgba Dim = new(0.85f, 0.8f, 0.7f);

    public static Element Build(Element modal, Action onClose)
    {
        var (root, plate) = Ui.Modal(modal, "UserPanel", "設定", new Vector2(760, 1340));
        // Created first because the switches bind to its methods, but attached only at the end,
        // once its labels are set.
        var user = new User();

        // The first row keeps clear of the title.
        float y = -190;
        Label Row(string name, string caption)
        {
            // 130 is half the width of 260, which leaves a margin of 60 at the left; the value
            // below does the same with 210 at the right.
            Ui.Text(plate, name + "Caption", caption, 30, Left, new Vector2(60 + 130, y), new Vector2(260, 56), Dim, TextAnchor.MiddleLeft);
            var value = Ui.Text(plate, name, "", 32, Right, new Vector2(-60 - 210, y), new Vector2(420, 56), Ui.Paper, TextAnchor.MiddleRight);
            y -= 70;
            return value;
        }
        user.nametext = Row("Name", "ランキング名");
        // An address is 42 characters: it gets a line of its own under its caption.
        Ui.Text(plate, "AddressCaption", "ETHアドレス", 30, Left, new Vector2(60 + 130, y), new Vector2(260, 56), Dim, TextAnchor.MiddleLeft);
        user.addresstext = Ui.Text(plate, "Address", "", 26, Top, new Vector2(0, y - 56), new Vector2(640, 44), Ui.Paper, TextAnchor.MiddleRight);
        // Skips the address line as well as the usual row: from -260 to -386.
        y -= 56 + 70;
        user.counttext = Row("Count", "採掘回数");

        var shogoPlate = Ui.At(plate, "ShogoPlate", Top, new Vector2(0, y - 30), new Vector2(660, 110));
        shogoPlate.AddComponent(new Image(new Rgba(0.2f, 0.12f, 0.06f, 0.85f)) { CornerRadius = 28 });
        var shogoLabel = Ui.Text(shogoPlate, "Shogo", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 90), Ui.Gold);
        shogoPlate.AddComponent(new Shogo { shogoText = shogoLabel });
        y -= 150;

        var buttons = plate.Child("Buttons").Stretch();
        user.buttons = buttons;
        Label Switch(string name, string caption, Action press)
        {
            Ui.Text(buttons, name + "Caption", caption, 34, Left, new Vector2(60 + 180, y), new Vector2(360, 90), Ui.Paper, TextAnchor.MiddleLeft);
            var b = Ui.TextButton(buttons, name, "", Right, new Vector2(-60 - 110, y), new Vector2(220, 90), press, 34);
            y -= 110;
            // Relies on the button having a child named "Text" with a label.
            return b.Element.Find("Text")!.GetComponent<Label>()!;
        }
        user.vive = Switch("ViveSwitch", "バイブレーション", user.OnVive);
        user.bgm = Switch("BgmSwitch", "BGM", user.OnBGM);
        user.se = Switch("SeSwitch", "効果音", user.OnSe);
        user.line = Switch("LineSwitch", "LINEボタン", user.OnLine);
        user.trancepanel = Switch("TranceSwitch", "トランス結果パネル", user.OnTrance);

        // clear of the plate's frame, which grows with the plate
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 135), new Vector2(320, 110), onClose);
        root.AddComponent(user);
        return root;
    }
}
