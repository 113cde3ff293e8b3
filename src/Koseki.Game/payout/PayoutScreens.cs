/*
 * Lays out the payout UI with the Ui helpers and wires it to Position: buttons call its handlers,
 * and finished panels go into its fields or its panels table, from where the handlers show or copy
 * them. Text that changes starts empty and is filled by a component attached beside it, which
 * reads the preference store. The address panels must be built before a button or handler opens
 * them, because they are looked up through Position's fields at that moment.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Lottery;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Payout;

/// <summary>The payout screens: the assets page, the address panels and the ruby popups.</summary>
public static class PayoutScreens
{
    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards: offsets from Top are therefore
    /// negative to move down into the panel, and offsets from Bottom positive.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    private static readonly Rgba Error = new(1f, 0.45f, 0.4f);
    private static readonly Rgba Card = new(0.24f, 0.18f, 0.14f, 0.95f);

    /// <summary>The address question and the address registration.</summary>
    public static void BuildPanels(Position p, Element modal, IPreferenceStore store)
    {
        var (having, hp) = Ui.Modal(modal, "EthHavingPanel", "ETHアドレス", new Vector2(720, 720));
        Ui.Text(hp, "Body", "ETHを受け取るには\nイーサリアムのアドレスが\n必要です。\n\nアドレスを持っていますか？", 36, Center, new Vector2(0, 70),
            new Vector2(640, 330), Ui.Paper, wrap: true);
        Ui.TextButton(hp, "Yes", "持っている", Bottom, new Vector2(-160, 230), new Vector2(290, 110), p.OnHavingEthAddress, 36);
        Ui.TextButton(hp, "No", "持っていない", Bottom, new Vector2(160, 230), new Vector2(290, 110), p.OnNotHavingEthAddress, 36);
        // The lambda reads p.ethhavingpanel when clicked, so it does not matter that the field is
        // set only after the button is made.
        Ui.TextButton(hp, "Close", "閉じる", Bottom, new Vector2(0, 90), new Vector2(320, 100), () => p.ethhavingpanel.SetActive(false), 34);
        p.ethhavingpanel = having;

        var (register, rp) = Ui.Modal(modal, "EthRegisterPanel", "ETHアドレスの登録", new Vector2(760, 780));
        Ui.Text(rp, "Body", "受け取り用のイーサリアムアドレス\n（0xで始まる42文字）を入力して下さい。", 32, Top, new Vector2(0, -190),
            new Vector2(700, 110), Ui.Paper, wrap: true);
        var fieldEl = Ui.At(rp, "Address", Center, new Vector2(0, 40), new Vector2(700, 96));
        fieldEl.RaycastTarget = true;
        fieldEl.AddComponent(new Image(new Rgba(1, 1, 1, 0.95f)));
        var fieldLabel = fieldEl.Child("Text").Stretch().AddComponent(new Label("", 24));
        // Starts with the address already saved, if there is one. The limit of 42 is "0x" plus 40
        // hex digits, so a longer text cannot be typed.
        var field = fieldEl.AddComponent(new InputField
        {
            TextComponent = fieldLabel, Placeholder = "0x…", CharacterLimit = 42, PlaceholderColor = new Rgba(0.36f, 0.36f, 0.36f),
            text = store.GetString(GlobalValue.Keys.ethaddress, ""),
        });
        // Ending an edit only puts the text into p.ethaddress and logs it; nothing is saved until
        // the register button is pressed.
        field.OnEndEdit = p.SetEthAddress;
        var error = Ui.Text(rp, "Error", "", 28, Center, new Vector2(0, -50), new Vector2(700, 50), Error);
        var registerButton = Ui.TextButton(rp, "Register", "登録する", Bottom, new Vector2(-160, 100), new Vector2(290, 110), () =>
        {
            // OnRegisterEthereumClicked checks and saves p.ethaddress, not the field. A prefilled
            // address that was never edited has not passed through OnEndEdit, so p.ethaddress may
            // still be empty; it is copied here first. When both already match, the copy is
            // skipped, which avoids a second set_myaddress event.
            if (field.text != p.ethaddress) p.SetEthAddress(field.text);
            p.OnRegisterEthereumClicked();
        });
        Ui.TextButton(rp, "Close", "閉じる", Bottom, new Vector2(160, 100), new Vector2(290, 110), () => p.ethregisterpanel.SetActive(false));
        // Checks the field every frame, so the button and the error text follow the typing without
        // waiting for OnEndEdit.
        register.AddComponent(new EthereuAddressStatus { ethereumText = field, myButton = registerButton, errorText = error });
        p.ethregisterpanel = register;
    }

    /// <summary>The ruby popup (19), the not-sent popup (18) and the request-done popup (8), copied on demand.</summary>
    public static void BuildPopups(Position p, Element templates)
    {
        var (ruby, rp) = Ui.Modal(templates, "panel" + Position.RubyPopup, "ルビーの受け取り", new Vector2(720, 720));
        // The template itself is switched on because onRubyReceive only instantiates it and does
        // not activate the copy.
        ruby.SetActive(true);
        Ui.At(rp, "Icon", Top, new Vector2(0, -200), new Vector2(150, 150)).AddComponent(new Image(Rgba.White, "crystal/Ruby"));
        var count = Ui.Text(rp, "Count", "", 40, Top, new Vector2(0, -320), new Vector2(640, 60), Ui.Gold);
        // Shows the stored count when the copy starts; ShowRubies finds this component again under
        // currentPopup once the server's balance has arrived.
        count.Element.AddComponent(new Ruby { rubyText = count });
        Ui.Text(rp, "Body", "登録したETHアドレスあてに\n運営からお届けします。\n持っているルビーをすべて申請します。", 30, Center, new Vector2(0, -80),
            new Vector2(640, 150), Ui.Paper, wrap: true);
        // There is no amount to enter: OnSendRuby files the whole stored ruby count.
        Ui.TextButton(rp, "Send", "申請する", Bottom, new Vector2(-160, 100), new Vector2(290, 110), p.OnSendRuby);
        Ui.TextButton(rp, "Close", "閉じる", Bottom, new Vector2(160, 100), new Vector2(290, 110), p.OnClose);
        p.panels[Position.RubyPopup] = ruby;

        p.panels[Position.NotSentPopup] = Popup(p, templates, Position.NotSentPopup, "申請できませんでした",
            "ETHアドレスを登録してから\nもう一度お試し下さい。\n（ルビーがない時も申請できません）");
        p.panels[Position.RequestDonePopup] = Popup(p, templates, Position.RequestDonePopup, "申請を受け付けました",
            "運営が確認してお届けします。\nしばらくお待ち下さい。");
    }

    /// <summary>
    /// Builds a message popup with a title, a body and a close button. It only returns the root;
    /// the caller must store it in p.panels under the same number that names it.
    /// </summary>
    private static Element Popup(Position p, Element templates, int number, string title, string body)
    {
        var (root, plate) = Ui.Modal(templates, "panel" + number, title, new Vector2(680, 560));
        root.SetActive(true);
        Ui.Text(plate, "Body", body, 34, Center, new Vector2(0, 30), new Vector2(620, 220), Ui.Paper, wrap: true);
        Ui.TextButton(plate, "Close", "閉じる", Bottom, new Vector2(0, 100), new Vector2(320, 110), p.OnClose);
        return root;
    }

    /// <summary>The assets tab: ETH with its receive button, rubies, the lottery tiles and the roulette.</summary>
    public static Element BuildAssetPage(Position p, Element page)
    {
        // Between the page title and the lower panel (ETH figure and chat) that sits over the page's foot.
        var eth = CardAt(page, "EthCard", 150, 300);
        Ui.Text(eth, "Caption", "保有ETH", 34, new Vector2(0, 1), new Vector2(150, -40), new Vector2(260, 50), Ui.Paper, TextAnchor.MiddleLeft);
        Ui.At(eth, "EthIcon", new Vector2(0, 1), new Vector2(80, -115), new Vector2(80, 80)).AddComponent(new Image(Rgba.White, "ui/icon_eth"));
        var amount = Ui.Text(eth, "Amount", "", 64, new Vector2(0, 1), new Vector2(390, -115), new Vector2(440, 90), Ui.Gold, TextAnchor.MiddleLeft);
        // Rewritten every frame, so the amount drops to zero as soon as OnSend takes the ETH out
        // and comes back if the request fails.
        amount.Element.AddComponent(new Eth { scoreText = amount });
        Ui.Text(eth, "Unit", "ETH", 36, new Vector2(1, 1), new Vector2(-70, -122), new Vector2(100, 60), Ui.Paper);
        var address = Ui.Text(eth, "Address", "", 22, new Vector2(0.5f, 1), new Vector2(0, -183), new Vector2(740, 36), Ui.Paper);
        address.Element.AddComponent(new EthAddressLabel { text = address });
        var receive = Ui.TextButton(eth, "Receive", "受け取る", new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(330, 96), p.OnReceivePressed);
        // Follows the stored balance, so the button also goes off while a request is in flight,
        // when OnSend has set that balance to zero.
        receive.Element.AddComponent(new EthButtonManager { button = receive });
        Ui.TextButton(eth, "AddressButton", "アドレス登録", new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(330, 96),
            () => p.ethhavingpanel.SetActive(true), 34);

        var ruby = CardAt(page, "RubyCard", 470, 180);
        Ui.At(ruby, "Icon", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(120, 120)).AddComponent(new Image(Rgba.White, "crystal/Ruby"));
        Ui.Text(ruby, "Caption", "ルビー", 34, new Vector2(0, 1), new Vector2(280, -45), new Vector2(200, 50), Ui.Paper, TextAnchor.MiddleLeft);
        var rubies = Ui.Text(ruby, "Count", "", 36, new Vector2(0, 0.5f), new Vector2(340, -25), new Vector2(320, 60), Ui.Gold, TextAnchor.MiddleLeft);
        rubies.Element.AddComponent(new Ruby { rubyText = rubies });
        var treasure = Ui.TextButton(ruby, "Treasure", "受け取り申請", new Vector2(1, 0.5f), new Vector2(-150, -10), new Vector2(260, 96), p.onRubyReceive, 32);
        // Sits on the card and not on the button: it switches the button's element off at a count
        // of zero, and must stay active itself to be independent of that.
        ruby.AddComponent(new RubyStatus { obj = treasure.Element });

        var loto = CardAt(page, "LotoCard", 670, 340);
        Ui.Text(loto, "Caption", "プレミアムくじ（申込数）", 34, new Vector2(0, 1), new Vector2(250, -40), new Vector2(460, 50), Ui.Paper, TextAnchor.MiddleLeft);
        // Tiles 340 wide centred at -190 and 190 cover 20 to 360 on each side of the middle,
        // leaving a gap of 40 between them and 20 to each edge of the 760 wide card.
        Tile(loto, "ThisMonth", -190, MONTH_FLG.THISMONTH);
        Tile(loto, "LastMonth", 190, MONTH_FLG.LASTMONTH);
        Ui.TextButton(loto, "Info", "くじの内容", new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(330, 96), p.openLotModal, 34);
        Ui.TextButton(loto, "Results", "結果を見る", new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(330, 96), p.openLotResultModal, 34);

        Ui.TextButton(page, "Roulette", "ルーレット", Top, new Vector2(0, -1095), new Vector2(760, 110), p.OnRouletteClick, 40);
        // Each showing of the page asks the server for the ruby balance; the answer is stored and
        // then pushed to the labels and the treasure button by ShowRubies. Without a backend
        // connection the stored count stays on screen.
        page.AddComponent(new AssetPageShown { onShow = p.RefreshRubies });
        return page;
    }

    /// <summary>
    /// The top argument is the distance from the page's top to the card's upper edge, while the
    /// offset places its centre, hence the added half height. EthCard with 150 and 300 is centred
    /// at -300 and ends at 450; RubyCard starts at 470, a gap of 20. Changing one card's height
    /// means moving the cards below it.
    /// </summary>
    private static Element CardAt(Element page, string name, float top, float height)
    {
        var card = Ui.At(page, name, Top, new Vector2(0, -(top + height / 2)), new Vector2(760, height));
        card.AddComponent(new Image(Card) { CornerRadius = 24 });
        return card;
    }

    /// <summary>
    /// Text and Num are left empty and handed to GatyaAssetPanel along with the month, so both
    /// tiles share one layout and differ only in position and flag.
    /// </summary>
    private static void Tile(Element card, string name, float x, MONTH_FLG month)
    {
        var tile = Ui.At(card, name, new Vector2(0.5f, 1), new Vector2(x, -150), new Vector2(340, 140));
        tile.AddComponent(new Image(new Rgba(0.38f, 0.26f, 0.14f, 1f)) { CornerRadius = 18 });
        var text = Ui.Text(tile, "Text", "", 26, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(320, 70), Ui.Paper);
        var num = Ui.Text(tile, "Num", "", 48, new Vector2(0.5f, 0), new Vector2(-20, 40), new Vector2(200, 60), Ui.Gold);
        Ui.Text(tile, "Unit", "口", 30, new Vector2(0.5f, 0), new Vector2(110, 36), new Vector2(60, 50), Ui.Paper);
        tile.AddComponent(new GatyaAssetPanel { text = text, num = num, mfgg = month });
    }
}

/// <summary>The registered address, or that none is registered yet.</summary>
public sealed class EthAddressLabel : Component
{
    public Label text = null!;

    /// <summary>
    /// Polls the store, so a newly registered address appears without anyone notifying this label.
    /// It shows what is saved, not what is being typed.
    /// </summary>
    protected internal override void Update()
    {
        var a = Context.Store.GetString(GlobalValue.Keys.ethaddress, "");
        text.text = a.Length > 0 ? "受け取りアドレス: " + a : "受け取りアドレスは未登録です";
    }
}

/// <summary>Reads the server's item balances each time the assets page is shown.</summary>
public sealed class AssetPageShown : Component
{
    public Action? onShow;

    /// <summary>
    /// The object initializer sets onShow before AddComponent receives the component, so the
    /// callback is already there for the first showing.
    /// </summary>
    protected internal override void OnEnable() => onShow?.Invoke();
}
