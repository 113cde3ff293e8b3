using System.Globalization;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>
/// One mine point: ready or cooling down, and what it will yield when dug. Everything it knows is
/// saved under its number, so it keeps cooling down by the wall clock while the app is closed.
/// </summary>
public sealed partial class Buttons
{
    public const float InitialThreshold = 20f;
    public const string PingClip = "ping";
    public const string GetClip = "get";
    public const string DetectClip = "detect";

    private readonly IMiningController _controller;
    private readonly IMinePointView _view;
    private readonly IPreferenceStore _store;
    private readonly IClock _clock;

    public int button_no { get; }
    public ButtonState currentState { get; private set; }
    public ButtonMode currentMode { get; private set; }
    public float threshold { get; private set; } = InitialThreshold;
    public float timecount { get; private set; }

    /// <summary>The dig sounds; the one played is clips[MyAudioClips].</summary>
    public IReadOnlyList<string> clips { get; set; } = [];

    /// <summary>Where the point sits in the field (world units); the dig text floats up from here.</summary>
    public System.Numerics.Vector3 WorldPosition { get; set; }

    public Buttons(int buttonNo, IMiningController controller, IMinePointView view, IPreferenceStore store, IClock clock)
    {
        button_no = buttonNo;
        _controller = controller;
        _view = view;
        _store = store;
        _clock = clock;
    }

    private DateTime Now => _clock.Now;
    private IPreferenceStore Prefs => _store;

    public bool IsReady => currentState == ButtonState.OnPush;

    public void Start()
    {
        var rc = _controller.RemoteConfig;
        rc.SetDefaults([new("is_ruby", "0"), new("yellow_valve", "999000"), new("red_valve", "999900")]);
        FetchDataAsync();

        currentState = GlobalValue.GetButtonStatus(button_no);
        if (currentState == ButtonState.OnPush) { _view.SetGlow(true); _view.SetAlpha(255); }
        else { _view.SetGlow(false); _view.SetAlpha(0); }
        currentMode = GlobalValue.GetButtonMode(button_no);
        _view.ShowLook(currentMode);
    }

    /// <summary>Every frame: the cooldown in force, and readiness when it is over.</summary>
    public void Update(float deltaTime)
    {
        if (GlobalValue.gameSpeedMode == GameSpeedMode.FAST)
        {
            threshold = 1f;
            if (currentMode is ButtonMode.Gold or ButtonMode.Red)
            {
                currentMode = ButtonMode.Normal;
                GlobalValue.SetButtonMode(button_no, ButtonMode.Normal);
                _view.ShowLook(ButtonMode.Normal);
            }
        }
        else
        {
            threshold = GlobalValue.Cooldown();
        }

        if (currentState == ButtonState.OnPush) return;

        timecount = (float)SinceLastDig().TotalMilliseconds / 1000f + deltaTime;
        if (timecount > threshold)
        {
            onFinishStay();
            _view.SetGlow(true);
            _view.SetAlpha(255);
        }
    }

    /// <summary>
    /// Time since the stored dig. A dig time in the future means the clock was set back: the point
    /// starts its cooldown again from now rather than waiting for the clock to catch up.
    /// </summary>
    private TimeSpan SinceLastDig()
    {
        var last = GlobalValue.DecodeDate(GlobalValue.GetButtonLasttime(button_no));
        var now = Now;
        if (last > now)
        {
            GlobalValue.SetButtonLasttime(button_no);
            return TimeSpan.Zero;
        }
        return now - last;
    }

    public void onFinishStay()
    {
        currentState = ButtonState.OnPush;
        GlobalValue.SetButtonStatus(button_no, ButtonState.OnPush);
        // The tutorials wait out a trance (their flags stay set, so they come after it).
        if (GlobalValue.gameSpeedMode != GameSpeedMode.FAST) ShowTutorial();
        if (currentMode is ButtonMode.Red or ButtonMode.TRANCE && GlobalValue.isSE)
            _controller.PlayPointSound(PingClip);
    }

    private void ShowTutorial()
    {
        if (GlobalValue.isDiplayYellow && currentMode == ButtonMode.Gold)
        {
            _controller.Toast("チュートリアル①\n\n金色のポイントを掘ると\n素材をゲットできます！\n素材を使うと生産力を強化可能です");
            GlobalValue.isDiplayYellow = false;
        }
        else if (GlobalValue.isDiplayRed && currentMode == ButtonMode.Red)
        {
            GlobalValue.isDiplayRed = false;
            _controller.Toast("チュートリアル②\n\n虹色のポイントを掘ると！\nクリスタルをゲットできます！\n図鑑を揃えましょう！");
        }
        else if (GlobalValue.isDiplayTrance && currentMode == ButtonMode.TRANCE)
        {
            GlobalValue.isDiplayTrance = false;
            _controller.Toast("チュートリアル③\n\n虹色ダイヤを掘ると\nトランスモードに入ります！\nLet's タプラン！");
        }
    }

    /// <summary>Bound as well as the dig; it does nothing.</summary>
    public void onClickAct() { }

    public void StartVibrate() { if (GlobalValue.isVive) _controller.Vibrate(15); }
    public void StartStrongVibrate() { if (GlobalValue.isVive) _controller.Vibrate(30); }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
