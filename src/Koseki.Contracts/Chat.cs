using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Koseki.Contracts;

/// <summary>
/// One chat message as clients see it. A removed message (deleted by its author or hidden by an
/// operator) comes back once as a tombstone (<see cref="Removed"/>, empty text) so every client drops it.
/// </summary>
public sealed record ChatMessage(long Id, long Seq, string PlayerId, string Name, string Text, long CreatedAt, bool Removed);

/// <summary>
/// A page of the room. <see cref="Seq"/> is the change counter the answer is complete up to: ask for
/// changes after it next time.
/// </summary>
public sealed record ChatPage(List<ChatMessage> Messages, long Seq);

public sealed record ChatPostRequest(string Text);
public sealed record ChatPostResponse(ChatMessage Message);
public sealed record ChatDeleteResponse(long MessageId);
public sealed record ChatReportResponse(long MessageId, bool AlreadyReported);

/// <summary>A message with open reports, for the operator.</summary>
public sealed record ChatReportedMessage(long Id, string PlayerId, string Name, string Text, long CreatedAt, int Reports, long LastReportAt, bool Hidden, bool Deleted);
public sealed record ChatHideResponse(long MessageId, bool Hidden);

/// <summary>What a chat message may be. Checked by the server; the client checks first to say why at once.</summary>
public static partial class ChatRules
{
    public const int MaxLength = 200;
    /// <summary>The latest messages a first load returns, and the most changes one poll returns.</summary>
    public const int PageSize = 50;
    /// <summary>Shown for an account that has not registered a ranking name.</summary>
    public const string NoName = "名無しさん";

    public enum Refusal { None, Empty, TooLong, Blank, ControlCharacters, Markup }

    /// <summary>Length in characters as a player counts them (a surrogate pair is one).</summary>
    public static int Length(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    public static Refusal Check(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Refusal.Empty;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c) || char.IsControl(c) || IsDirectionControl(c)) return Refusal.ControlCharacters;
        }
        if (Length(text) > MaxLength) return Refusal.TooLong;
        if (text.All(c => char.IsWhiteSpace(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)) return Refusal.Blank;
        if (Tag().IsMatch(text)) return Refusal.Markup;
        return Refusal.None;
    }

    /// <summary>The refusal in the player's words.</summary>
    public static string Message(Refusal r) => r switch
    {
        Refusal.Empty => "メッセージを入力して下さい",
        Refusal.Blank => "空白だけのメッセージは送れません",
        Refusal.TooLong => $"メッセージは{MaxLength}文字までです",
        Refusal.ControlCharacters => "使えない文字が含まれています",
        Refusal.Markup => "タグ（<...>）は使えません",
        _ => "",
    };

    /// <summary>The refusal as the server's error detail.</summary>
    public static string Detail(Refusal r) => r switch
    {
        Refusal.Empty => "text must not be empty.",
        Refusal.Blank => "text must not be only spaces.",
        Refusal.TooLong => $"text is longer than {MaxLength} characters.",
        Refusal.ControlCharacters => "text holds control or direction characters.",
        Refusal.Markup => "text holds markup tags.",
        _ => "",
    };

    // Bidirectional overrides and isolates reorder what others read: a message could pose as another.
    private static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    // Anything that reads as a tag (<size=…>, </color>, <b>, <a href…>), not a lone "<" as in "<3" or "a < b".
    [GeneratedRegex(@"<\s*/?\s*[A-Za-z][^<>]*>")]
    private static partial Regex Tag();
}
