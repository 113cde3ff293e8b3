using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>The game scene "Game": background, the mining field, the screen's bars, tabs, panels and templates.</summary>
public static partial class GameScene
{
    public const string Name = "Game";
    /// <summary>Half the view height in world units: the field of 32 points fills the design width.</summary>
    public const float FieldOrthographicSize = 5f;

    public static void Build(Scene scene)
    {
        var host = GameContext.Of(scene.Host.Context);
        var services = host.Services;
        scene.Background = new Rgba(0.1f, 0.08f, 0.07f);
        // The title's manager plays on into this scene; started here directly, the scene places its own.
        Audio.SoundManager.PlaceIn(scene);

        // Field objects draw first (background, then points), the overlay layers after them.
        var bg = scene.Add(new Element("bg")).Stretch();
        var bgImage = bg.AddComponent(new Image(Rgba.White, "ui/background") { CornerRadius = 0 });
        var field = scene.Add(new Element("Field"));
        field.Stretch();

        var templates = scene.Add(new Element("Templates"));
        templates.SetActive(false);

        var ui = scene.Canvas("UI", 10);
        // Banners sit over the panels, so "Finish!!!" is seen; the result panel opens after it.
        var banners = scene.Canvas("Banners", 60);
        var modal = scene.Canvas("Modal", 50);
        var debug = scene.Canvas("Debug", 200);

        var controller = scene.Add(new Element("GameController"));
        var p = new Position { bg = bg, bgImage = bgImage, uiRoot = modal, fieldRoot = field, bannerRoot = banners };
        p.Bind(services, host, s => p.scoreText.text = s);

        BuildTemplates(p, templates);
        BuildHud(p, ui);
        BuildPages(p, ui);
        BuildPanels(p, modal, services);
        BuildDebug(p, debug);

        controller.AddComponent(p);
        // No `camera` fit here: the hosts letterbox the design rect, so the view always has the design's aspect.
        scene.Camera.OrthographicSize = FieldOrthographicSize;
        p.viewButton();
    }

    private static void BuildDebug(Position p, Element debug)
    {
        var overlay = debug.Child("DebugOverlay").Stretch();
        // Nearly opaque, so the panels beneath do not show through the lines.
        overlay.AddComponent(new Image(new Rgba(0, 0, 0, 0.92f)) { CornerRadius = 0 });
        var text = Ui.Text(overlay, "DebugText", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(Design.Width - 40, Design.Height - 40), new Rgba(0.7f, 1f, 0.7f), TextAnchor.LowerLeft, wrap: true);
        overlay.SetActive(false);
        p.debugOverlay = overlay;
        p.debugText = text;
    }
}
