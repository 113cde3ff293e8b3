/*
 * Builds the part of the screen that stays over the field: the top bar, the countdown with its
 * bonus panel and ad button, the tab bar, and the ticket row. BuildHud makes the upper elements
 * and then calls BuildTabBar and BuildTicketRow. Labels and buttons that change during play are
 * stored in fields of the Position controller, which is how it reaches them later. BuildLowPanel
 * is separate: it makes a template, and BuildTemplates calls it.
 */
using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The top bar (pt, tickets, profile, settings, LINE), the countdown, the lower panel and the tab bar.
public static partial class GameScene
{
    /// <summary>
    /// Names, icons and the presses array in BuildTabBar share one index, so a tab has to be added,
    /// moved or removed in all three, and the loop count of 4 has to follow.
    /// </summary>
    private static readonly string[] TabNames = ["採掘", "ショップ", "図鑑", "アセット"];
    private static readonly string[] TabIcons = ["ui/icon_mine", "ui/icon_shop", "ui/icon_zukan", "ui/icon_assets"];

    private static void BuildHud(Position p, Element ui)
    {
        // Anchored to the top centre, so a negative y moves an element down from the upper edge.
        var top = new Vector2(0.5f, 1f);
        var bar = Ui.At(ui, "TopBar", top, new Vector2(0, -100), new Vector2(Design.Width - 24, 180));
        bar.AddComponent(new Image(new Rgba(0.12f, 0.09f, 0.07f, 0.82f)) { CornerRadius = 28 });
        Ui.At(bar, "PtIcon", new Vector2(0, 0.5f), new Vector2(70, 22), new Vector2(76, 76)).AddComponent(new Image(Rgba.White, "ui/icon_pt"));
        p.scoreText = Ui.Text(bar, "Score", "0", 64, new Vector2(0, 0.5f), new Vector2(330, 22), new Vector2(420, 90), Ui.Gold, TextAnchor.MiddleLeft);
        p.scoreText.Element.Pivot = new Vector2(0.5f, 0.5f);
        Ui.At(bar, "TicketIcon", new Vector2(0, 0.5f), new Vector2(70, -48), new Vector2(56, 56)).AddComponent(new Image(Rgba.White, "ui/icon_ticket"));

        // The ticket count is itself a button: it starts with an empty caption, and its text label
        // becomes the controller's ticketText. It runs the same operation as the trance ticket
        // button above the tabs.
        var tickets = Ui.TextButton(bar, "TicketButton", "", new Vector2(0, 0.5f), new Vector2(160, -48), new Vector2(120, 56), p.OnTicketButton, 30);
        // Zero alpha hides the button's plate and leaves the number visible. Image and Text are
        // used unchecked, so both must exist on what Ui.TextButton returns.
        tickets.Element.GetComponent<Image>()!.Color = new Rgba(1, 1, 1, 0);
        p.ticketText = tickets.Element.Find("Text")!.GetComponent<Label>()!;
        p.ticketText.Color = Ui.Paper;

        Ui.TextButton(bar, "ProfileButton", "プロフィール", new Vector2(1, 0.5f), new Vector2(-150, 40), new Vector2(250, 76), p.onProfileButton, 30);
        Ui.TextButton(bar, "SettingsButton", "設定", new Vector2(1, 0.5f), new Vector2(-150, -44), new Vector2(250, 76), p.OnUserShow, 30);
        var line = Ui.TextButton(bar, "LineButton", "LINE", new Vector2(1, 0.5f), new Vector2(-330, -44), new Vector2(110, 76), p.OnLinePush, 28);
        p.linebutton = line.Element;

        var remain = Ui.Text(ui, "RemainTime", "", 52, top, new Vector2(0, -228), new Vector2(300, 60), Rgba.White);
        // The top row's rising "+n" pass behind the countdown: an edge keeps it readable over them.
        remain.Outline = new Rgba(0.16f, 0.09f, 0.02f, 1f);
        remain.OutlineWidth = 3;
        p.remainTimeText = remain;

        // The countdown takes -150 to 150, this panel 170 to 410 and the reward button -410 to
        // -170, so the three share a row with 20 units between them. The panel starts hidden.
        var bonus = Ui.At(ui, "RewardBonusPanel", top, new Vector2(290, -228), new Vector2(240, 56));
        bonus.AddComponent(new Image(new Rgba(0.95f, 0.55f, 0.15f, 0.9f)) { CornerRadius = 32 });
        Ui.Text(bonus, "Text", "ボーナス中！", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 56), Ui.Ink);
        bonus.SetActive(false);
        p.rewardBonusPanel = bonus;

