using Chainring.Engine.Core;

namespace Chainring.Game.Shell;

/// <summary>
/// What the game loads by resource path: texts (the opponent names "RacerNames") and object templates (the
/// player vehicles under "PlayerVehicles/"). Content registers them when it builds a scene; one registry per
/// running game, kept in its services.
/// </summary>
public sealed class GameResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> _templates = new(StringComparer.Ordinal);

    public static GameResources For(Runtime runtime)
    {
        var r = runtime.Services.Get<GameResources>();
        if (r == null)
        {
            r = new GameResources();
            runtime.Services.Set(r);
        }
        return r;
    }

    public void SetText(string path, string text) => _texts[path] = text;
    public string? LoadText(string path) => _texts.TryGetValue(path, out var t) ? t : null;

    /// <summary>Registers a template (kept inactive; instantiate it to use it).</summary>
    public void SetTemplate(string path, Node template) => _templates[path] = template;

    /// <summary>The template at <paramref name="path"/>, or null (also when its scene has gone).</summary>
    public Node? LoadTemplate(string path) =>
        _templates.TryGetValue(path, out var n) && !n.Destroyed ? n : null;

    public void Clear()
    {
        _texts.Clear();
        _templates.Clear();
    }
}
