namespace Quill.Screens;

/// <summary>
/// An anti-addiction service (real-name check and play-time rules for minors). It shows its own dialogs and enforces
/// its limits; the game starts it and records its answers (codes as <see cref="AntiAddictionScene"/> lists them).
/// </summary>
public interface IAntiAddictionService
{
    void Init(string gameId, bool useOwnLogin, bool showSwitchAccount, Action<int, string> onResult);

    void Startup(string userId);

    void EnterGame();
}
