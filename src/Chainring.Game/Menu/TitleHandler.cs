using Chainring.Engine.Core;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The title scene's hand-over: before its first frame it starts loading the menu in the background, so the
/// title shows (with how far the load has come) while the menu's showroom is built, then the menu takes over.
/// </summary>
public sealed class TitleHandler : Component
{
    public string menuScene = MenuNames.MenuScene;
    public Engine.UI.Image? progressBar;
    public SceneLoadOperation? load;

    protected override void OnStart()
    {
        load = Runtime.LoadSceneAsync(menuScene);
        if (load == null) Log.Error($"The title cannot open the menu: no scene '{menuScene}'.");
    }

    protected override void OnFrame()
    {
        if (load != null && progressBar != null) progressBar.FillAmount = load.Progress;
    }
}
