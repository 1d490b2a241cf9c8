using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Input;
using Chainring.Game.Shell;

namespace Chainring.Game.Options;

/// <summary>One row of the key list: what the action is, its key (pressed to rebind), its fixed second key.</summary>
public sealed record KeyRow(Label Action, KeyCaptureButton Key, Label Fixed);

/// <summary>The controls tab's key list: press a row, then a key; a key another action holds asks swap or cancel.</summary>
public sealed partial class OptionsPanel
{
    public const string PickHintKey = "options.keys.hint";
    public readonly List<KeyRow> keyRows = new();
    public ScrollView? keyList;
    public Label? keyStatus;
    public Button? swap, cancelSwap;

    [NoClone] private int _capturing = -1;
    [NoClone] private int _conflictAction = -1;
    [NoClone] private KeyCode _conflictKey;

    /// <summary>The action waiting for a key, or −1.</summary>
    public int Capturing => _capturing;
    /// <summary>The action whose chosen key another holds (swap or cancel asked), or −1.</summary>
    public int ConflictAction => _conflictAction;
    public string KeyStatusText => keyStatus?.Text ?? "";

    private KeyBindings Keys => GameActions.For(Input);
    private TextTable Texts => GameTexts.For(Runtime);
    private string Tx(string key) => Texts.Get(key);
    private string Fmt(string key, params string[] args) => Texts.Template(key).Format(args);
    private string ActionName(int action) => Tx(Keys.Label(action));

    private void WireKeys()
    {
        foreach (var row in keyRows)
        {
            int action = row.Key.action;
            row.Key.onClick.AddConfiguredListener(() => BeginCapture(action));
            row.Key.onGiveUp.AddConfiguredListener(() => EndCapture(Tx(NothingChangedKey)));
        }
        swap?.onClick.AddConfiguredListener(Swap);
        cancelSwap?.onClick.AddConfiguredListener(CancelSwap);
    }

    /// <summary>The rows show the keys in force.</summary>
    public void ShowKeys()
    {
        var keys = Keys;
        for (int i = 0; i < keyRows.Count && i < keys.Count; i++)
        {
            var row = keyRows[i];
            row.Action.Key = keys.Label(i);
            if (i == _capturing) row.Key.text?.SetText(Tx("options.keys.press"));
            else row.Key.text?.SetText(KeyNames.Of(keys.Key(i), Texts));
            var fixedKey = keys.FixedKey(i);
            row.Fixed.SetText(fixedKey == KeyCode.None ? "" : Fmt("options.keys.also", KeyNames.Of(fixedKey, Texts)));
        }
        if (_capturing < 0 && _conflictAction < 0 && keyStatus != null && keyStatus.IsEmpty) keyStatus.Key = PickHintKey;
    }

    /// <summary>The action's row waits for the next key (Escape gives up).</summary>
    public void BeginCapture(int action)
    {
        if (action < 0 || action >= keyRows.Count) return;
        HideConflict();
        EndCapture(null);
        _capturing = action;
        keyRows[action].Key.Waiting = true;
        keyRows[action].Key.Select();
        keyStatus?.SetText(Fmt("options.keys.capture", ActionName(action)));
        ShowKeys();
    }

    private void EndCapture(string? status)
    {
        if (_capturing >= 0 && _capturing < keyRows.Count)
        {
            var row = keyRows[_capturing];
            row.Key.Waiting = false;
            _capturing = -1;
            if (row.Key.Node.ActiveInHierarchy) row.Key.Select();
        }
        _capturing = -1;
        if (status != null) keyStatus?.SetText(status);
        ShowKeys();
    }

    public const string NothingChangedKey = "options.keys.unchanged";
    [NoClone] private int _textsVersion = -1;

