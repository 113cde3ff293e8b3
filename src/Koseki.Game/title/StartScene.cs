/*
 * Builds the start scene and keeps it moving without input from the game. Build makes a
 * world-space field with a Spawner on it, three inactive text models that the spawner refers to,
 * and a canvas with two labels. It then attaches a StartDirector that holds the same spawner. From
 * its Start on, the director runs two independent timer chains, one for the welcome toast and one
 * for spawning at random points; each callback schedules its own successor.
 */
using System.Numerics;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>The scene shown until the title and game scenes take over: title, toasts and rising "+N".</summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string Title = "鉱石 — 起動中";
    public const string Welcome = "ようこそ！鉱石の世界へ";

    public static void Build(Scene scene)
    {
        scene.Background = new Rgba(0.05f, 0.06f, 0.09f);

        var field = scene.Add(new Element("Field") { WorldSpace = true, RaycastTarget = true, Size = new Vector2(Design.Width, Design.Height) });
        field.AddComponent(new Image(new Rgba(0.08f, 0.09f, 0.13f)) { CornerRadius = 0 });

        var templates = scene.Add(new Element("Templates"));
        // The parent is inactive, so the three models below it are not shown themselves; they
        // serve as sources for the spawner.
        templates.SetActive(false);
        var plain = Template(templates, "PlusText", 56, new Rgba(1f, 0.92f, 0.45f), fade: true, life: 2f, rise: 1.6f);
        var boxed = Template(templates, "PlusTextWithPlate", 48, new Rgba(0.7f, 0.95f, 1f), fade: true, life: 2.5f, rise: 1.2f,
            plate: new Rgba(0.15f, 0.3f, 0.45f, 0.6f));
        var big = Template(templates, "PlusText3D", 84, new Rgba(1f, 0.6f, 0.85f), fade: true, life: 3f, rise: 2f);

        var spawner = field.AddComponent(new Spawner { TextFloat = [plain, boxed, big] });

        var ui = scene.Canvas("StartCanvas", 0);
        var title = ui.Child("TitleLabel");
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(760, 140));
        title.AddComponent(new Label(Title, 76) { Color = new Rgba(0.96f, 0.9f, 0.7f) });
        var sub = ui.Child("SubLabel");
        sub.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 320), new Vector2(760, 60));
        sub.AddComponent(new Label("画面をタップすると「＋」が浮かびます", 32) { Color = new Rgba(0.7f, 0.72f, 0.8f) });

        ui.AddComponent(new StartDirector { Spawner = spawner });
    }

    private static Element Template(Element parent, string name, float size, Rgba color, bool fade, float life, float rise, Rgba? plate = null)
    {
        var t = parent.Child(name);
        t.WorldSpace = true;
        // The height follows the font size: 56 gives 320 by 89.6, and the plated 48 gives 180 by
        // 76.8.
        t.Size = new Vector2(plate == null ? 320 : 180, size * 1.6f);
        if (plate is { } p) t.AddComponent(new Image(p));   // drawn first: under the text
        t.AddComponent(new Label("+0", size) { Color = color });
        t.AddComponent(new FloatingText { LifeTime = life, FadeEnd = fade, TextColor = color });
        // Both vectors derive from the rise, so they change together: a rise of 1.6 gives 1.6 and
        // about -0.53.
        t.AddComponent(new Floating { PositionDirection = new Vector3(0, rise, 0), PositionMult = new Vector3(0, -rise / 3, 0) });
        return t;
    }
}

/// <summary>Drives the start scene: the welcome toast now and every few seconds, and "+N" texts rising.</summary>
public sealed class StartDirector : Component
{
    public Spawner? Spawner;
    public float ToastEvery = 6f;
    public float SpawnEvery = 0.8f;
    private Random _rng = new(7);

    protected internal override void Start()
    {
        ToastUtil.Toast(this, StartScene.Welcome);
        Invoke("toast", RepeatToast, ToastEvery);
        Invoke("spawn", RepeatSpawn, SpawnEvery);
    }

    private void RepeatToast()
    {
        ToastUtil.Toast(this, StartScene.Welcome);
        Invoke("toast", RepeatToast, ToastEvery);
    }

    private void RepeatSpawn()
    {
        if (Spawner != null)
        {
            var cam = Element.Scene!.Camera;
            float halfW = Design.Width / 2 / cam.DesignUnitsPerWorldUnit * 0.7f;
            // NextDouble lies in [0, 1), so x stays within 70% of half the design width, converted
            // to world units, and y runs from -3.5 up to just under 0.5.
            var at = new Vector3((float)(_rng.NextDouble() * 2 - 1) * halfW, (float)(_rng.NextDouble() * 4 - 3.5), 0);
            Spawner.Spawn(at);
        }
        // Outside the null check, so a missing spawner skips one spawn but does not end the chain.
        Invoke("spawn", RepeatSpawn, SpawnEvery);
    }

    protected internal override Component Clone()
    {
        var c = (StartDirector)base.Clone();
        // The clone gets a generator of its own, so it draws the sequence for seed 7 from the
        // beginning and takes no draws from this instance.
        c._rng = new Random(7);
        return c;
    }
}
