using Chainring.Engine.Storage;

namespace Chainring.Game.Records;

/// <summary>
/// A board record to be watched: its run ridden again headless, handed from the track screen to the track scene
/// (kept in the runtime's services across the scene load). The race options the watch wrote into the store to
/// build the record's field are put back as they were when the watch ends.
/// </summary>
public sealed class BoardReplayRequest
{
    public required SimulatedRun Run;
    /// <summary>The record's place on the board (1-based).</summary>
    public required int Place;
    private readonly List<(string Key, PreferenceType? Type, string Text, int Number)> _stashed = new();

    private void Stash(PreferenceStore store, string key)
    {
        var type = store.TypeOf(key);
        _stashed.Add((key, type, type == PreferenceType.String ? store.GetString(key, "") : "", type == PreferenceType.Int ? store.GetInt(key, 0) : 0));
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>, keeping what was there.</summary>
    public void Write(PreferenceStore store, string key, string value)
    {
        Stash(store, key);
        store.SetString(key, value);
    }

    public void Write(PreferenceStore store, string key, int value)
    {
        Stash(store, key);
        store.SetInt(key, value);
    }

    /// <summary>Puts the player's own race options back.</summary>
    public void Restore(PreferenceStore store)
    {
        for (int i = _stashed.Count - 1; i >= 0; i--)
        {
            var (key, type, text, number) = _stashed[i];
            if (type == null) store.DeleteKey(key);
            else if (type == PreferenceType.Int) store.SetInt(key, number);
            else store.SetString(key, text);
        }
        _stashed.Clear();
    }
}
