/*
 * Builds the chat screen in code: header, message list, composer and confirm modal. The ChatRoom
 * is created near the start so that buttons can be bound to its methods, and its public references
 * are filled in as the elements come into being. It is attached to the canvas last, when they are
 * set. From then on the room runs the screen, while a FieldTail draws what is typed.
 */
using System.Numerics;
using Koseki.Contracts;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Chat;

/// <summary>The chat screen "chatScene": one room, reached from the game screen once the terms are accepted.</summary>
public static class ChatScene
{
    public const string Name = "chatScene";
    public const string Title = "チャット";
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        scene.Background = new Rgba(0.1f, 0.08f, 0.07f);
        Audio.SoundManager.PlaceIn(scene);
        var ui = scene.Canvas("ChatUI", 10);
        ui.AddComponent(new Image(Rgba.White, "ui/background") { CornerRadius = 0 });
        ui.Child("Shade").Stretch().AddComponent(new Image(new Rgba(0, 0, 0, 0.35f)) { CornerRadius = 0 });
        var room = new ChatRoom();

        // header: back, title, the name the player posts under
        var header = Ui.At(ui, "Header", Top, new Vector2(0, -80), new Vector2(Design.Width, 160));
        header.AddComponent(new Image(new Rgba(0.12f, 0.08f, 0.05f, 0.9f)) { CornerRadius = 0 });
        Ui.TextButton(header, "Back", "もどる", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(200, 96), room.MoveScene, 36);
        Ui.Text(header, "Title", Title, 60, Center, new Vector2(40, 0), new Vector2(360, 100), Ui.Gold);
        // Left empty here; ChatRoom.Start writes the stored name into it.
        room.nameText = Ui.Text(ui, "PlayerName", "", 28, Top, new Vector2(0, -200), new Vector2(760, 50), Ui.Paper, TextAnchor.MiddleRight);

        // the list between the header and the composer
        var view = Ui.At(ui, "Messages", Top, new Vector2(0, -230 - 1190f / 2), new Vector2(788, 1190));
        view.AddComponent(new Image(new Rgba(0, 0, 0, 0.25f)));
        var content = view.Child("Content");
        // Anchored along the top edge of the view with its pivot at the top, so the content grows
        // downward when Rebuild raises its height. The anchors span the full width, which makes a
        // SizeDelta.X of 0 mean the width of the view.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        room.scroll = view.AddComponent(new ScrollView { Content = content });
        room.content = content;
        room.rowTemplate = content;

        // composer: status line, field, count, send
        var bar = Ui.At(ui, "Composer", Bottom, new Vector2(0, 170), new Vector2(Design.Width, 340));
        bar.AddComponent(new Image(new Rgba(0.12f, 0.08f, 0.05f, 0.92f)) { CornerRadius = 0 });
        room.statusText = Ui.Text(bar, "Status", "", 28, Top, new Vector2(0, -40), new Vector2(780, 50), new Rgba(1f, 0.78f, 0.5f));
        // The centre at 304 with a width of 560 puts the field between 24 and 584 from the left.
        var fieldEl = Ui.At(bar, "Input", new Vector2(0, 0.5f), new Vector2(24 + 280, -10), new Vector2(560, 110));
        fieldEl.RaycastTarget = true;
        fieldEl.AddComponent(new Image(new Rgba(1, 1, 1, 0.96f)));
        // The field's own label stays invisible; a second one shows the end of a long text.
        var fieldLabel = fieldEl.Child("Text").Place(Center, Vector2.Zero, new Vector2(520, 96))
            .AddComponent(new Label("", 32, TextAnchor.MiddleLeft));
        var shown = fieldEl.Child("Shown").Place(Center, Vector2.Zero, new Vector2(520, 96))
            .AddComponent(new Label("", 32, TextAnchor.MiddleLeft));
        // The limit is twice MaxLength so that a text can run over; ShowCount then turns the count
        // red and the check in onSend refuses it. Both colours are fully transparent because the
        // Shown label does the visible drawing.
        room.input = fieldEl.AddComponent(new InputField
        {
            TextComponent = fieldLabel, Placeholder = "メッセージを入力", CharacterLimit = ChatRules.MaxLength * 2,
            TextColor = new Rgba(0, 0, 0, 0), PlaceholderColor = new Rgba(0, 0, 0, 0),
        });
        fieldEl.AddComponent(new FieldTail { field = room.input, view = shown });
        // Centred at 524 and 120 wide, the count ends at 584, flush with the right edge of the
        // field.
        room.countText = Ui.Text(bar, "Count", "", 24, new Vector2(0, 0.5f), new Vector2(24 + 500, -95), new Vector2(120, 36), Ui.Paper, TextAnchor.MiddleRight);
        room.sendButton = Ui.TextButton(bar, "Send", "送信", new Vector2(1, 0.5f), new Vector2(-24 - 100, -10), new Vector2(200, 110), room.onSend, 40);

        // the confirm modal of delete / report
        var modal = scene.Canvas("ChatModal", 50);
        var (root, plate) = Ui.Modal(modal, "ConfirmModal", "", new Vector2(700, 560));
        room.modalText = Ui.Text(plate, "Body", "", 32, Center, new Vector2(0, 70), new Vector2(620, 300), Ui.Paper, wrap: true);
        // Delete and report take the same place on the plate. onPushMoDal activates one and hides
        // the other by whose message it is, so the elements are kept rather than the buttons.
        room.deleteButton = Ui.TextButton(plate, "DeleteYes", "削除する", new Vector2(0.5f, 0), new Vector2(-150, 100), new Vector2(260, 110), room.onPopDelete, 36).Element;
        room.reportButton = Ui.TextButton(plate, "ReportYes", "通報する", new Vector2(0.5f, 0), new Vector2(-150, 100), new Vector2(260, 110), room.onPopReport, 36).Element;
        Ui.TextButton(plate, "ModalClose", "やめる", new Vector2(0.5f, 0), new Vector2(150, 100), new Vector2(260, 110), room.onmodalclose, 36);
        room.modal = root;

        // Must stay after the assignments above: ChatRoom.Start uses the name, input, count,
        // status, send button and modal references without null checks.
        ui.AddComponent(room);
    }
}
