using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>
/// Every pt credit on its way to the server, saved in the store under its request id until the
/// server confirms it. A failed credit is sent again with the same id and amount, so a credit whose
/// answer was lost is applied once by the server, and a credit that never arrived is not lost.
/// A credit the server refuses for good (a request id conflict, a balance overflow, bad input) is
/// kept aside as a dead letter instead of being sent for ever.
/// </summary>
public sealed class PtOutbox
{
    public const string StoreKey = "PendingPtCredits";
    public const string DeadLetterKey = "DeadPtCredits";

    /// <summary>Who sent the credit: the periodic batch (log only) or the second path (writes MyPoint).</summary>
    public enum Origin { Batch = 'B', Direct = 'D' }

    /// <param name="IssuedAt">When the credit was made (unix ms, 0 when unknown): the server refuses resends past its horizon.</param>
    public sealed record Entry(string RequestId, string Code, int Amount, Origin From, long IssuedAt = 0);

    /// <summary>A credit the server refused for good, with its error code.</summary>
    public sealed record DeadLetter(Entry Credit, string Error);

    private readonly IGameBackend _backend;
    private readonly IPreferenceStore _store;
    private readonly IClock? _clock;
    private readonly Func<string> _newId;
    private readonly string _storeKey;
    private readonly string _deadKey;
    private readonly HashSet<string> _inFlight = [];

    /// <summary>Runs on the main thread with the entry and the server's answer.</summary>
    public Action<Entry, ModifyResult>? Succeeded;
    public Action<Entry, BackendError>? Failed;
    /// <summary>Where the outbox says what it dropped or put aside (the debug log).</summary>
    public Action<string>? Log;

    /// <param name="storeKey">Where the entries are saved; another outbox (the ticket grants) keeps its own (and its own dead letters).</param>
    public PtOutbox(IGameBackend backend, IPreferenceStore store, Func<string>? newId = null, string storeKey = StoreKey, IClock? clock = null)
    {
        _backend = backend;
        _store = store;
        _storeKey = storeKey;
        _deadKey = storeKey == StoreKey ? DeadLetterKey : storeKey + "Dead";
        _clock = clock;
        _newId = newId ?? (() => Guid.NewGuid().ToString("D"));
    }

    private IPreferenceStore Store => _store;

    public IReadOnlyList<Entry> Entries => Parse(Store.GetString(_storeKey, ""));

    public IReadOnlyList<DeadLetter> DeadLetters =>
        Store.GetString(_deadKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split('#')).Where(p => p.Length == 2 && Parse(p[0]).Count == 1)
            .Select(p => new DeadLetter(Parse(p[0])[0], p[1])).ToList();

    /// <summary>pt waiting for a confirmation (in flight or failed).</summary>
    public long PendingTotal
    {
        get { long s = 0; foreach (var e in Entries) s += e.Amount; return s; }
    }

    public bool IsInFlight(string requestId) => _inFlight.Contains(requestId);

    /// <summary>
    /// Records a new credit under a fresh id without sending it or saving. The caller takes the pt
    /// out of its pending total and saves the store once, so a process killed on either side of that
    /// save neither loses the pt nor credits them twice; then <see cref="Resend"/> sends it.
    /// </summary>
    public Entry Record(string code, int amount, Origin from)
    {
        var issued = _clock is null ? 0 : UnixMs(_clock);
        var entry = new Entry(_newId(), code, amount, from, issued);
        var list = new List<Entry>(Entries) { entry };
        Write(list);
        return entry;
    }

    private static long UnixMs(IClock clock)
    {
        var local = DateTime.SpecifyKind(clock.Now, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, clock.TimeZone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Records a new credit, runs <paramref name="takeFromPending"/> (which clears the pending pt the
    /// credit carries), saves the store once with both, and sends it.
    /// </summary>
    public Entry Send(string code, int amount, Origin from, Action? takeFromPending = null)
    {
        var entry = Record(code, amount, from);
        takeFromPending?.Invoke();
        Store.Save();
        Dispatch(entry);
        return entry;
    }

    /// <summary>Sends again every recorded credit that is not waiting for an answer.</summary>
    public int Resend()
    {
        var n = 0;
        foreach (var e in Entries)
        {
            if (_inFlight.Contains(e.RequestId)) continue;
            Dispatch(e);
            n++;
        }
        return n;
    }

    private void Dispatch(Entry entry)
    {
        _inFlight.Add(entry.RequestId);
        _backend.AddUserVirtualCurrency(entry.RequestId, entry.Code, entry.Amount,
            ok =>
            {
                _inFlight.Remove(entry.RequestId);
                Remove(entry.RequestId);
                Succeeded?.Invoke(entry, ok);
            },
            err =>
            {
                _inFlight.Remove(entry.RequestId);
                if (!err.IsTransient) SetAside(entry, err);
                Failed?.Invoke(entry, err);
            },
            entry.IssuedAt > 0 && _clock is not null ? Math.Max(0, UnixMs(_clock) - entry.IssuedAt) : null);
    }

    /// <summary>Forgets an entry the server has refused for good (it would refuse every resend too).</summary>
    public void Drop(string requestId) => Remove(requestId);

    /// <summary>A refusal that will not change: stop sending it.</summary>
    private void SetAside(Entry entry, BackendError err)
    {
        Remove(entry.RequestId);
        if (err.Code == ErrorCodes.RequestTooOld)
        {
            // The server no longer knows whether it applied this one: it refuses it rather than risk a double.
            Log?.Invoke($"pt credit {entry.RequestId} ({entry.Amount} {entry.Code}) dropped: older than the server keeps its requests");
        }
        else
        {
            var kept = Store.GetString(_deadKey, "");
            Store.SetString(_deadKey, (kept.Length > 0 ? kept + "|" : "") + Format(entry) + "#" + Clean(err.Code));
            Log?.Invoke($"pt credit {entry.RequestId} ({entry.Amount} {entry.Code}) refused for good ({err.Code}): kept as a dead letter, not sent again");
        }
        Store.Save();
    }

    private static string Clean(string code) => new(code.Where(ch => char.IsLetterOrDigit(ch) || ch == '_').ToArray());

    private void Remove(string requestId)
    {
        var list = new List<Entry>(Entries);
        list.RemoveAll(e => e.RequestId == requestId);
        Write(list);
    }

    private void Write(List<Entry> list) => Store.SetString(_storeKey, string.Join(";", list.Select(Format)));

    private static string Format(Entry e) =>
        string.Join(',', e.RequestId, e.Code, e.Amount.ToString(CultureInfo.InvariantCulture), ((char)e.From).ToString(),
            e.IssuedAt.ToString(CultureInfo.InvariantCulture));

    private static List<Entry> Parse(string text)
    {
        var list = new List<Entry>();
        if (text.Length == 0) return list;
        foreach (var item in text.Split(';'))
        {
            // Four fields in stores written before the issue time was kept.
            var f = item.Split(',');
            if (f.Length is not (4 or 5) || f[3].Length != 1) continue;
            if (!int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)) continue;
            long issued = 0;
            if (f.Length == 5 && !long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out issued)) continue;
            list.Add(new Entry(f[0], f[1], amount, f[3][0] == 'D' ? Origin.Direct : Origin.Batch, issued));
        }
        return list;
    }
}
