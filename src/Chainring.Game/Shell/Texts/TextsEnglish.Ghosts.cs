namespace Chainring.Game.Shell;

public static partial class TextsEnglish
{
    /// <summary>The ghost you pick, the result panel's rematch, watching a board record and the replay's ghosts.</summary>
    private static KeyValuePair<string, string>[] Ghosts() => new KeyValuePair<string, string>[]
    {
        new("ghost.off", "OFF"), new("ghost.best", "YOUR BEST"), new("ghost.last", "LAST RUN"),
        new("ghost.pace", "PACE-SETTER"), new("ghost.board", "BOARD #{0}"),
        new("ghost.caption", "GHOST"),
        new("ghost.fallback.nolast", "No last run yet: {0} falls back to your best lap"),
        new("ghost.fallback.noboard", "No record at {0}: it falls back to your best lap"),
        new("ghost.fallback.preparing", "{0} is being ridden: your best lap rides until it is ready"),
        new("ghost.fallback.unavailable", "{0} cannot be ridden here: it falls back to your best lap"),
        new("ghost.fallback.nobest", "No best lap yet: no ghost this race"),
        new("ghost.ready", "Ghost: {0} rides from this lap"),
        new("ghost.note.ready", "ready"),
        new("ghost.note.preparing", "being ridden..."),
        new("ghost.note.nolast", "no last run yet: your best instead"),
        new("ghost.note.noboard", "board empty here: your best instead"),
        new("ghost.note.unavailable", "cannot be ridden: your best instead"),
        new("ghost.note.nobest", "no best lap yet"),
        new("ghost.note.off", "no ghost in this race"),
        new("panel.racethisghost", "RACE THIS GHOST"),
        new("records.watch", "Click a record (or Enter) to watch it"),
        new("records.watch.preparing", "Riding record #{0} again..."),
        new("records.watch.failed", "Record #{0} cannot be ridden here"),
        new("replay.board.keys", "Esc / F5 back to the track screen   Space pause   ← rewind   → forward   1 slow (0.25x)   2 normal   3 2x   4 4x   Home start   C camera   Tab racer"),
        new("replay.ghosts", "GHOSTS"),
        new("replay.split.you", "YOU"),
        new("replay.split.lap", "LAP {0}"),
        new("replay.board.banner", "Record #{0} ridden again  -  Escape: back to the track screen"),
    };
}
