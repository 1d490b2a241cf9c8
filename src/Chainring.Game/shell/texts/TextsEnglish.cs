/*
 * Maps text keys to English wording in a lookup table that is built once, when the class is
 * initialized, and cannot be changed afterwards. Keys are grouped by a prefix such as hud, race or
 * stunt, and their lookup is case-sensitive. The table stores patterns only: whoever reads an
 * entry fills its numbered places, so "Lap {0}/{1}" with 2 and 3 becomes "Lap 2/3". TextsChinese
 * carries the same keys with the same places, so a key or place added, renamed or dropped here
 * needs the same change there.
 */
using System.Collections.Frozen;

namespace Chainring.Game.shell;

/// <summary>Every text the game shows, in English, by key ("{0}" marks where a number or name goes).</summary>
public static class TextsEnglish
{
    /// <summary>
    /// The index form of this initializer assigns instead of adding, so a key written twice raises
    /// no error and the later text wins; check both race blocks before adding a race key. Reading
    /// an absent key through the indexer throws KeyNotFoundException. What a place means belongs to
    /// its entry: {3} is the sprint key in race.tutorial.keys but the brake key in
    /// race.tutorial.howto. The space that ends drift.word is part of its value, so trimming it
    /// would join the word to whatever is appended.
    /// </summary>
    public static readonly FrozenDictionary<string, string> Table = new Dictionary<string, string>
    {
        // lang
        ["lang.en"] = "English",
        ["lang.zh"] = "中文",

        // hud
        ["hud.position"] = "Pos {0}/{1}",
        ["hud.rank"] = "Rank {0}/{1}",
        ["hud.place"] = "Place {0}/{1}",
        ["hud.lap.of"] = "Lap {0}/{1}",
        ["hud.lap"] = "Lap {0}",
        ["hud.checkpoint.of"] = "Checkpoint {0}/{1}",
        ["hud.time.colon"] = "Time : {0}",
        ["hud.time"] = "Time {0}",
        ["hud.total.all"] = "Total {0}",
        ["hud.total"] = "Total {0}",
        ["hud.wrongway"] = "WRONG WAY!",
        ["hud.record.first"] = "New record!",
        ["hud.record.improved"] = "New best lap!",
        ["hud.drift.points"] = "{0} Pts",
        ["hud.drift.current"] = "+ {0} Pts",
        ["hud.drift.multiplier"] = "x {0}",
        ["hud.speedtrap.row"] = "{0} [{1} mph]",
        ["hud.speed.kph"] = "{0}KPH",
        ["hud.speed.mph"] = "{0}MPH",
        ["hud.unlocked"] = "You unlocked : {0}",
        ["hud.prev"] = "PREV",
        ["hud.best"] = "BEST",
        ["hud.boost"] = "BOOST",

        // race
        ["race.go"] = "GO!",
        ["race.revive.nocoins"] = "Not enough coins for a revive (1000 needed)",
        ["race.revive.keys"] = "{0}: revive for 1000 coins   {1}: give up",
        ["race.tutorial.keys"] = "Pedal {0}, steer {1} and {2}, sprint {3}.  Press Enter to race",
        ["race.tutorial.howto"] = "{0} or Up pedals, {1} and {2} or Left and Right steer, {3} or Down brakes.",

        // controls
        ["controls.scheme.onetouch"] = "Controls: one-touch ({0})",
        ["controls.scheme.wheel"] = "Controls: wheel ({0})",
        ["controls.scheme.basic"] = "Controls: basic ({0})",

        // race
        ["race.fail.eliminated"] = "ELIMINATED",
        ["race.fail.eliminated.why"] = "You were eliminated from the race.",
        ["race.fail.knockedout"] = "KNOCKED OUT",
        ["race.fail.knockedout.why"] = "You were knocked out of the race.",
        ["race.fail.timedout"] = "TIMED OUT",
        ["race.fail.timedout.why"] = "You ran out of time.",
        ["race.info.eliminated"] = "{0} eliminated.",
        ["race.info.knockedout"] = "{0} knocked out.",
        ["race.info.timedout"] = "{0} timed out.",
        ["race.info.finallap"] = "Final Lap!",
        ["race.info.checkpoint"] = "CHECKPOINT",
        ["race.info.missedcheckpoint"] = "missed checkpoint",
        ["race.info.autodrive"] = "Auto Drive...",

        // host
        ["host.card.title"] = "Rewarded video",
        ["host.card.hint"] = "Enter / Space / Esc / click to collect",
        ["host.card.coins"] = "Reward: coins",
        ["host.card.revive"] = "Reward: revive",
        ["host.card.double"] = "Reward: double coins",
        ["host.card.vehicle"] = "Reward: one video toward this bicycle",

        // stunt
        ["stunt.backflip"] = "BACKFLIP +{0}",
        ["stunt.turn"] = "180 +{0}",
        ["stunt.hop"] = "BUNNY HOP +{0}",
        ["stunt.bigair"] = "BIG AIR +{0}",
        ["stunt.card.title"] = "Stunts ({0} hides)",
        ["stunt.card.hop"] = "bunny hop",
        ["stunt.card.flip"] = "back flip (off a ramp)",
        ["stunt.card.turn"] = "180° turn",
        ["stunt.card.hopright"] = "hop to the right",
        ["stunt.card.pose"] = "hold a stunt pose",
        ["stunt.card.sprint"] = "sprint / manual",

        // drift
        ["drift.lost"] = "DRIFT LOST",
        ["drift.word"] = "DRIFT ",

        // panel
        ["panel.revive.coins"] = "Coins: {0}",
    }.ToFrozenDictionary();
}