        // The lambda reads p.rewardAdButton when pressed, not now, so that field may be filled
        // after the HUD is built but must be set before the button is shown.
        var reward = Ui.TextButton(ui, "RewardButton", "動画でボーナス", top, new Vector2(-290, -228), new Vector2(240, 60), () => p.rewardAdButton.OpenAdPanel(), 26);
        reward.Element.SetActive(false);
        p.rewardbutton = reward.Element;

        BuildTabBar(p, ui);
        BuildTicketRow(p, ui);
    }

    private static void BuildTabBar(Position p, Element ui)
    {
        var bar = Ui.At(ui, "TabBar", new Vector2(0.5f, 0f), new Vector2(0, 66), new Vector2(Design.Width, 132));
        var tabs = new TabButton[4];
        var cells = new Element[4];
        Action[] presses = [p.onMineButton, p.onShopButton, p.onZukanButton, p.onAssetButton];
        for (var i = 0; i < 4; i++)
        {
            // Every cell is created at the same spot; Layout.Row below spreads them out, so it has
            // to run after the loop.
            var t = cells[i] = Ui.At(bar, "Tab" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Design.Width / 4, 132));
            t.RaycastTarget = true;
            var img = t.AddComponent(new Image(Rgba.White, "ui/tab"));
            var press = presses[i];
            t.AddComponent(new Button()).AddListener(press);
            Ui.At(t, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(72, 72)).AddComponent(new Image(Rgba.White, TabIcons[i]));
            var name = Ui.Text(t, "Name", TabNames[i], 28, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(200, 40), i == 0 ? Ui.Ink : Ui.Paper);
            // Tab 0 starts selected, and its ink label agrees with the second entry of the colour
            // pair; the other tabs start with the first, paper.
            tabs[i] = t.AddComponent(new TabButton { image = img, isSelected = i == 0, label = name, colors = [Ui.Paper, Ui.Ink] });
        }
        Layout.Row(bar, cells, 0, Align.Start);   // four equal tabs across the bar
        p.buttons = tabs;
        // The badge hangs on the bar at a fixed 387 units from its left edge, not on a tab, so
        // changing the number or width of tabs does not move it.
        var badge = Ui.At(bar, "NotificationIcon", new Vector2(0, 1f), new Vector2(207 + 180, -18), new Vector2(40, 40));
        badge.AddComponent(new Image(Rgba.White, "ui/badge"));
        badge.SetActive(false);
        p.NotificationIcon = badge;
    }

    /// <summary>The lower panel under the field (copied in when the crypto features are on): the ETH figure and the chat entry.</summary>
    private static Element BuildLowPanel(Position p, Element templates)
    {
        var low = Ui.At(templates, "LowPanel", new Vector2(0.5f, 0f), new Vector2(0, 310), new Vector2(Design.Width - 24, 120));
        low.AddComponent(new Image(new Rgba(0.12f, 0.09f, 0.07f, 0.82f)) { CornerRadius = 28 });
        Ui.At(low, "EthIcon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64)).AddComponent(new Image(Rgba.White, "ui/icon_eth"));
        // EthLabel looks for the Label on its own element, so it must be added to this same
        // element. Its first Update replaces the starting text.
        Ui.Text(low, "EthLabel", "0 ETH", 36, new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(300, 64), Ui.Paper, TextAnchor.MiddleLeft)
            .Element.AddComponent(new EthLabel());
        Ui.TextButton(low, "ChatButton", "チャット", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 84), p.MoveScene, 32);
        return low;
    }

    /// <summary>The row above the tabs: the ticket ad and the ticket-started trance.</summary>
    private static void BuildTicketRow(Position p, Element ui)
    {
        // The two buttons are 360 wide and centred at -200 and 200, leaving 40 units between them.
        // The ad button's image is stored as well as the button, so the controller can reach it
        // without a lookup.
        var ad = Ui.TextButton(ui, "AdButton", "動画でチケット", new Vector2(0.5f, 0f), new Vector2(-200, 196), new Vector2(360, 96), p.OnAdButtonPush, 32);
        p.adbutton = ad;
        p.adbuttonImage = ad.Element.GetComponent<Image>()!;
        p.ticketbutton = Ui.TextButton(ui, "TranceTicketButton", "チケットでトランス", new Vector2(0.5f, 0f), new Vector2(200, 196), new Vector2(360, 96), p.OnTicketButton, 32);
    }
}
