using Koseki.Game.Backend;
using Koseki.Game.Chat;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Title;

namespace Koseki.Game;

/// <summary>Starting the game on a host: its scenes, the game host, the connection to a server.</summary>
public static class GameStart
{
    /// <summary>Registers every scene of the game; the start scene opens when no other is asked for.</summary>
    public static void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Register(StartScene.Name, StartScene.Build);
        scenes.Register(GameScene.Name, GameScene.Build);
        scenes.Register(ChatScene.Name, ChatScene.Build);
        scenes.Register(TitleScene.Name, TitleScene.Build);
        scenes.FirstScene = StartScene.Name;
    }

    /// <summary>Registers the scenes on <paramref name="context"/> and makes the game host that runs them.</summary>
    public static GameHost Run(GameContext context)
    {
        RegisterScenes(context.Scenes);
        return new GameHost(context);
    }

    /// <summary>
    /// Connects both service clients to the server at <paramref name="baseUrl"/> and puts the login on
    /// the persistent scene. Call after <see cref="Run"/>, before the first frame.
    /// </summary>
    public static BackendLogin Connect(GameContext context, Uri baseUrl, string titleId = "", TimeSpan? timeout = null, HttpMessageHandler? handler = null,
        TimeProvider? time = null)
    {
        var connection = BackendConnection.Connect(context, baseUrl, titleId, timeout, handler, time);
        return BackendLogin.Install(context, connection);
    }
}
