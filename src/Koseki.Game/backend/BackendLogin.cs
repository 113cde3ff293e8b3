using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Backend;

/// <summary>
/// Logs in to the game backend with the stored custom id (making one on the first launch), loads the
/// title data, credits the pt still pending and starts the player-data and inventory reads. Created
/// with the first scene; survives scene changes.
/// </summary>
public sealed partial class BackendLogin : Component
{
    public const string CUSTOM_ID_SAVE_KEY = "CUSTOM_ID_SAVE_KEY";
    public const string ID_CHARACTERS = CustomIds.Characters;
    public const int ReleaseVersion = 2;
    public const int PointSplit = 2_050_000_000;

    public bool _shouldCreateAccount;
    /// <summary>Holder of <see cref="UserData"/>.</summary>
    public Element? obj;
    /// <summary>Holder of <see cref="Items"/>.</summary>
    public Element? obj2;
    public string _customID = "";

    private BackendConnection _connection = null!;
    private PtOutbox _outbox = null!;
    private readonly HashSet<string> _ownCredits = [];
    private bool _loginStarted;

    /// <summary>The first wait before a failed login is tried again; it doubles up to <see cref="RetryMax"/>.</summary>
    public static readonly TimeSpan RetryFirst = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan RetryMax = TimeSpan.FromSeconds(60);
    /// <summary>A call while the login is down asks for an attempt at once, but not more often than this.</summary>
    public static readonly TimeSpan RetryNoSooner = TimeSpan.FromSeconds(2);
    private TimeSpan _retryWait = RetryFirst;
    private DateTime? _retryAt;
    private DateTime _lastAttempt = DateTime.MinValue;

    /// <summary>Puts the login, the player data and the inventory reader on an element that outlives scenes.</summary>
    public static BackendLogin Install(HostContext host, BackendConnection connection)
    {
        var game = host.Game ?? throw new InvalidOperationException("Install the login after the game host exists.");
        var holder = game.PersistentScene.Add(new Element("BackendLogin"));
        var userData = holder.AddComponent(new UserData());
        userData.Bind(connection.Backend);
        var items = holder.AddComponent(new Items());
        items.Bind(connection.Backend);
        var login = new BackendLogin { obj = holder, obj2 = holder };
        login.Bind(connection);
        holder.AddComponent(login);
        return login;
    }

    public void Bind(BackendConnection connection)
    {
        _connection = connection;
        _outbox = new PtOutbox(new HttpGameBackend(connection), connection.Host.Store, clock: connection.Host.Clock) { Log = BackendLog.Info };
        // A batch, the shop tab or a resume while the login is down: try again now (on the main thread).
        connection.LoginNeeded = () => connection.Post(RetryNow);
        _outbox.Succeeded = (entry, result) => { if (_ownCredits.Remove(entry.RequestId)) OnSuccessAdd(result); };
        _outbox.Failed = (entry, error) => { if (_ownCredits.Remove(entry.RequestId)) OnErrorAdd(error); };
    }

    private GameBackendClient Client => _connection.Backend;

    /// <summary>The game's backend interface over this login's connection.</summary>
    public IGameBackend Backend => new HttpGameBackend(_connection);

    // One login per run: two logins side by side on a first launch would make two accounts and keep
    // the session of one and the id of the other.
    protected internal override void Start()
    {
        if (_loginStarted) return;
        _loginStarted = true;
        Login();
    }

    public void Login()
    {
        _customID = LoadCustomID();
        _connection.MarkLoginStarted();
        _lastAttempt = Context.Clock.Now;
        _retryAt = null;
        Client.LoginWithCustomId(_customID, _shouldCreateAccount, OnLoginSuccess, OnLoginFailure);
    }

    /// <summary>A failed login goes again after a wait that doubles, so a cold server or a dropped connection does not end the run's crediting.</summary>
    protected internal override void Update()
    {
        if (_retryAt is { } at && Context.Clock.Now >= at && !Client.IsLoggedIn && !_connection.LoginInProgress) Login();
    }

    /// <summary>Tries the login now, unless it is logged in, trying, or tried a moment ago.</summary>
    public void RetryNow()
    {
        if (!_loginStarted || Client.IsLoggedIn || _connection.LoginInProgress) return;
        if (Context.Clock.Now - _lastAttempt < RetryNoSooner) return;
        Login();
    }

    public string LoadCustomID()
    {
        var id = Context.Store.GetString(CUSTOM_ID_SAVE_KEY, "");
        _shouldCreateAccount = id.Length == 0;
        return _shouldCreateAccount ? GenerateCustomID() : id;
    }

    public void SaveCustomID()
    {
        Context.Store.SetString(CUSTOM_ID_SAVE_KEY, _customID);
        Context.Store.Save();
    }

