using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Host;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Chainring.Hosting;
using Chainring.Tests.Shell;

namespace Chainring.Tests.Menu;

/// <summary>
/// The real menu scene (without models) over a temp store, the privacy notice accepted, and the settings open
/// unless asked otherwise; keys, typing and clicks go through the scene's event system.
/// </summary>
internal sealed class SettingsRig : IDisposable
{
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    public readonly TempStore Store;
    public readonly ScriptedInput Keys = new();
    public readonly MenuManager Menu;

    public PreferenceStore Prefs => Store.Store;
    public Scene Scene => Runtime.Scene;
    public EventSystem Events => EventSystem.For(Runtime.Scene);

    public SettingsRig(Action<PreferenceStore>? stored = null, bool openSettings = true, IHostActivity? host = null)
    {
        Store = new TempStore(Runtime);
        if (host != null) using (Runtime.Enter()) HostBridge.Install(Runtime, host);
        Prefs.SetInt(PrefKeys.Currency, 0);
        Prefs.SetInt(PrefKeys.Policy, 1);
        stored?.Invoke(Prefs);
        Runtime.AddInputSource(Keys);
        GameHost.RegisterScenes(Runtime, new TrackSceneOptions { Visuals = false, AutoStartReplay = false }, new MenuSceneOptions { Visuals = false });
        Runtime.LoadSceneNow(MenuScene.Name);
        Frame(2);
        Menu = MenuManager.instance!;
        if (!openSettings) return;
        using (Runtime.Enter()) Menu.Settings();
        Frame();
    }

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);

    public void Tap(KeyCode k)
    {
        Keys.Hold(k, true);
        Frame();
        Keys.Hold(k, false);
        Frame();
    }

    public void Type(string text)
    {
        Runtime.AddInputSource(new TypeOnce(text));
        // typing lands after the frame's own step; the screen shows it the frame after
        Frame(2);
    }

    public void Click(Selectable s)
    {
        Frame();
        Runtime.Input.PointerPosition = s.Rect.ScreenRect.Center;
        Frame();
        Keys.Hold(KeyCode.Mouse0, true);
        Frame();
        Keys.Hold(KeyCode.Mouse0, false);
        Frame();
    }

    /// <summary>What the next run would read from the file.</summary>
    public PreferenceStore OnDisk() => Store.Reopen();

    public void Dispose()
    {
        Runtime.Dispose();
        Store.Dispose();
    }

    private sealed class TypeOnce(string text) : IInputSource
    {
        private string? _text = text;
        public void Poll(InputState input, float dt) { if (_text != null) { input.TypedText += _text; _text = null; } }
    }
}
