using System.Numerics;
using Koseki.Game.Ads;
using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.State;
using Koseki.Game.Tests.Mining;

namespace Koseki.Game.Tests.Game;

/// <summary>The real game scene in a headless host, with a scripted backend and scripted draws.</summary>
public sealed class GameFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public ScriptedBackend Backend { get; } = new();
    public ScriptedRandom Random { get; } = new();
    public const string TicketUnit = "ticket-unit";
    public const string BonusUnit = "bonus-unit";
    /// <summary>The house ads, loading in place (their answers still arrive with the next frame).</summary>
    public HouseAds Ads { get; }
    public LocalAppPlatform Platform { get; }

    public GameFixture(Action<IPreferenceStore>? seed = null, bool load = true)
    {
        Host = new HeadlessHost();
        Ambient.Use(Host.Context);
        Host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        Host.Audio.Clips[SoundNames.BgmFolder] = [.. SoundNames.AllMusic];
        Platform = new LocalAppPlatform(Host.Context);
        Ads = new HouseAds(Host.Context, fill: true, new Dictionary<string, string> { [TicketUnit] = "TR" })
        {
            Worker = work => { work(); return Task.CompletedTask; },
        };
        Host.Context.Services = new GameServices
        {
            Backend = Backend, Platform = Platform, Ads = Ads, Random = Random,
            TranceTicketAdUnit = TicketUnit, BonusAdUnit = BonusUnit,
        };
        // A returning player by default, so the first-launch panel does not cover the field.
        Host.Store.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        // The title scene clears the bot flag on every start; there is none here.
        Host.Store.SetInt(GlobalValue.Keys.isBot, 1);
        Host.Store.SetInt(GlobalValue.Keys.isUpdateResult, 1);
        seed?.Invoke(Host.Store);
        if (load) Load();
    }

    public void Load()
    {
        Host.LoadScene(GameScene.Name);
        Host.Step();
    }

    public Position Controller => Host.FindComponent<Position>()!;
    public MinePoint Point(int n) => Controller.Points[n];

    /// <summary>The design-unit centre of point <paramref name="n"/> on the screen.</summary>
    public Vector2 At(int n)
    {
        Ambient.Use(Host.Context);
        return Point(n).Element.ScreenRect.Center;
    }

    public IPreferenceStore Store => Host.Store;

    /// <summary>The first ready point, or -1.</summary>
    public int FirstReady()
    {
        for (var i = 0; i < Controller.Points.Count; i++)
            if (Point(i).PointState.IsReady) return i;
        return -1;
    }

    public void Tap(int n, int pointer = 0) => Host.Tap(At(n), pointer);

    /// <summary>Digs point <paramref name="n"/> with a tap and waits until every point is ready again.</summary>
    public void DigAndCool(int n)
    {
        Tap(n);
        Host.Clock.Advance(20);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
