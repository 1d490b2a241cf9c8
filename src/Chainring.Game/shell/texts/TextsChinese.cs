/*
 * Holds the Chinese side of the text lookup: a frozen table, built once at class initialization,
 * that turns a key into a text pattern. Its keys and numbered places match those of TextsEnglish,
 * so a reader can use either table and fill the result with the same arguments in the same order.
 * Wording may reorder the places, since they are matched by number and not by position.
 */
using System.Collections.Frozen;

namespace Chainring.Game.shell;

/// <summary>Every text the game shows, in Chinese (中文), by key; the same keys as the English table.</summary>
public static class TextsChinese
{
    /// <summary>
    /// A place may move within its sentence but must keep its number: in race.revive.keys {0} is
    /// the key that revives and {1} the one that gives up, as in English. Filled with 2 and 8,
    /// hud.position reads "名次 2/8". The two lang entries are identical in both tables, so each
    /// language is listed in its own script. The revive price of 1000 is part of the wording of two
    /// entries, so a new price means editing them in both tables.
    /// </summary>
    public static readonly FrozenDictionary<string, string> Table = new Dictionary<string, string>
    {
        // lang
        ["lang.en"] = "English",
        ["lang.zh"] = "中文",

        // hud
        ["hud.position"] = "名次 {0}/{1}",
        ["hud.rank"] = "排名 {0}/{1}",
        ["hud.place"] = "位置 {0}/{1}",
        ["hud.lap.of"] = "圈数 {0}/{1}",
        ["hud.lap"] = "圈数 {0}",
        ["hud.checkpoint.of"] = "检查点 {0}/{1}",
        ["hud.time.colon"] = "时间 : {0}",
        ["hud.time"] = "时间 {0}",
        ["hud.total.all"] = "总共 {0}",
        ["hud.total"] = "总计 {0}",
        ["hud.wrongway"] = "方向错误!",
        ["hud.record.first"] = "新纪录!",
        ["hud.record.improved"] = "新纪录！",
        ["hud.drift.points"] = "{0} 分",
        ["hud.drift.current"] = "+ {0} 分",
        ["hud.drift.multiplier"] = "x {0}",
        ["hud.speedtrap.row"] = "{0} [{1} 英里/时]",
        ["hud.speed.kph"] = "{0}公里/时",
        ["hud.speed.mph"] = "{0}英里/时",
        ["hud.unlocked"] = "你解锁了 : {0}",
        ["hud.prev"] = "上圈",
        ["hud.best"] = "最佳",
        ["hud.boost"] = "加速",

        // race
        ["race.go"] = "出发!",
        ["race.revive.nocoins"] = "金币不足，无法复活（需要 1000）",
        ["race.revive.keys"] = "{0}：花 1000 金币复活   {1}：放弃",
        ["race.tutorial.keys"] = "{0} 蹬车，{1} 和 {2} 转向，{3} 冲刺。  按 Enter 开始比赛",
        ["race.tutorial.howto"] = "{0} 或 上 蹬车，{1} 和 {2} 或 左、右 转向，{3} 或 下 刹车。",

        // controls
        ["controls.scheme.onetouch"] = "操控：单指 ({0})",
        ["controls.scheme.wheel"] = "操控：方向盘 ({0})",
        ["controls.scheme.basic"] = "操控：按键 ({0})",

        // race
        ["race.fail.eliminated"] = "已淘汰",
        ["race.fail.eliminated.why"] = "你被淘汰出局了。",
        ["race.fail.knockedout"] = "出局",
        ["race.fail.knockedout.why"] = "你被踢出了比赛。",
        ["race.fail.timedout"] = "超时",
        ["race.fail.timedout.why"] = "你的时间用完了。",
        ["race.info.eliminated"] = "{0} 被淘汰。",
        ["race.info.knockedout"] = "{0} 出局。",
        ["race.info.timedout"] = "{0} 超时。",
        ["race.info.finallap"] = "最后一圈!",
        ["race.info.checkpoint"] = "检查点",
        ["race.info.missedcheckpoint"] = "错过检查点",
        ["race.info.autodrive"] = "自动驾驶...",

        // host
        ["host.card.title"] = "奖励视频",
        ["host.card.hint"] = "按 Enter / 空格 / Esc 或点击领取",
        ["host.card.coins"] = "奖励：金币",
        ["host.card.revive"] = "奖励：复活",
        ["host.card.double"] = "奖励：双倍金币",
        ["host.card.vehicle"] = "奖励：解锁这辆自行车的一次视频",

        // stunt
        ["stunt.backflip"] = "后空翻 +{0}",
        ["stunt.turn"] = "180 +{0}",
        ["stunt.hop"] = "兔子跳 +{0}",
        ["stunt.bigair"] = "大腾空 +{0}",
        ["stunt.card.title"] = "特技（{0} 隐藏）",
        ["stunt.card.hop"] = "兔子跳",
        ["stunt.card.flip"] = "后空翻（从坡道起跳）",
        ["stunt.card.turn"] = "180° 转身",
        ["stunt.card.hopright"] = "向右跳",
        ["stunt.card.pose"] = "保持特技姿势",
        ["stunt.card.sprint"] = "冲刺 / 翘前轮",

        // drift
        ["drift.lost"] = "漂移失败",
        ["drift.word"] = "漂移 ",

        // panel
        ["panel.revive.coins"] = "金币：{0}",
    }.ToFrozenDictionary();
}
