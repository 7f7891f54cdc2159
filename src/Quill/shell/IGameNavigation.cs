namespace Quill.Shell;

/// <summary>
/// The ways between the game's screens that layers below the screens take (the game session, the console, the
/// dataset test screen). The screens put theirs on the host when they are installed; without it those ways are shut.
/// </summary>
public interface IGameNavigation
{
    /// <summary>Closes every screen and opens the main menu.</summary>
    void OpenMainMenu();

    /// <summary>Opens the results of the game that has just ended.</summary>
    void OpenResults();

    /// <summary>Opens the room screen after an online game.</summary>
    void OpenRoomAfterBattle();

    /// <summary>Starts a level game from any screen, ending a game that runs.</summary>
    void StartLevelGame();

    /// <summary>Opens the dataset test screen, ending a game that runs.</summary>
    void OpenDrawTest();
}
