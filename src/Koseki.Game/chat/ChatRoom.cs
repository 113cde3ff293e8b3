/*
 * Keeps a local copy of the chat in step with the backend and handles the player's actions on it.
 * Start wires the labels and, once login is done, begins a loop in which Poll sends a request and
 * either of its callbacks schedules the next Poll. Pages, posts and deletions change _messages and
 * set _dirty, and LateUpdate then redraws the list. The flags _polling, _posting and _acting each
 * hold back a second request of their kind until the first has answered. Callbacks clear their
 * flag first and then stop if the element has been destroyed.
 */
using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Backend.Http;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Title;

namespace Koseki.Game.Chat;

/// <summary>
/// The chat screen's controller: loads the latest messages, then asks for newer changes every few
/// seconds; posts, deletes the player's own messages and reports others' through a confirm modal.
/// </summary>
public sealed partial class ChatRoom : Component
{
    public const float PollSeconds = 3f;
    /// <summary>Messages kept on screen; older ones leave the list as new ones come.</summary>
    public const int Keep = 200;

    public const string Offline = "チャットはサーバーに接続できるときに使えます";
    public const string Loading = "読み込み中…";
    public const string LoadFailed = "メッセージを読み込めませんでした。通信を確認して下さい";
    public const string Sending = "送信中…";
    public const string TooFast = "送信が早すぎます。少し待ってから送って下さい";
    public const string SendFailed = "送信できませんでした。通信を確認して下さい";
    public const string Empty = "まだメッセージはありません。最初のひとことをどうぞ！";
    public const string Deleted = "メッセージを削除しました";
    public const string Reported = "通報しました。ご協力ありがとうございます";
    public const string AlreadyReported = "このメッセージは通報済みです";
    public const string Gone = "このメッセージはもうありません";
    public const string ActionFailed = "うまくいきませんでした。通信を確認して下さい";

    // scene references
    public ScrollView scroll = null!;
    public Element content = null!;
    public Element rowTemplate = null!;
    public InputField input = null!;
    public Button sendButton = null!;
    public Label statusText = null!;
    public Label countText = null!;
    public Label nameText = null!;
    public Element modal = null!;
    public Label modalText = null!;
    public Element deleteButton = null!;
    public Element reportButton = null!;

    /// <summary>
    /// Sorted by id: Rebuild draws in this order, and trimming to Keep removes the lowest ids
    /// first.
    /// </summary>
    private readonly SortedDictionary<long, ChatMessage> _messages = new();
    private GameBackendClient? _client;
    /// <summary>
    /// The highest sequence number received, sent with the next poll to ask for later changes. It
    /// is null until the first page has loaded, and several places test that to tell loading from
    /// an empty chat.
    /// </summary>
    private long? _seq;
    private bool _polling, _posting, _acting, _dirty, _stickToEnd = true;
    private ChatMessage? _selected;

    public IReadOnlyCollection<ChatMessage> Messages => _messages.Values;
    public ChatMessage? Selected => _selected;

    protected internal override void Start()
    {
        var connection = BackendConnection.For(Element.Host!.Context);
        _client = connection?.Backend;
        nameText.RichText = false;
        var name = Prefs.GetString("rankName", "");
        nameText.text = "名前：" + (name.Length > 0 ? name : ChatRules.NoName);
        input.OnValueChanged += _ => ShowCount();
        ShowCount();
        modal.SetActive(false);
        // Without a connection _client stays null, so no poll is started and Poll, onSend and the
        // two modal actions return at once.
        if (connection is null)
        {
            statusText.text = Offline;
            sendButton.Interactable = false;
            return;
        }
        statusText.text = Loading;
        // Poll is posted to the main thread rather than run inside the login callback, because it
        // leads to changes of the scene's elements.
        connection.AfterLogin(() => Element.Host!.Context.MainThread?.Post(Poll));
    }

    private IPreferenceStore Prefs => Element.Host!.Context.Store;
    private string? PlayerId => _client?.PlayerId;

    /// <summary>The first load takes the latest messages, every later one the changes since.</summary>
    public void Poll()
    {
        // The element is checked as well, because a posted or delayed Poll can arrive after the
        // screen has gone.
        if (_client is null || _polling || Element == null || Element.Destroyed) return;
        _polling = true;
        _client.GetChat(_seq, OnPage, OnPageError);
    }

    private void OnPage(ChatPage page)
    {
        _polling = false;
        if (Element.Destroyed) return;
        foreach (var m in page.Messages)
        {
            // An entry is either a removal or the current state of a message. Writing by id means
            // that a message already added by onSend is replaced and not doubled.
            if (m.Removed) _messages.Remove(m.Id);
            else _messages[m.Id] = m;
        }
        while (_messages.Count > Keep) _messages.Remove(_messages.Keys.First());
        // Must be worked out before _seq is set on the next line. A full first page is just the
        // latest messages and not a backlog, so it waits the normal PollSeconds; a full later page
        // polls again with no delay.
        var full = page.Messages.Count >= ChatRules.PageSize && _seq is not null;
        _seq = Math.Max(_seq ?? 0, page.Seq);
        // Clears the loading texts alone, so a poll that lands during a post does not wipe
        // "Sending" or a refusal.
        if (statusText.text is Loading or LoadFailed) statusText.text = "";
        // An empty chat is marked dirty even when the page brought nothing, because Rebuild is
        // what shows the empty row.
        if (page.Messages.Count > 0 || _messages.Count == 0) _dirty = true;
        // A full page means more changes are waiting: ask again at once.
        Invoke("poll", Poll, full ? 0f : PollSeconds);
    }

