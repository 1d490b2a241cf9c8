/*
 * Fills the card's right column with five board rows, each a button that starts its watch action,
 * and below them a minus/value/plus stepper for the ghost option. Build attaches one view
 * component per group and hands it the controls it makes, so the views hold the live state and
 * this class keeps none. It has to run once the board view exists, since its lines list is filled
 * here and its imports are shared with the watch view.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Records;

namespace Chainring.Content.Scenes;

/// <summary>
/// The track screen's board records as buttons that watch them, and its ghost option (the race type's ghost, and
/// whether it is there to ride), in the card's right column.
/// </summary>
public static class TrackScreenGhosts
{
    public const int ShownRecords = 5;
    private static readonly Vector2 TopLeft = new(0, 0);

    public static void Build(Node card, MenuManager m, RecordBoardView board)
    {
        var watch = card.AddComponent(new BoardWatchView { menu = m, board = board, status = board.imports });
        for (int i = 0; i < ShownRecords; i++)
        {
            // Copied per pass because the closure would otherwise share i, which is 5 after the
            // loop, and all rows would watch the same place. Places count from 1.
            int place = i + 1;
            var b = MenuScreens.Btn(card, "Record" + place + "Button", "", TopLeft, new Vector2(590, 202 + i * 30), new Vector2(280, 28),
                () => watch.Watch(place), new Color(30, 36, 50, 160), 16f);
            // A row starts dead and, with a fully transparent disabled colour, shows no box until
            // it is made interactable.
            b.Interactable = false;
            b.DisabledColor = new Color(0, 0, 0, 0);
            board.lines.Add(MenuScreens.Text(b.Node, "Record" + place, "", 16f, TopLeft, new Vector2(6, 1), new Vector2(270, 26),
                colour: i == 0 ? MenuScreens.Gold : null));
            watch.buttons.Add(b);
        }

        var ghost = card.AddComponent(new GhostOptionView { menu = m });
        ghost.minus = MenuScreens.Btn(card, "GhostMinus", "-", TopLeft, new Vector2(596, 388), new Vector2(40, 36), () => ghost.Step(-1), font: 26f);
        ghost.value = MenuScreens.Text(card, "GhostValue", "", 18f, TopLeft, new Vector2(640, 392), new Vector2(180, 28), TextAlign.Center);
        ghost.plus = MenuScreens.Btn(card, "GhostPlus", "+", TopLeft, new Vector2(824, 388), new Vector2(40, 36), () => ghost.Step(+1), font: 26f);
        ghost.note = MenuScreens.Text(card, "GhostNote", "", 14f, TopLeft, new Vector2(596, 428), new Vector2(270, 22), colour: MenuScreens.Caption);
        // The same two buttons go into the watch view's list and the track screen's steppers, so
        // both act on one pair of objects.
        watch.under.Add(ghost.minus);
        watch.under.Add(ghost.plus);
        m.TrackScreen.steppers.Add(ghost.minus);
        m.TrackScreen.steppers.Add(ghost.plus);
    }
}
