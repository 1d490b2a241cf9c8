/*
 * Removal leaves a null hole that walkers must skip, and Compact closes the holes, so call it only
 * between walks.
 */
namespace Chainring.Engine.Core;

/// <summary>Components receiving one lifecycle call; safe to change while being walked.</summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private int _holes;

    public int Count => _items.Count;
    public Component? this[int i] => _items[i];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        // Later items keep their index, and Count still includes the hole.
        _items[i] = null;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        _items.RemoveAll(static c => c == null);
        _holes = 0;
    }

    public void Clear() { _items.Clear(); _holes = 0; }
}