    protected override void OnFrame()
    {
        // a language switch: the key list reads its words again, and a message of the old language goes
        if (Texts.Version != _textsVersion)
        {
            _textsVersion = Texts.Version;
            if (_capturing < 0 && _conflictAction < 0) keyStatus?.Clear();
            ShowKeys();
        }
        // F11 switches the window behind the panel's back: the stepper follows
        if (Window is { } w && windowMode != null && windowMode.Index != (int)w.Mode) windowMode.SetIndexWithoutNotify((int)w.Mode);
        if (_capturing < 0) return;
        var row = keyRows[_capturing].Key;
        // Tab and the like still move the focus in the event system: the waiting row keeps it
        if (!row.IsFocused) row.Select();
        var input = Input;
        for (int k = 1; k < (int)KeyCode.Max; k++)
        {
            var key = (KeyCode)k;
            // Escape reaches the row as a give-up; mouse and gamepad buttons are not key bindings
            if (key is KeyCode.Escape or >= KeyCode.Mouse0 || !input.GetKeyDown(key)) continue;
            Take(key);
            return;
        }
    }

    /// <summary>The key pressed while a row waits (tests drive this directly).</summary>
    public void Take(KeyCode key)
    {
        int action = _capturing;
        if (action < 0) return;
        var keys = Keys;
        if (keys.ReservedFor(key) is { } what)
        {
            keyStatus?.SetText(Fmt("options.keys.reserved", KeyNames.Of(key, Texts), Tx(what)));
            return;
        }
        if (!GameActions.Bindable(key))
        {
            keyStatus?.SetText(Fmt("options.keys.unbindable", KeyNames.Of(key, Texts)));
            return;
        }
        switch (keys.TryBind(action, key, out int holder))
        {
            case BindResult.Bound:
                ControlSettings.SaveKeys(keys, Store);
                EndCapture(Fmt("options.keys.bound", ActionName(action), KeyNames.Of(key, Texts)));
                break;
            case BindResult.Unchanged:
                EndCapture(Tx(NothingChangedKey));
                break;
            case BindResult.Fixed:
                keyStatus?.SetText(Fmt("options.keys.fixed", KeyNames.Of(key, Texts), holder >= 0 ? ActionName(holder) : Tx("options.keys.thegame")));
                break;
            case BindResult.Conflict:
                EndCapture(null);
                _conflictAction = action;
                _conflictKey = key;
                keyStatus?.SetText(Fmt("options.keys.conflict", KeyNames.Of(key, Texts), ActionName(holder)));
                swap?.Node.SetActive(true);
                cancelSwap?.Node.SetActive(true);
                swap?.Select();
                break;
        }
    }

    /// <summary>The chosen key goes to the action, and the action's old key to the one that held it.</summary>
    public void Swap()
    {
        int action = _conflictAction;
        if (action < 0) return;
        var keys = Keys;
        int holder = keys.Holder(_conflictKey, keys.Group(action), action, out _);
        keys.Swap(action, _conflictKey);
        ControlSettings.SaveKeys(keys, Store);
        string status = holder >= 0
            ? Fmt("options.keys.swapped", ActionName(action), KeyNames.Of(keys.Key(action), Texts), ActionName(holder) + ": " + KeyNames.Of(keys.Key(holder), Texts))
            : Fmt("options.keys.bound", ActionName(action), KeyNames.Of(keys.Key(action), Texts));
        HideConflict();
        keyStatus?.SetText(status);
        ShowKeys();
        keyRows[action].Key.Select();
    }

    public void CancelSwap()
    {
        int action = _conflictAction;
        HideConflict();
        keyStatus?.SetText(Tx(NothingChangedKey));
        if (action >= 0) keyRows[action].Key.Select();
    }

    private void HideConflict()
    {
        _conflictAction = -1;
        swap?.Node.SetActive(false);
        cancelSwap?.Node.SetActive(false);
    }

    public void ResetKeys()
    {
        EndCapture(null);
        HideConflict();
        var keys = Keys;
        keys.ResetToDefaults();
        ControlSettings.SaveKeys(keys, Store);
        keyStatus?.Key = "options.keys.reset";
        ShowKeys();
    }
}
