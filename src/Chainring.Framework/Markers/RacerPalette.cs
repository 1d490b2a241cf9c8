using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Markers;

/// <summary>
/// The colours that tell the player from the other racers and a good moment from a bad one, in the HUD and over
/// the racers. The standard look keeps each widget's own colours (green for the player, orange for the others,
/// red-amber-green lights); the colour-blind safe set swaps them for the Okabe–Ito colours, which stay apart
/// under the common colour-vision deficiencies (sky blue against orange, vermillion against blue, never red
/// against green). One per runtime; widgets read it as they draw, so a change shows on the next frame.
/// </summary>
public sealed class RacerPalette
{
    public static readonly Color SafePlayer = new(86, 180, 233);
    public static readonly Color SafeOpponent = new(230, 159, 0);
    public static readonly Color SafeStop = new(213, 94, 0);
    public static readonly Color SafeReady = new(240, 228, 66);
    public static readonly Color SafeGo = new(0, 114, 178);

    /// <summary>The colour-blind safe set is on.</summary>
    public bool ColourBlindSafe { get; set; }

    public static RacerPalette For(Runtime runtime) => runtime.Services.GetOrAdd<RacerPalette>();

    /// <summary><paramref name="standard"/>, or the safe colour's hue with the standard's alpha when the safe set is on.</summary>
    public Color Pick(Color standard, Color safe) => ColourBlindSafe ? safe.WithAlpha(standard.A) : standard;

    public Color Player(Color standard) => Pick(standard, SafePlayer);
    public Color Opponent(Color standard) => Pick(standard, SafeOpponent);
}
