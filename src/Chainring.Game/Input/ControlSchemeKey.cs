using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Input;

/// <summary>
/// Puts the stored control scheme on screen once the handler is ready, and steps through the schemes on a
/// key (the desktop's stand-in for the settings' control choice); the label names the scheme and the key.
/// </summary>
public sealed class ControlSchemeKey : Component
{
    public CarControlHandler? handler;
    public Label? label;
    private bool _applied, _started;
    private string _shown = "";

    protected override void OnFrame()
    {
        var h = handler;
        if (h == null || !h.Initialized) return;
        if (!_applied)
        {
            h.SetControlType(CarControlHandler.StoredScheme(GameStore.For(Runtime)));
            _applied = true;
        }
        else if (GameActions.Down(Input, GameActions.ControlScheme)) h.CycleControlType();
        // the start puts the scheme on again: one-touch steering takes the car only once the race runs
        bool started = Runtime.Services.Get<IRaceDirector>() is { raceStarted: true };
        if (started && !_started) h.SetControlType(h.Current);
        _started = started;
        var texts = GameTexts.For(Runtime);
        // the keys or the language changed: the line is made again
        int version = GameActions.For(Input).Version * 7919 + texts.Version;
        if (label != null && (!ReferenceEquals(_shown, h.Current) || version != _keysVersion))
        {
            _shown = h.Current;
            _keysVersion = version;
            label.Text = LabelFor(texts, h.Current, KeyNames.Of(GameActions.Key(Input, GameActions.ControlScheme), texts));
        }
    }

    private int _keysVersion = -1;

    public static string LabelFor(TextTable t, string scheme, string key = "T") => t.Template(scheme switch
    {
        CarControlHandler.OneTouch => "controls.scheme.onetouch",
        CarControlHandler.Wheel => "controls.scheme.wheel",
        _ => "controls.scheme.basic",
    }).Format(key);
}
