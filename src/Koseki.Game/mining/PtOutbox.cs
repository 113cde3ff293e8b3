using System.Globalization;
using System.Text;
using Koseki.Game.Backend;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>
/// Every pt credit on its way to the server, saved in the store under its request id until the
/// server confirms it. A failed credit is sent again with the same id and amount, so a credit whose
/// answer was lost is applied once by the server, and a credit that never arrived is not lost.
/// </summary>
public sealed class PtOutbox
{
    public const string StoreKey = "PendingPtCredits";

    /// <summary>Who sent the credit: the periodic batch (log only) or the second path (writes MyPoint).</summary>
    public enum Origin { Batch = 'B', Direct = 'D' }

    public sealed record Entry(string RequestId, string Code, int Amount, Origin From);

    private readonly IGameBackend _backend;
    private readonly IPreferenceStore _store;
    private readonly Func<string> _newId;
    private readonly string _storeKey;
    private readonly HashSet<string> _inFlight = [];

    /// <summary>Runs on the main thread with the entry and the server's answer.</summary>
    public Action<Entry, ModifyResult>? Succeeded;
    public Action<Entry, BackendError>? Failed;

    /// <param name="storeKey">Where the entries are saved; another outbox (the ticket grants) keeps its own.</param>
    public PtOutbox(IGameBackend backend, IPreferenceStore store, Func<string>? newId = null, string storeKey = StoreKey)
    {
        _backend = backend;
        _store = store;
        _storeKey = storeKey;
        _newId = newId ?? (() => Guid.NewGuid().ToString("D"));
    }

    private IPreferenceStore Store => _store;

    public IReadOnlyList<Entry> Entries => Parse(Store.GetString(_storeKey, ""));

    /// <summary>pt waiting for a confirmation (in flight or failed).</summary>
    public long PendingTotal
    {
        get { long s = 0; foreach (var e in Entries) s += e.Amount; return s; }
    }

    public bool IsInFlight(string requestId) => _inFlight.Contains(requestId);

    /// <summary>Records a new credit under a fresh id and sends it.</summary>
    public Entry Send(string code, int amount, Origin from)
    {
        var entry = new Entry(_newId(), code, amount, from);
        var list = new List<Entry>(Entries) { entry };
        Write(list);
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
                Failed?.Invoke(entry, err);
            });
    }

    /// <summary>Forgets an entry the server has refused for good (it would refuse every resend too).</summary>
    public void Drop(string requestId) => Remove(requestId);

    private void Remove(string requestId)
    {
        var list = new List<Entry>(Entries);
        list.RemoveAll(e => e.RequestId == requestId);
        Write(list);
    }

    private void Write(List<Entry> list)
    {
        var sb = new StringBuilder();
        foreach (var e in list)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(e.RequestId).Append(',').Append(e.Code).Append(',')
              .Append(e.Amount.ToString(CultureInfo.InvariantCulture)).Append(',').Append((char)e.From);
        }
        Store.SetString(_storeKey, sb.ToString());
    }

    private static List<Entry> Parse(string text)
    {
        var list = new List<Entry>();
        if (text.Length == 0) return list;
        foreach (var item in text.Split(';'))
        {
            var f = item.Split(',');
            if (f.Length != 4 || f[3].Length != 1) continue;
            if (!int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)) continue;
            list.Add(new Entry(f[0], f[1], amount, f[3][0] == 'D' ? Origin.Direct : Origin.Batch));
        }
        return list;
    }
}
