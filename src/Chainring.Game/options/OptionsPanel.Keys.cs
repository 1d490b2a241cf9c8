using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.input;

namespace Chainring.Game.options;

/// <summary>One row of the key list: what the action is, its key (pressed to rebind), its fixed second key.</summary>
public sealed record KeyRow(Label Action, KeyCaptureButton Key, Label Fixed);

/// <summary>The controls tab's key list: press a row, then a key; a key another action holds asks swap or cancel.</summary>
public sealed partial class OptionsPanel
{
    public const string PickHint = "Press a key's button to change it.";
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

    private void WireKeys()
    {
        foreach (var row in keyRows)
        {
            int action = row.Key.action;
            row.Key.onClick.AddConfiguredListener(() => BeginCapture(action));
            row.Key.onGiveUp.AddConfiguredListener(() => EndCapture("Nothing changed."));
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
            row.Action.SetText(keys.Label(i));
            row.Key.text?.SetText(i == _capturing ? "PRESS A KEY" : KeyNames.Of(keys.Key(i)));
            var fixedKey = keys.FixedKey(i);
            row.Fixed.SetText(fixedKey == KeyCode.None ? "" : "also " + KeyNames.Of(fixedKey));
        }
        if (_capturing < 0 && _conflictAction < 0 && keyStatus != null && keyStatus.IsEmpty) keyStatus.SetText(PickHint);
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
        keyStatus?.SetText("Press a key for " + Keys.Label(action) + " (Escape: keep it).");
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

    protected override void OnFrame()
    {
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
            keyStatus?.SetText(KeyNames.Of(key) + " is kept for " + what + "; press another key.");
            return;
        }
        if (!GameActions.Bindable(key))
        {
            keyStatus?.SetText(KeyNames.Of(key) + " cannot be bound; press another key.");
            return;
        }
        switch (keys.TryBind(action, key, out int holder))
        {
            case BindResult.Bound:
                ControlSettings.SaveKeys(keys, Store);
                EndCapture(keys.Label(action) + ": " + KeyNames.Of(key) + ".");
                break;
            case BindResult.Unchanged:
                EndCapture("Nothing changed.");
                break;
            case BindResult.Fixed:
                keyStatus?.SetText(KeyNames.Of(key) + " is the fixed key of " + (holder >= 0 ? keys.Label(holder) : "the game") + "; press another key.");
                break;
            case BindResult.Conflict:
                EndCapture(null);
                _conflictAction = action;
                _conflictKey = key;
                keyStatus?.SetText(KeyNames.Of(key) + " is bound to " + keys.Label(holder) + ". Swap the two keys?");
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
        string status = keys.Label(action) + ": " + KeyNames.Of(keys.Key(action)) +
            (holder >= 0 ? ", " + keys.Label(holder) + ": " + KeyNames.Of(keys.Key(holder)) + "." : ".");
        HideConflict();
        keyStatus?.SetText(status);
        ShowKeys();
        keyRows[action].Key.Select();
    }

    public void CancelSwap()
    {
        int action = _conflictAction;
        HideConflict();
        keyStatus?.SetText("Nothing changed.");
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
        keyStatus?.SetText("Every key is back to its default.");
        ShowKeys();
    }
}
