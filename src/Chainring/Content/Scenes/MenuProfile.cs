/*
 * Builds the profile screen once: a row of four totals, a grid of track cards and a legend, with
 * the labels, medals and chart of each card gathered in a ProfileScreen component. The figures are
 * left empty or zero for later code to fill. The track list must be complete beforehand, since it
 * sets the number of cards and their order.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using static Chainring.Content.Scenes.MenuScreens;

namespace Chainring.Content.Scenes;

/// <summary>The profile screen's layout: four totals across the top, then a card per track (medals and a lap chart).</summary>
internal static class MenuProfile
{
    /// <summary>
    /// Four cards and three gaps take 1236, which fits the 1280 wide panel after a margin of 16.
    /// Top is the totals' 76 + 88 plus one gap.
    /// </summary>
    private const float CardW = 300f, CardH = 250f, Gap = 12f, Top = 176f;

    public static Node Build(Node root, MenuManager m)
    {
        var panel = Ui.Group(root, "ProfilePanel").At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1280, 720)).Node;
        var screen = new ProfileScreen();
        string[] captions = { "menu.profile.races", "menu.profile.wins", "menu.profile.distance", "menu.profile.ridetime" };
        var totals = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var box = Ui.Image(panel, "Total" + i, Panel, 10f);
            box.Rect.At(TopLeft, new Vector2(16 + i * (CardW + Gap), 76), new Vector2(CardW, 88));
            Text(box.Node, "Caption", captions[i], 17f, TopLeft, new Vector2(14, 10), new Vector2(CardW - 28, 24), colour: Caption);
            totals[i] = Text(box.Node, "Value", "0", 32f, TopLeft, new Vector2(14, 38), new Vector2(CardW - 28, 42), colour: Gold);
        }
        screen.races = totals[0]; screen.wins = totals[1]; screen.distance = totals[2]; screen.rideTime = totals[3];

        for (int t = 0; t < m.menuTracks.Count; t++)
        {
            // Four cards to a row: the fifth track (t = 4) starts the second row at x = 16, y =
            // 176 + 262 = 438. The legend stands in that row's last cell, so seven tracks fit
            // beside it.
            int col = t % 4, row = t / 4;
            var card = Ui.Image(panel, "Track" + (t + 1), Panel, 10f);
            card.Rect.At(TopLeft, new Vector2(16 + col * (CardW + Gap), Top + row * (CardH + Gap)), new Vector2(CardW, CardH));
            var c = card.Node;
            var entry = new ProfileTrackCard
            {
                name = Text(c, "Name", m.menuTracks[t].name, 21f, TopLeft, new Vector2(14, 8), new Vector2(CardW - 28, 28)),
                bestMedal = Text(c, "BestMedal", "", 15f, TopLeft, new Vector2(CardW - 134, 12), new Vector2(120, 24), TextAlign.Right),
            };
            float w = (CardW - 28f) / ProfileScreen.MedalTypes.Length;
            // Both arrays are read with the same index, and the labels are added in that order, so
            // medals[k] belongs to MedalTypes[k].
            for (int k = 0; k < ProfileScreen.MedalTypes.Length; k++)
            {
                var pip = Text(c, "Medal" + k, ProfileScreen.MedalTypeNames[k], 13f, TopLeft, new Vector2(14 + k * w, 40), new Vector2(w, 20), TextAlign.Center);
                pip.Effect = TextEffect.Outline;
                pip.EffectSize = 1f;
                entry.medals.Add(pip);
            }
            var plotBack = Ui.Image(c, "ChartBack", Inset, 6f);
            plotBack.Rect.At(TopLeft, new Vector2(14, 66), new Vector2(CardW - 28, 140));
            var area = Ui.Group(plotBack.Node, "Chart");
            // Anchors in opposite corners with no size added make the chart follow its background
            // exactly.
            area.AnchorMin = Vector2.Zero;
            area.AnchorMax = Vector2.One;
            area.SizeDelta = Vector2.Zero;
            entry.chart = area.Node.AddComponent(new UiPlot { Padding = 10f });
            entry.attempts = Text(c, "Attempts", "", 16f, TopLeft, new Vector2(14, 212), new Vector2(130, 26), colour: Caption);
            entry.best = Text(c, "Best", "", 17f, TopLeft, new Vector2(CardW - 174, 212), new Vector2(160, 26), TextAlign.Right, Gold);
            screen.cards.Add(entry);
        }
        string[] legend = { "menu.profile.legend1", "menu.profile.legend2", "menu.profile.legend3", "menu.profile.legend4", "menu.profile.legend5" };
        for (int i = 0; i < legend.Length; i++)
            Text(panel, "Legend" + i, legend[i], 16f, TopLeft, new Vector2(30 + 3 * (CardW + Gap), Top + CardH + Gap + 14 + i * 26), new Vector2(CardW - 20, 24), colour: Caption);
        // Added once its labels and cards are filled, so the component enters the scene complete.
        panel.AddComponent(screen);
        panel.SetActive(false);
        return panel;
    }
}