    /// <summary>The id is the account's only credential: drawn from a cryptographic generator.</summary>
    public static string GenerateCustomID() => CustomIds.Generate();

    public void OnLoginSuccess(LoginResponse result)
    {
        GetTitleData();
        if (_shouldCreateAccount && !result.NewlyCreated)
        {
            // Credit nothing here: this account belongs to someone else. The id is its credential, so
            // only its first characters go to the log.
            BackendLog.Warn("CustomId : " + _customID[..Math.Min(4, _customID.Length)] + "… は既に使われています。");
            Login();
            return;
        }
        if (result.NewlyCreated) SaveCustomID();
        _retryWait = RetryFirst;
        _retryAt = null;
        CreditPending();
        // The id is the account's credential: only the player id goes to the log.
        BackendLog.Info($"ログイン成功 PlayerId : {result.PlayerId}, アカウント作成 : {result.NewlyCreated}");
        _connection.MarkLoginSettled();
        (obj?.GetComponent<UserData>())?.GetUserData();
        (obj2?.GetComponent<Items>())?.GetUserInventory();
    }

    public void OnLoginFailure(ServiceError error)
    {
        BackendLog.Error("ゲームバックエンドへのログインに失敗しました\n" + error.GenerateErrorReport());
        _retryAt = Context.Clock.Now + _retryWait;
        BackendLog.Info($"ログインを {_retryWait.TotalSeconds:0} 秒後に再試行します");
        _retryWait = TimeSpan.FromTicks(Math.Min(_retryWait.Ticks * 2, RetryMax.Ticks));
        // Calls waiting for the session go now and take their own failure paths.
        _connection.MarkLoginSettled();
    }

    /// <summary>
    /// Credits the pending pt at login: they leave the pending total and become a recorded credit in
    /// one save, before it is sent; the credits left unconfirmed by earlier runs go again.
    /// </summary>
    private void CreditPending()
    {
        var pending = GlobalValue.ADD_TEMP_CURRENCY;
        if (pending <= 0)
        {
            GlobalValue.ADD_TEMP_CURRENCY = 0;
            AddUserVirtualCurrency(0);
            return;
        }
        var code = GlobalValue.MyPoint <= PointSplit ? "PT" : "PZ";
        _outbox.Record(code, pending, PtOutbox.Origin.Batch);
        GlobalValue.ADD_TEMP_CURRENCY = 0;
        Context.Store.Save();
        foreach (var e in _outbox.Entries)
            if (!_outbox.IsInFlight(e.RequestId)) _ownCredits.Add(e.RequestId);
        _outbox.Resend();
    }

    /// <summary>
    /// Credits the pending pt. Until the server confirms it the credit stays recorded under its request
    /// id, and goes again with the next credit or login, so a failed credit is never dropped.
    /// </summary>
    public void AddUserVirtualCurrency(int pt)
    {
        var code = GlobalValue.MyPoint <= PointSplit ? "PT" : "PZ";
        // Credits still pending go again under their ids; their answers carry the new balance.
        var resent = 0;
        foreach (var e in _outbox.Entries)
            if (!_outbox.IsInFlight(e.RequestId)) { _ownCredits.Add(e.RequestId); resent++; }
        _outbox.Resend();
        if (pt <= 0 && resent > 0) return;
        if (pt <= 0)
        {
            var id = GameBackendClient.NewRequestId();
            Client.AddUserVirtualCurrency(code, 0, id, r => OnSuccessAdd(HttpGameBackend.ToResult(r)), e => OnErrorAdd(HttpGameBackend.ToError(e)));
            return;
        }
        var entry = _outbox.Send(code, pt, PtOutbox.Origin.Batch);
        _ownCredits.Add(entry.RequestId);
    }

    public void OnSuccessAdd(ModifyResult result)
    {
        BackendLog.Debug(string.Format(CultureInfo.InvariantCulture, "変更後の残高 : {0}", result.Balance));
        if (result.VirtualCurrency == "PZ") GlobalValue.MyPoint2 = result.Balance;
        else GlobalValue.MyPoint = result.Balance;
    }

    public void OnErrorAdd(BackendError error)
    {
        BackendLog.Error("仮想通貨の追加に失敗\n" + error.GenerateErrorReport());
        if (!error.Quiet) BackendLog.Toast(Score.FailToast);
    }

    /// <summary>Toasts of the login, inventory and player-data components on this host, newest last.</summary>
    public static IReadOnlyList<string> ShownToasts(HostContext host) => BackendLog.Shown(host);

    /// <summary>pt recorded but not yet confirmed by the server.</summary>
    public long PendingTotal => _outbox.PendingTotal;
}
