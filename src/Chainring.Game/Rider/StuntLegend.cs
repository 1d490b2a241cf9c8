/*
 * OnFrame handles the toggle key and refreshes cached key names and texts, and OnGui lays the card
 * out from those caches on each draw. The two are tied by index: entry i of Lines, LineActions,
 * _keys and _what is the same row. Layout is measured anew each time, so it follows the screen
 * size and the current strings.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.Input;
using Chainring.Game.Shell;

namespace Chainring.Game.Rider;

/// <summary>A small card in the corner listing the stunt keys and what each does; H hides and shows it.</summary>
public sealed class StuntLegend : Component
{
    public const string TitleKey = "stunt.card.title";
    /// <summary>Each line's default key and the text key of what it does.</summary>
    public static IReadOnlyList<(string Key, string What)> Lines { get; } = new[]
    {
        ("Space", "stunt.card.hop"),
        ("N", "stunt.card.flip"),
        ("M", "stunt.card.turn"),
        ("B", "stunt.card.hopright"),
        ("/", "stunt.card.pose"),
        ("2", "stunt.card.sprint"),
    };

    /// <summary>
    /// Must keep the order and length of Lines: this array sizes the caches and bounds the refresh,
    /// while drawing loops over Lines.
    /// </summary>
    private static readonly int[] LineActions =
        { GameActions.BunnyHop, GameActions.BackFlip, GameActions.Turn180, GameActions.HopRight, GameActions.HoldPose, GameActions.Sprint };

    public bool shown = true;
    public float textSize = 16f;
    // the bound keys' names, remade only when a key is rebound
    [NoClone] private readonly string[] _keys = new string[LineActions.Length];
    [NoClone] private string _title = "";
    /// <summary>
    /// Versions the cached strings were built from; a change in either one rebuilds them all.
    /// </summary>
    [NoClone] private int _version = -1, _textsVersion = -1;
    [NoClone] private readonly string[] _what = new string[LineActions.Length];

    /// <summary>The key shown on line <paramref name="i"/> (the bound one).</summary>
    public string KeyOnLine(int i) => _keys[i] ?? Lines[i].Key;
    /// <summary>
    /// Until the first refresh fills the cache, this returns the text key itself, such as
    /// "stunt.card.hop".
    /// </summary>
    public string WhatOnLine(int i) => _what[i] ?? Lines[i].What;

    protected override void OnFrame()
    {
        var keys = GameActions.For(Input);
        // Comes before the early return below, so the toggle works on frames where no text
        // changed.
        if (keys.Down(GameActions.StuntCard)) shown = !shown;
        var texts = GameTexts.For(Runtime);
        if (keys.Version == _version && texts.Version == _textsVersion) return;
        _version = keys.Version;
        _textsVersion = texts.Version;
        for (int i = 0; i < LineActions.Length; i++)
        {
            _keys[i] = KeyNames.Of(keys.Key(LineActions[i]), texts);
            _what[i] = texts.Get(Lines[i].What);
        }
        _title = texts.Template(TitleKey).Format(KeyNames.Of(keys.Key(GameActions.StuntCard), texts));
    }

    protected override void OnGui()
    {
        if (!shown) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        // Scales with height from a 720 base but never below 12: 16 becomes 24 at 1080, while at
        // 480 the computed 10.7 is raised to 12.
        float size = MathF.Max(12f, textSize * screen.Y / 720f);
        float line = size * 1.3f, pad = size * 0.6f;
        float keyW = size;
        // The widest key name plus one text size of gap, so descriptions line up in one column.
        for (int i = 0; i < Lines.Count; i++) keyW = MathF.Max(keyW, painter.MeasureText(KeyOnLine(i), size).X + size);
        float whatW = 0f;
        for (int i = 0; i < Lines.Count; i++) whatW = MathF.Max(whatW, painter.MeasureText(WhatOnLine(i), size).X);
        // The title spans both columns and can be the widest item, so it also sets the width.
        float w = MathF.Max(keyW + whatW, painter.MeasureText(_title, size).X) + 2f * pad;
        // One extra line for the title: at size 24 with six rows, 7 * 31.2 + 28.8 = 247.2.
        float h = line * (Lines.Count + 1) + 2f * pad;
        float x = screen.X - w - pad, y = pad;
        painter.FillRect(x, y, w, h, new Color(10, 12, 16, 170));
        painter.DrawText(_title, x + pad, y + pad, size, new Color(255, 214, 64));
        for (int i = 0; i < Lines.Count; i++)
        {
            float ly = y + pad + line * (i + 1);
            painter.DrawText(KeyOnLine(i), x + pad, ly, size, Color.White);
            painter.DrawText(WhatOnLine(i), x + pad + keyW, ly, size, new Color(210, 214, 220));
        }
    }
}
