/*
 * Draws the HUD and the racer markers headless into a painter that keeps the circle colours, then
 * compares them with the palette. Each theory runs with the colour-blind-safe palette off and on.
 * Off, the expected colour is the component's own field; on, it is one of RacerPalette's safe
 * constants. The first test switches the palette in the middle of a race through the options,
 * while the second sets it before the markers exist.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Options;
using Chainring.Game.Race.Hud;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>Writes down the colour of every circle (the minimap's dots) and the text sizes drawn.</summary>
internal sealed class CirclePainter : IGuiPainter
{
    /// <summary>
    /// Filled in drawing order and not emptied between frames, so a test has to clear it before the
    /// frame it wants to inspect.
    /// </summary>
    public readonly List<Color> Circles = new();
    public readonly List<(string Text, float Size)> Texts = new();
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public void FillRect(float x, float y, float w, float h, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add((text, size));
    /// <summary>
    /// A fixed measure that needs no font: each character is half the text size wide, so ten
    /// characters at size 20 measure 100 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
    public void FillCircle(float cx, float cy, float radius, Color color) => Circles.Add(color);
}

public class RacerPaletteTests
{
    /// <summary>
    /// Levels the alpha on both sides, so the minimap comparison is about red, green and blue only.
    /// </summary>
    private static Color Opaque(Color c) => c.WithAlpha(255);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_standings_and_the_minimap_take_the_palette_on_the_next_frame(bool safe)
    {
        using var rig = new HudRig();
        var painter = new CirclePainter();
        rig.Runtime.Services.Set<IGuiPainter>(painter);
        rig.PlacePlayer(2, 1);
        rig.Frame(2);
        // switched while the race runs, through the options' own path
        AccessibilitySettings.SetColourBlindSafe(rig.Runtime, rig.Store.Store, safe);
        // Drops the dots drawn before the switch. Just one frame follows, so a colour cached at
        // start-up would fail the comparison.
        painter.Circles.Clear();
        rig.Frame();

        var playerRow = rig.R.inRaceStandings[1];
        var rivalRow = rig.R.inRaceStandings[0];
        Assert.Equal(safe ? RacerPalette.SafePlayer : rig.R.playerColor, playerRow.name!.Color);
        // A rival's name keeps normalColor with either palette; in the standings the switch
        // recolours the player's row.
        Assert.Equal(rig.R.normalColor, rivalRow.name!.Color);
        var map = rig.Scene.FindFirst<RaceMinimap>()!;
        var player = safe ? RacerPalette.SafePlayer : map.playerColor;
        // The comparison below is of a sequence, so it also fixes the drawing order: the player's
        // dot comes last, over its ring.
        var rivals = safe ? RacerPalette.SafeOpponent : map.racerColor;
        // three rivals, the player's ring, the player
        Assert.Equal(new[] { rivals, rivals, rivals, map.ringColor, player }.Select(Opaque), painter.Circles.Select(Opaque));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Racer_markers_take_the_palette_the_player_apart_from_the_rest(bool safe)
    {
        var rt = new Runtime(headless: true).Seeded();
        rt.Services.Set<IGuiPainter>(new CirclePainter());
        RacerPalette.For(rt).ColourBlindSafe = safe;
        var s = rt.NewEmptyScene();
        s.CreateNode("Cam").AddComponent(new Camera { FieldOfView = 60f });
        var rival = s.CreateNode("Rival");
        // Both racers stand 8 units ahead and 1 to either side, well inside a 60 degree view,
        // because the colours are checked only on markers that were really drawn.
        rival.Position = new Vector3(-1, 0, 8);
        rival.AddComponent(new RacerStatistics { racerName = "Mira" });
        var you = s.CreateNode("You");
        you.Position = new Vector3(1, 0, 8);
        you.AddComponent(new RacerStatistics { racerName = "You", isPlayer = true });
        var tag = s.CreateNode("Tag").AddComponent<NameTag>();
        tag.Initialise(rival);
        var rivalPointer = s.CreateNode("RivalPointer").AddComponent<RacerPointer>();
        rivalPointer.Initialise(rival);
        var ownPointer = s.CreateNode("OwnPointer").AddComponent<RacerPointer>();
        // Given its own green with alpha 230. With the safe palette on, the hue is replaced but
        // the 230 stays.
        ownPointer.Initialise(you, new Color(0, 255, 0, 230));
        rt.RunFrames(1);

        Assert.True(tag.VisibleLastFrame && rivalPointer.VisibleLastFrame && ownPointer.VisibleLastFrame);
        Assert.Equal(safe ? RacerPalette.SafeOpponent.WithAlpha(230) : rivalPointer.color, rivalPointer.DrawnColor);
        Assert.Equal(safe ? RacerPalette.SafePlayer.WithAlpha(230) : ownPointer.color, ownPointer.DrawnColor);
        // the tag carries the others' colour as a bar under the name; the standard look has none
        Assert.Equal(safe ? RacerPalette.SafeOpponent : new Color(0, 0, 0, 0), tag.DrawnAccent);
    }
}
