using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.menu;
using Chainring.Tests.Shell;

namespace Chainring.Tests.Menu;

/// <summary>
/// A menu's settings screen on a headless canvas over a temp store: built and given the stored values at
/// creation, its listeners attached at <see cref="FirstFrame"/>, as the menu's frame does.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public readonly TempStore Store;
    public readonly Scene Scene;
    public readonly ScriptedInput Keys = new();
    public readonly EventSystem Events;
    public readonly Node Panel;
    public readonly MenuManager Menu;

    public Runtime Runtime => Store.Runtime;
    public PreferenceStore Prefs => Store.Store;

    public MenuRig(Action<PreferenceStore>? stored = null)
    {
        Store = new TempStore();
        Runtime.StrictFaults = true;
        Scene = Runtime.NewEmptyScene();
        Runtime.AddInputSource(Keys);
        var canvas = Ui.Canvas(Scene, "Menu");
        Events = EventSystem.For(Scene);
        Panel = Ui.Group(canvas.Node, "SettingsPanel").Node;
        stored?.Invoke(Prefs);
        using (Runtime.Enter())
        {
            Menu = Scene.CreateNode("MenuManager").AddComponent<MenuManager>();
            Menu.BuildSettingsForTest(Panel);
            Menu.ApplyStoredSettingsForTest();
        }
    }

    public MenuRig FirstFrame()
    {
        using (Runtime.Enter()) Menu.AttachSettingsListenersForTest();
        Frame();
        return this;
    }

    /// <summary>A frame with the settings screen's own refresh after it, as the menu runs it every frame.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.RunFrames(1, 0.02f);
            using (Runtime.Enter()) Menu.RefreshSettingsScreen();
        }
    }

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
        Frame();
    }

    public void Click(Selectable s)
    {
        Frame();
        var at = s.Rect.ScreenRect.Center;
        Runtime.Input.PointerPosition = at;
        Frame();
        Keys.Hold(KeyCode.Mouse0, true);
        Frame();
        Keys.Hold(KeyCode.Mouse0, false);
        Frame();
    }

    /// <summary>What the next run would read from the file.</summary>
    public PreferenceStore OnDisk() => Store.Reopen();

    public void Dispose() => Store.Dispose();

    private sealed class TypeOnce(string text) : IInputSource
    {
        private string? _text = text;
        public void Poll(InputState input, float dt) { if (_text != null) { input.TypedText += _text; _text = null; } }
    }
}
