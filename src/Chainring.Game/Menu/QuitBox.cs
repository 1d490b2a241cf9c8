using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>Asks before the application quits (back on the main screen): quitting by a stray key press would lose the player's place.</summary>
public sealed class QuitBox : MenuScreen
{
    public Node? quitPanel;
    public Button? quitYes, quitNo;

    public bool IsOpen => quitPanel is { ActiveSelf: true };

    /// <summary>Opens the box with the focus on staying; without a box the game quits at once.</summary>
    public void Ask()
    {
        if (quitPanel == null)
        {
            QuitGame();
            return;
        }
        quitPanel.SetActive(true);
        if (quitNo != null) EventSystem.For(Scene).SetSelected(quitNo);
    }

    public void QuitGame()
    {
        GameStore.SaveNow(Store);
        Runtime.Quit();
    }

    public void Cancel()
    {
        Show(quitPanel, false);
        Menu.FocusFirst();
    }
}
