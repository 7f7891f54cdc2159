using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>The screens' ways for the layers below them.</summary>
public sealed class ScreenNavigation : IGameNavigation
{
    public void OpenMainMenu() => UIManager.Instance.OpenView(LoginView.Info, CloseType.All);

    public void OpenResults()
    {
        // an endless game's results are opened by the revive screen when the player gives up
        if (UIManager.Instance.Top is FinishView)
        {
            return;
        }
        UIManager.Instance.OpenView(FinishView.Info, CloseType.None);
    }

    public void OpenRoomAfterBattle() => UIManager.Instance.OpenView(Rooms.RoomView.Info, CloseType.All, Rooms.RoomView.BackFromBattle);

    public void StartLevelGame() => ScreensModule.StartLocalGame(DrawType.Level);

    public void OpenDrawTest()
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.End();
        }
        Drawing.DrawTest.Launch();
    }
}
