using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.GameScreen;

namespace Koseki.Game.Chat;

/// <summary>The chat screen, for now a plain screen with its way back to the game.</summary>
public static class ChatScene
{
    public const string Name = "chatScene";

    public static void Build(Scene scene)
    {
        var ui = scene.Canvas("ChatUI");
        ui.AddComponent(new Image(new Rgba(0.12f, 0.1f, 0.16f)));
        var title = ui.Child("Title").Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(760, 120));
        title.AddComponent(new Label("チャット", 64));
        var note = ui.Child("Note").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(720, 300));
        note.AddComponent(new Label("チャットは準備中です。", 40) { wrap = true });
        var back = ui.Child("Back").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(420, 140));
        back.RaycastTarget = true;
        back.AddComponent(new Image(Rgba.White, "ui/button"));
        back.AddComponent(new Button()).AddListener(() => Engine.LoadScene(GameScene.Name));
        back.Child("Text").Stretch().AddComponent(new Label("もどる", 48) { color = new Rgba(0.2f, 0.12f, 0.05f) });
    }
}
