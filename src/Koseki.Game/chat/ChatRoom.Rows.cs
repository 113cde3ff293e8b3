/*
 * Draws the messages held in _messages as a column of plates inside the scroll content. Rebuild
 * runs from LateUpdate when the list is dirty: it drops rows whose message is gone, creates
 * missing ones through Row, then places them from the top down in id order and sets the content
 * height to match. Row measures the wrapped text first, because the plate's height and its place
 * in the column follow from it.
 */
using System.Globalization;
using System.Numerics;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Chat;

// The message list: one plate per message, newest at the bottom.
public sealed partial class ChatRoom
{
    public const float RowWidth = 760, TextWidth = 700, Gap = 14;
    public const float NameSize = 28, TextSize = 32;
    private static readonly Rgba Mine = new(0.83f, 0.93f, 0.98f, 0.97f), Theirs = new(0.98f, 0.95f, 0.88f, 0.97f);
    private static readonly Rgba NameColor = new(0.55f, 0.32f, 0.08f), TimeColor = new(0.45f, 0.42f, 0.38f), TextColor = new(0.14f, 0.1f, 0.06f);

    // Rows are kept per message and only moved: a row under the pointer survives a poll.
    private readonly Dictionary<long, (Element Row, float Height)> _rowById = new();
    private Element? _emptyRow;

    private void Rebuild()
    {
        // Being within 8 units of the bottom counts as reading the newest message. This has to be
        // read before rows and content height change, since the new height would make a reader at
        // the end look scrolled up.
        bool atEnd = _stickToEnd || scroll.ScrollOffset >= scroll.MaxOffset - 8;
        _stickToEnd = false;
        // ToList takes a copy of the ids, because the loop removes from the dictionary it is
        // looking through.
        foreach (var id in _rowById.Keys.Where(id => !_messages.ContainsKey(id)).ToList())
        {
            Element.Host!.Destroy(_rowById[id].Row);
            _rowById.Remove(id);
        }
        float y = Gap;
        // A null _seq means that no page has arrived yet, so a list still loading does not claim
        // to be empty.
        bool empty = _messages.Count == 0 && _seq is not null;
        if (empty && _emptyRow == null)
        {
            _emptyRow = content.Child("EmptyRow").Place(new Vector2(0.5f, 1), new Vector2(0, -Gap - 60), new Vector2(RowWidth, 120));
            _emptyRow.AddComponent(new Label(Empty, 30) { Color = new Rgba(0.85f, 0.82f, 0.75f), Wrap = true });
        }
        _emptyRow?.SetActive(empty);
        if (empty) y += 120;
        foreach (var m in _messages.Values)
        {
            if (!_rowById.TryGetValue(m.Id, out var r)) _rowById[m.Id] = r = Row(m);
            // Positions are row centres measured down from the top. With y = 14 and a height of
            // 142.8 the centre lies at -85.4, and the next row starts at 14 + 142.8 + 14 = 170.8.
            r.Row.Place(new Vector2(0.5f, 1), new Vector2(0, -y - r.Height / 2), new Vector2(RowWidth, r.Height));
            y += r.Height + Gap;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, y);
        scroll.ScrollTo(atEnd ? scroll.MaxOffset : scroll.ScrollOffset);
    }

    private (Element, float) Row(ChatMessage m)
    {
        bool own = m.PlayerId == PlayerId;
        var row = content.Child("Msg" + m.Id.ToString(CultureInfo.InvariantCulture));
        row.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(RowWidth, 100));
        row.AddComponent(new Image(own ? Mine : Theirs) { CornerRadius = 26 });

        var text = row.Child("Text");
        // The width is set before PreferredHeight is read, because wrapping depends on it; the
        // height of 40 is provisional.
        text.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(TextWidth, 40));
        var label = text.AddComponent(new Label(m.Text, TextSize, TextAnchor.UpperLeft) { Color = TextColor, Wrap = true, RichText = false });
        float textH = Math.Max(label.PreferredHeight, TextSize * 1.2f);
        // Top margin, name line, gap, text and bottom margin. A one-line text at the minimum of
        // 38.4 gives 30 + 36.4 + 10 + 38.4 + 28 = 142.8.
        float h = 30 + NameSize * 1.3f + 10 + textH + 28;
        row.Size = new Vector2(RowWidth, h);
        text.Place(new Vector2(0.5f, 1), new Vector2(0, -(30 + NameSize * 1.3f + 10) - textH / 2), new Vector2(TextWidth, textH));

        var name = row.Child("Name").Place(new Vector2(0, 1), new Vector2(30 + 210, -30 - NameSize * 0.65f), new Vector2(420, NameSize * 1.3f));
        var nameLabel = name.AddComponent(new Label(m.Name, NameSize, TextAnchor.MiddleLeft) { Color = NameColor, RichText = false });
        nameLabel.FitWidth(NameSize);
        var when = TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeMilliseconds(m.CreatedAt).UtcDateTime, Element.Host!.Context.Clock.TimeZone);
        // The centre at -250 with a width of 120 ends 190 from the right edge, clear of the
        // button, which covers 24 to 154.
        row.Child("Time").Place(new Vector2(1, 1), new Vector2(-190 - 60, -30 - NameSize * 0.65f), new Vector2(120, NameSize * 1.3f))
            .AddComponent(new Label(when.ToString("M/d HH:mm", CultureInfo.InvariantCulture), 24, TextAnchor.MiddleRight) { Color = TimeColor });

        var act = row.Child(own ? "Delete" : "Report").Place(new Vector2(1, 1), new Vector2(-24 - 65, -22 - 26), new Vector2(130, 56));
        act.RaycastTarget = true;
        act.AddComponent(new Image(own ? new Rgba(1f, 0.82f, 0.78f) : new Rgba(0.92f, 0.9f, 0.86f), "ui/button"));
        act.AddComponent(new Button()).AddListener(() => onPushMoDal(m));
        act.Child("Text").Stretch().AddComponent(new Label(own ? "削除" : "通報", 26) { Color = TextColor });
        return (row, h);
    }
}
