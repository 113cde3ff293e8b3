using Koseki.Contracts;
using Koseki.Game.Ads;
using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.IO;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Mining;

/// <summary>
/// The game is abandoned at every write to its store while it digs, takes a batch and sends the
/// pending pt by the second path; the next start reads the store from its file. Every dig counted
/// on disk is credited on the server exactly once, whatever the moment of the kill.
/// </summary>
public sealed class CrashSafeCreditingTests : IDisposable
{
    private const int StartCount = 1000, StartPending = 98; // m = 1: the third dig takes a batch of 101
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-kill-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(_dir, "prefs.json");

    private sealed class Abandoned : Exception;

    /// <summary>The file store, with a switch that abandons the process at the n-th write (a set or a save).</summary>
    private sealed class KillSwitchStore(FilePreferenceStore inner) : IPreferenceStore
    {
        public int Writes { get; private set; }
        public int? KillAt { get; set; }
        public bool Dead { get; private set; }

        private bool Step()
        {
            if (Dead) return false;
            if (KillAt is null) return true;
            if (++Writes < KillAt) return true;
            Dead = true;
            throw new Abandoned();
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { if (Step()) inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { if (Step()) inner.SetFloat(key, value); }
        public void SetString(string key, string value) { if (Step()) inner.SetString(key, value); }
        public void DeleteKey(string key) { if (Step()) inner.DeleteKey(key); }
        public void Save() { if (Step()) inner.Save(); }
    }

    /// <summary>The process's line to the server: nothing more goes out once the process is gone.</summary>
    private sealed class Line(IGameBackend server, KillSwitchStore? store) : IGameBackend
    {
        private bool Gone => store?.Dead == true;
        public void AddUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError, long? ageMs = null)
        {
            if (!Gone) server.AddUserVirtualCurrency(requestId, code, amount, r => { if (!Gone) onSuccess(r); }, e => { if (!Gone) onError(e); }, ageMs);
        }
        public void SubtractUserVirtualCurrency(string requestId, string code, int amount, Action<ModifyResult> onSuccess, Action<BackendError> onError)
        {
            if (!Gone) server.SubtractUserVirtualCurrency(requestId, code, amount, onSuccess, onError);
        }
        public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
        {
            if (!Gone) server.GetUserInventory(onSuccess, onError);
        }
        public void UpdateUserData(string key, string value, Action? onSuccess = null, Action<BackendError>? onError = null)
        {
            if (!Gone) server.UpdateUserData(key, value, onSuccess, onError);
        }
    }

    private HeadlessHost Start(IPreferenceStore store, ScriptedBackend server)
    {
        var host = new HeadlessHost(store);
        Ambient.Use(host.Context);
        host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        host.Audio.Clips[SoundNames.BgmFolder] = [.. SoundNames.AllMusic];
        host.Context.Services = new GameServices { Backend = new Line(server, store as KillSwitchStore), Platform = new LocalAppPlatform(host.Context), Ads = new LocalAds(), Random = new ScriptedRandom() };
        host.LoadScene(GameScene.Name);
        host.Step();
        return host;
    }

    private void Seed()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        Directory.CreateDirectory(_dir);
        var s = FilePreferenceStore.Open(File, new Koseki.Game.Platform.Headless.MemoryLog());
        s.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        s.SetInt(GlobalValue.Keys.isBot, 1);
        s.SetInt(GlobalValue.Keys.isUpdateResult, 1);
        s.SetInt("ScoreKey", StartCount);
        s.SetInt("shopFlg", 1);
        s.SetInt("ADMOB_VALVE", 0);
        s.SetInt(GlobalValue.Keys.AddTempCurrency, StartPending);
        s.Save();
    }

    /// <summary>Three digs (the third takes a batch), the second path (a pause), two more digs.</summary>
    private static void Play(HeadlessHost host)
    {
        var controller = host.FindComponent<Position>()!;
        for (var digs = 0; digs < 5;)
        {
            if (digs == 3) { controller.OnApplicationPause(true); digs++; continue; }
            var n = Enumerable.Range(0, controller.Points.Count).FirstOrDefault(i => controller.Points[i].PointState.IsReady, -1);
            if (n < 0) { host.Clock.Advance(20); host.Step(); continue; }
            Ambient.Use(host.Context);
            var before = host.Store.GetInt("ScoreKey");
            host.Tap(controller.Points[n].Element.ScreenRect.Center);
            if (host.Store.GetInt("ScoreKey") != before) digs++;
            else host.Step(30);
        }
    }

    /// <summary>Runs once with a kill at the given write (none: the whole script); returns the writes seen.</summary>
    private int RunUntilKilled(ScriptedBackend server, int? killAt)
    {
        var store = new KillSwitchStore(FilePreferenceStore.Open(File, new Koseki.Game.Platform.Headless.MemoryLog()));
        var host = Start(store, server);
        store.KillAt = killAt ?? int.MaxValue;
        try
        {
            Play(host);
            if (killAt is not null) throw new InvalidOperationException($"write {killAt} never came");
        }
        catch (Abandoned)
        {
        }
        catch (Exception e) when (e.InnerException is Abandoned || e.GetBaseException() is Abandoned)
        {
        }
        var writes = store.Writes;
        host.Dispose();
        return writes;
    }

    /// <summary>The next start: the store from its file, the unconfirmed credits sent again, the pending pt sent.</summary>
    private (int Counted, int Credited, int Pending) Restart(ScriptedBackend server)
    {
        var store = FilePreferenceStore.Open(File, new Koseki.Game.Platform.Headless.MemoryLog());
        using var host = Start(store, server);
        host.FindComponent<Position>()!.OnApplicationPause(true);
        host.Step();
        var outbox = new PtOutbox(server, store);
        return (store.GetInt("ScoreKey") - StartCount, server.Credited(Currencies.Pt), (int)outbox.PendingTotal + store.GetInt(GlobalValue.Keys.AddTempCurrency));
    }

    [Fact]
    public void A_kill_at_any_write_of_a_dig_or_a_batch_neither_doubles_nor_loses_a_pt()
    {
        Seed();
        var total = RunUntilKilled(new ScriptedBackend(), null);
        Assert.InRange(total, 10, 400);
        var failures = new List<string>();
        for (var k = 1; k <= total; k++)
        {
            Seed();
            var server = new ScriptedBackend();
            RunUntilKilled(server, k);
            var (counted, credited, pending) = Restart(server);
            // Every dig counted on disk was worth 1 pt, on top of the 98 pending at the start.
            if (credited != StartPending + counted || pending != 0)
                failures.Add($"kill at write {k}: {counted} digs counted, {credited} pt credited, {pending} pending; sent {string.Join(" ", server.All.Select(c => c.RequestId[..4] + ":" + c.Amount))}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