    private void OnPageError(ServiceError e)
    {
        _polling = false;
        if (Element.Destroyed) return;
        Element.Host!.Context.Log.Warn("chat: loading failed: " + e.GenerateErrorReport());
        // Once messages have loaded, a failed poll does not overwrite a status that is already
        // showing, such as Sending. The loop goes on after a failure, so a lost connection
        // recovers by itself.
        if (_seq is null || statusText.text.Length == 0) statusText.text = LoadFailed;
        Invoke("poll", Poll, PollSeconds);
    }

    protected internal override void LateUpdate()
    {
        // Several changes within one frame lead to a single rebuild.
        if (!_dirty) return;
        _dirty = false;
        Rebuild();
    }

    /// <summary>The send button.</summary>
    public void onSend()
    {
        if (_client is null || _posting) return;
        var text = input.text;
        // The text is checked locally first, so a refused one costs no request and stays in the
        // field for correction.
        var refusal = ChatRules.Check(text);
        if (refusal != ChatRules.Refusal.None)
        {
            statusText.text = ChatRules.Message(refusal);
            return;
        }
        _posting = true;
        sendButton.Interactable = false;
        statusText.text = Sending;
        _client.PostChat(text, r =>
        {
            _posting = false;
            sendButton.Interactable = true;
            if (Element.Destroyed) return;
            statusText.text = "";
            // The player can go on typing while the request is under way; the field is cleared
            // only if it still holds what was sent.
            if (input.text == text) { input.text = ""; ShowCount(); }
            // Shows the post without waiting for the next poll. _seq is left alone, since other
            // players' changes may lie between the last page and this message.
            _messages[r.Message.Id] = r.Message;
            _stickToEnd = true;
            _dirty = true;
        }, e =>
        {
            _posting = false;
            sendButton.Interactable = true;
            if (Element.Destroyed) return;
            Element.Host!.Context.Log.Warn("chat: post refused: " + e.GenerateErrorReport());
            // A rate limit has its own wording. For a 400 the local check is run again to name the
            // reason, and SendFailed is used when that gives no text.
            statusText.text = e.Error == ErrorCodes.RateLimited ? TooFast
                : e.HttpStatus == 400 ? ChatRules.Message(ChatRules.Check(text)) is { Length: > 0 } m ? m : SendFailed
                : SendFailed;
        });
    }

    /// <summary>A message's button: opens the confirm modal for deleting (own) or reporting (another's).</summary>
    public void onPushMoDal(ChatMessage message)
    {
        // onPopDelete and onPopReport act on this message, so it must be set before the modal
        // opens.
        _selected = message;
        bool own = message.PlayerId == PlayerId;
        modalText.RichText = false;
        modalText.text = (own ? "このメッセージを削除しますか？" : "このメッセージを通報しますか？") + "\n\n" + Preview(message.Text);
        deleteButton.SetActive(own);
        reportButton.SetActive(!own);
        modal.SetActive(true);
        SoundManagerPlay();
    }

    public void onmodalclose()
    {
        modal.SetActive(false);
        _selected = null;
        SoundManagerPlay();
    }

    public void onPopDelete()
    {
        if (_client is null || _selected is not { } m || _acting) return;
        _acting = true;
        modal.SetActive(false);
        // The callbacks capture m, so they work on the message that was confirmed even if
        // _selected changes in the meantime.
        _client.DeleteChat(m.Id, _ => Done(m, Deleted, remove: true), e => Failed(m, e));
    }

    public void onPopReport()
    {
        if (_client is null || _selected is not { } m || _acting) return;
        _acting = true;
        modal.SetActive(false);
        _client.ReportChat(m.Id, r => Done(m, r.AlreadyReported ? AlreadyReported : Reported, remove: false), e => Failed(m, e));
    }

    private void Done(ChatMessage m, string toast, bool remove)
    {
        _acting = false;
        _selected = null;
        if (Element.Destroyed) return;
        // A poll may have removed the message already; then there is nothing to redraw.
        if (remove && _messages.Remove(m.Id)) _dirty = true;
        ToastUtil.Toast(this, toast);
    }

    private void Failed(ChatMessage m, ServiceError e)
    {
        _acting = false;
        _selected = null;
        if (Element.Destroyed) return;
        Element.Host!.Context.Log.Warn("chat: action refused: " + e.GenerateErrorReport());
        // A 404 means that the message no longer exists on the server, so it leaves the local list
        // too, whether the action was a deletion or a report.
        if (e.HttpStatus == 404)
        {
            if (_messages.Remove(m.Id)) _dirty = true;
            ToastUtil.Toast(this, Gone);
            return;
        }
        ToastUtil.Toast(this, ActionFailed);
    }

    /// <summary>The way back: the game scene.</summary>
    public void MoveScene()
    {
        SoundManagerPlay();
        Element.Host!.LoadScene(GameScene.Name);
    }

    private void ShowCount()
    {
        var n = ChatRules.Length(input.text);
        countText.text = string.Create(CultureInfo.InvariantCulture, $"{n}/{ChatRules.MaxLength}");
        countText.Color = n > ChatRules.MaxLength ? new Rgba(1f, 0.45f, 0.4f) : new Rgba(0.8f, 0.78f, 0.72f);
    }

    /// <summary>
    /// The cut is made by runes, so a surrogate pair is not split. A text longer than 60 becomes
    /// its first 60 runes and an ellipsis.
    /// </summary>
    private static string Preview(string text) => ChatRules.Length(text) <= 60 ? text : string.Concat(text.EnumerateRunes().Take(60).Select(r => r.ToString())) + "…";

    private static void SoundManagerPlay() => Audio.SoundManager.Instance?.PlaySe("se13");
}
