using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Lottery;

/// <summary>
/// Builds the wheel from its labels and colours. Segment k covers the clockwise angles k·s to
/// (k+1)·s from the top (later segments are drawn over the earlier, fuller ones); the pointer is
/// at the top and the wheel turns counter-clockwise as its angle grows.
/// </summary>
public sealed class RouletteMaker : Component
{
    public Element imageParentTransform = null!;
    public List<string> choices = [];
    public List<Rgba> rouletteColors = [];
    public Element rouletteImage = null!;
    public RouletteController rController = null!;
    /// <summary>How far from the centre the labels sit, as a share of the wheel's radius.</summary>
    public float labelRadius = 0.68f;

    public readonly List<(Element Segment, Element Label, float Angle)> Segments = [];

    protected internal override void Start() => Build();

    public void Build()
    {
        foreach (var (seg, _, _) in Segments) Destroy(seg);
        Segments.Clear();
        var n = choices.Count;
        rController.SetRoulette();
        rController.rMaker = this;
        rController.roulette = imageParentTransform;
        if (n == 0)
        {
            // Nothing to land on: the wheel stays still and cannot be started.
            rController.rotatePerRoulette = 0;
            rController.startButton.SetActive(false);
            return;
        }
        var s = 360f / n;
        rController.rotatePerRoulette = s;
        for (var i = 0; i < n; i++)
        {
            var k = n - 1 - i;
            var seg = Instantiate(rouletteImage, imageParentTransform);
            seg.SetActive(true);
            var img = seg.GetComponent<Image>()!;
            img.Color = k < rouletteColors.Count ? rouletteColors[k] : Rgba.White;
            img.FillAmount = (k + 1) / (float)n;
            var label = seg.Children[0];
            label.GetComponent<Label>()!.text = choices[k];
            Segments.Add((seg, label, s * 0.5f + s * k));
        }
        Place(0);
    }

    /// <summary>Draws the wheel turned counter-clockwise by <paramref name="angle"/> degrees.</summary>
    public void Place(float angle)
    {
        var radius = imageParentTransform.Size.X / 2 * labelRadius;
        foreach (var (seg, label, at) in Segments)
        {
            // Sprites rotate clockwise on screen for a positive angle.
            seg.Rotation = new Vector3(0, 0, -angle);
            var rad = (at - angle) * MathF.PI / 180f;
            label.Position = new Vector3(radius * MathF.Sin(rad), radius * MathF.Cos(rad), 0);
        }
    }
}

/// <summary>
/// Spins the wheel: fast for 2.5 s, then slower by a random multiplier every fourth frame until it
/// nearly stops; the label under the pointer is the result. The motion runs in fixed 1/60 s steps,
/// so a slow frame moves the wheel as far as the frames it stands for and the odds do not change.
/// </summary>
public sealed class RouletteController : Component
{
    public const float Step = 1f / 60f;
    public const string MissText = "ごめんね。はずれだよ。\nまた明日チャレンジしてね！";
    /// <summary>The prizes are below the smallest ETH unit the server keeps: nothing is credited, and the text says so.</summary>
    public const string WinSuffix = "だったよ！\nおめでとう！\n（ETHの付与はありません）";
    private static readonly HashSet<string> Wins = ["×2", "×3", "×4", "×5"];

    public Element roulette = null!;
    public float rotatePerRoulette;
    public RouletteMaker rMaker = null!;
    public string result = "";
    public float rouletteSpeed;
    public float slowDownSpeed;
    public int frameCount;
    public bool isPlaying;
    public bool isStop;
    public Label resultText = null!;
    public Element startButton = null!, closeButton = null!, retryButton = null!;
    public string sound = "se13";
    /// <summary>The wheel's angle in degrees, 0 to 360.</summary>
    public float angle;
    /// <summary>A uniform float in [0, 1); the scene passes the game's random source.</summary>
    public Func<float> random = () => 0.5f;
    /// <summary>Counts a stop that landed on a label (the game screen's day counter).</summary>
    public Action? onPrize;
    public Action<string>? playSound;

    /// <summary>The fast phase before <see cref="Stop"/>: 2.5 s of the wheel's own steps.</summary>
    public const int FastSteps = 150;

    private double _pending;
    private int _steps;

    public void SetRoulette()
    {
        isPlaying = false;
        isStop = false;
        startButton.SetActive(true);
        // The panel is modal: its close button stays, so the player can leave without a spin.
        closeButton.SetActive(true);
        retryButton.SetActive(false);
    }

    public void StartOnClick()
    {
        if (rotatePerRoulette <= 0 || isPlaying) return;
        rouletteSpeed = 14.0f;
        frameCount = 0;
        _pending = 0;
        _steps = 0;
        startButton.SetActive(false);
        closeButton.SetActive(false);
        resultText.text = "";
        isPlaying = true;
    }

    public void Stop()
    {
        slowDownSpeed = 0.92f + 0.06f * random();
        isStop = true;
    }

    protected internal override void Update()
    {
        if (!isPlaying) return;
        _pending += Time.DeltaTime;
        while (isPlaying && _pending >= Step)
        {
            _pending -= Step;
            Advance();
        }
    }

    /// <summary>
    /// One nominal frame of the wheel. The slow-down starts after a count of these rather than on a
    /// timer, so the whole spin is the same sequence of steps however the frames fall.
    /// </summary>
    public void Advance()
    {
        if (!isStop && ++_steps > FastSteps) Stop();
        angle = ((angle + rouletteSpeed) % 360f + 360f) % 360f;
        rMaker.Place(angle);
        frameCount++;
        if (frameCount > 3 && isStop)
        {
            rouletteSpeed *= slowDownSpeed;
            slowDownSpeed -= 0.25f * Step;
            frameCount = 0;
        }
        if (rouletteSpeed < 0.05f)
        {
            isPlaying = false;
            ShowResult(angle);
        }
    }

    public void ShowResult(float x)
    {
        var s = rotatePerRoulette;
        var n = rMaker.choices.Count;
        for (var i = 1; i <= n; i++)
        {
            // No early exit: an angle on a boundary belongs to the later segment.
            if ((s * (i - 1) <= x && x <= s * i) || (-(360 - s * i) <= x && x <= -(360 - s * (i - 1))))
                result = rMaker.choices[i - 1];
        }
        if (result == "はずれ")
        {
            resultText.text = MissText;
            onPrize?.Invoke();
        }
        else if (Wins.Contains(result))
        {
            resultText.text = result + WinSuffix;
            onPrize?.Invoke();
            playSound?.Invoke(sound);
        }
        retryButton.SetActive(true);
        closeButton.SetActive(true);
        isPlaying = false;
        isStop = false;
    }

    public void RetryOnClick() { }
    public void ShowStopButton() { }
}
