using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>An animation-state hook: counts the time its state has run.</summary>
public sealed class Dealy : Component
{
    public float elapsedTime;
    /// <summary>Not used.</summary>
    public float delay;

    public void OnStateUpdate(float deltaTime) => elapsedTime += deltaTime;
}

/// <summary>Writes "END" into its title label.</summary>
public sealed class SetText : Component
{
    public Platform.UI.Label title = null!;

    public void OnPush(int score) => title.text = "END";
}

/// <summary>No behaviour; it marks a scroll list's content.</summary>
public sealed class Content : Component;

/// <summary>No behaviour.</summary>
public sealed class GameControleer : Component;
