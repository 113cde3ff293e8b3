/*
 * Builds the ad and sharing dialogs under one modal element and wires their buttons to handlers on
 * the Position it is given. Each dialog's root, and the view component where there is one, is
 * stored back on that Position so it can be reached later. The last two steps create no dialog:
 * they resize and extend the reward buttons, bonus panel and find popup that the Position already
 * holds, so those elements must be built before Build is called.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

// The ad notice, the bonus offer and its running panel, the ticket-ad label, the promotion dialog,
// the microblog PIN entry and the share button of the find popup.
public static class AdPanels
{
    /// <summary>
    /// Used as an anchor, it makes the offsets count from the parent's middle, with positive Y
    /// upwards.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static void Build(Position p, Element modal)
    {
        p.panel25 = BuildAdNotice(p, modal);
        BuildRewardOffer(p, modal);
        BuildNonAdPromo(p, modal);
        BuildPinEntry(p, modal);
        AttachRewardHud(p);
        AddShareButton(p);
    }

    /// <summary>
    /// Returns the root for Build to store, where the other dialog builders store theirs
    /// themselves.
    /// </summary>
    private static Element BuildAdNotice(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "AdNoticeTemplate", "広告のお知らせ", new Vector2(700, 640));
        Ui.Text(plate, "Body", "このあと動画広告が流れます。\nいつも応援ありがとうございます！", 34, Center, new Vector2(0, 110), new Vector2(640, 160), Ui.Paper, wrap: true);
        var row = Ui.At(plate, "Toggle", Center, new Vector2(0, -40), new Vector2(520, 80));
        // The toggle and its button sit on the row rather than on the box, so the box and its
        // label form one 520 by 80 tap target.
        row.RaycastTarget = true;
        var box = Ui.At(row, "Box", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56));
        box.AddComponent(new Image(Ui.Paper) { CornerRadius = 10 });
        var mark = Ui.At(box, "Mark", Center, Vector2.Zero, new Vector2(34, 34));
        mark.AddComponent(new Image(new Rgba(0.85f, 0.35f, 0.1f)) { CornerRadius = 6 });
        // The mark starts hidden, so the notice is built unticked; MyToggle receives this element
        // to work with.
        mark.SetActive(false);
        Ui.Text(row, "Label", "今日はもう表示しない", 32, new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(420, 60), Ui.Paper, TextAnchor.MiddleLeft);
        row.AddComponent(new MyToggle { mark = mark, Log = p.DebugLog });
        // The toggle is looked up at click time through the current popup, not captured here. With
        // no current popup, or none holding a MyToggle, the tap does nothing.
        row.AddComponent(new Button()).AddListener(() => p.currentPopup?.GetComponentInChildren<MyToggle>(true)?.ChangeToggle());
        Ui.TextButton(plate, "Ok", "OK", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.displayAd);
        return root;
    }

    private static void BuildRewardOffer(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "RewardAdPanel", "ボーナス", new Vector2(720, 760));
        var explain = Ui.Text(plate, "Explain", "", 34, Center, new Vector2(0, 90), new Vector2(660, 340), Ui.Paper, wrap: true);
        // Paired buttons sit at minus and plus PairX, so the gap between them is twice PairX less
        // PairWidth. Changing either constant moves every pair that uses them.
        var watch = Ui.TextButton(plate, "Watch", "視聴する", new Vector2(0.5f, 0f), new Vector2(-Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.UserPushToWatchAD);
        // The view has to exist before the decline button, whose handler is the view's own
        // closeevent. Its two button labels can only be filled in after both buttons are made, and
        // it joins the root once it is complete.
        var view = new RewardAdPanel { expaintext = explain, mine = root, Reopen = p.openRewardAd, PlaySe = p.PlaySe };
        var decline = Ui.TextButton(plate, "Decline", "やめておく", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), view.closeevent);
        // Relies on the button having a child named Text that carries a Label; the null-forgiving
        // marks hide a mismatch from the compiler, not at run time.
        view.buttontext1 = watch.Element.Find("Text")!.GetComponent<Label>()!;
        view.buttontext2 = decline.Element.Find("Text")!.GetComponent<Label>()!;
        root.AddComponent(view);
        p.rewardAdPanel = root;
        p.rewardAdPanelView = view;
    }

    private static void BuildNonAdPromo(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "NonAdPanel", "広告なしキャンペーン", new Vector2(740, 820));
        var explain = Ui.Text(plate, "Explain", "", 34, Center, new Vector2(0, 100), new Vector2(680, 400), Ui.Paper, wrap: true);
        // Created ahead of both buttons because they call its buttonevent and closeevent; their
        // labels are handed back to it below.
        var promo = new NonAdPromo { expaintext = explain, mine = root, Accepted = p.OnNonAdPromoAccepted, PlaySe = p.PlaySe };
        // The caption is left empty here and its label goes to the promo component. Centred at 230
        // and 110 high, the button spans 175 to 285, which leaves 25 units above the decline
        // button's 50 to 150.
        var accept = Ui.TextButton(plate, "Accept", "", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(560, 110), promo.buttonevent, 36);
        var decline = Ui.TextButton(plate, "Decline", NonAdPromo.Decline, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 100), promo.closeevent, 34);
        promo.buttontext1 = accept.Element.Find("Text")!.GetComponent<Label>()!;
        promo.buttontext2 = decline.Element.Find("Text")!.GetComponent<Label>()!;
        root.AddComponent(promo);
        p.nonadpanel = root;
        p.nonAdPromo = promo;
    }

    private static void BuildPinEntry(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "MicroblogPinPanel", "PINの入力", new Vector2(720, 700));
        Ui.Text(plate, "Note", "ブラウザで連携を許可したあと\n表示されたPINを入力して下さい。", 34, Center, new Vector2(0, 140), new Vector2(640, 120), Ui.Paper);
        var fieldEl = Ui.At(plate, "Pin", Center, new Vector2(0, 0), new Vector2(400, 100));
        fieldEl.RaycastTarget = true;
        fieldEl.AddComponent(new Image(new Rgba(1, 1, 1, 0.95f)));
        var fieldLabel = fieldEl.Child("Text").Stretch().AddComponent(new Label("", 52));
        var field = fieldEl.AddComponent(new InputField { TextComponent = fieldLabel, Placeholder = "PIN", CharacterLimit = 7 });
        // The text is read when OK is pressed, not when the panel is built. Cancel passes null
        // instead, so ClosePinEntry can tell a cancelled entry from an empty one.
        Ui.TextButton(plate, "Ok", "OK", new Vector2(0.5f, 0f), new Vector2(-Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), () => p.ClosePinEntry(field.text));
        Ui.TextButton(plate, "Cancel", "キャンセル", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), () => p.ClosePinEntry(null));
        p.pinPanel = root;
        p.pinField = field;
        // The prompt is hooked up only when a Microblog service is present; without one the panel
        // is still built and stored.
        if (p.Services.Microblog is { } kit) kit.PinPrompt = p.OpenPinEntry;
    }

    /// <summary>The offer button, the running-bonus panel and the ticket-ad label get their components.</summary>
    private static void AttachRewardHud(Position p)
    {
        p.rewardbutton.SizeDelta = new Vector2(240, 84);
        // The button must already have its Text child, since the label is reused and handed to the
        // component rather than created.
        var label = p.rewardbutton.Find("Text")!.GetComponent<Label>()!;
        label.FontSize = 28;
        p.rewardAdButton = p.rewardbutton.AddComponent(new RewardAdButton { obj = p.rewardbutton, buttonText = label, Open = p.openRewardAd });

        p.rewardBonusPanel.SizeDelta = new Vector2(260, 96);
        // Only X is replaced; the panel keeps the height it was given earlier.
        p.rewardBonusPanel.AnchoredPosition = new Vector2(270, p.rewardBonusPanel.AnchoredPosition.Y);   // inside the right edge
        var bonusText = p.rewardBonusPanel.Find("Text")!.GetComponent<Label>()!;
        // Ten units narrower and six lower than the panel, so the text keeps a small margin;
        // resize the two together.
        bonusText.Element.SizeDelta = new Vector2(250, 90);
        bonusText.FontSize = 26;
        p.rewardBonusPanel.AddComponent(new RewardBonusPanel { text = bonusText });

        var ad = p.adbutton.Element;
        var buttonText = ad.Find("Text")!.GetComponent<Label>()!;
        // The existing label moves down to make room for a title above it: the label's box spans
        // -38 to 6 and the title's 5 to 39, so the lines stack.
        buttonText.Element.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(340, 44));
        buttonText.FontSize = 28;
        var title = Ui.Text(ad, "Title", "動画でチケット", 24, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(340, 34), Ui.Ink);
        ad.AddComponent(new RewardPanel { text = title, buttonText = buttonText, buttons = ad, buttonImage = p.adbuttonImage, adButton = p.adbutton });
    }

    /// <summary>The find popup offers sharing the find: a capture of the screen posted with the share text.</summary>
    private static void AddShareButton(Position p)
    {
        // The popup must already contain Plate, and Plate must contain Close, which is moved and
        // resized rather than rebuilt.
        var plate = p.crystalgetpanel.Find("Plate")!;
        // Side by side inside the frame and clear of its rounded corners.
        var close = plate.Find("Close")!;
        // Share below mirrors this X and repeats the Y and size, so a change to one button needs
        // the same change to the other.
        close.AnchoredPosition = new Vector2(-Ui.PairX, Ui.PairY + 10);
        close.SizeDelta = new Vector2(Ui.PairWidth, 110);
        Ui.TextButton(plate, "Share", "シェアする", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY + 10), new Vector2(Ui.PairWidth, 110), p.OnTwitterPost);
    }
}
