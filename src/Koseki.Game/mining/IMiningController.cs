using Koseki.Game.Backend;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>What a mine point and the pt counter ask of the game-screen controller.</summary>
public interface IMiningController
{
    Score Score { get; }
    IRandomSource Random { get; }
    IGameBackend Backend { get; }
    IRemoteConfig RemoteConfig { get; }
    bool IsNetworkReachable { get; }
    bool IsTrance { get; }

    void OnMineButtonPush(Buttons point);
    void OnGoldButtonPush(CrystalKinds kinds);
    void OnRedButtonPush(CryptoCrystalKinds kinds);
    void OnTrance(Buttons? point);
    void showBotPanel();
    void onNotConnectButton();
    void displayAdBlock();
    void refreshAdRewardButton();

    void Toast(string text);
    void DebugLog(string line);
    void Vibrate(int milliseconds);
    /// <summary>Plays a clip of "Audio/SE" on a point's own output (not through the sound manager).</summary>
    void PlayPointSound(string clip);
}

/// <summary>How a point looks: set by the point, drawn by the screen.</summary>
public interface IMinePointView
{
    void ShowLook(ButtonMode mode);
    /// <summary>255 while ready, 0 while cooling down.</summary>
    void SetAlpha(byte alpha);
    void SetGlow(bool playing);
    /// <summary>0 Normal, 1 Gold, 2 Red and TRANCE.</summary>
    void PlayDigEffect(int index);
}
