namespace Chainring.Game.Shell;

public static partial class TextsChinese
{
    /// <summary>The ghost you pick, the result panel's rematch, watching a board record and the replay's ghosts.</summary>
    private static KeyValuePair<string, string>[] Ghosts() => new KeyValuePair<string, string>[]
    {
        new("ghost.off", "关闭"), new("ghost.best", "你的最佳"), new("ghost.last", "上一次"),
        new("ghost.pace", "领骑者"), new("ghost.board", "榜单第{0}名"),
        new("ghost.caption", "幽灵"),
        new("ghost.fallback.nolast", "还没有上一次的成绩:{0}改用你的最佳圈"),
        new("ghost.fallback.noboard", "{0}没有记录:改用你的最佳圈"),
        new("ghost.fallback.preparing", "正在重新骑行{0}:准备好之前由你的最佳圈陪跑"),
        new("ghost.fallback.unavailable", "{0}无法在此重现:改用你的最佳圈"),
        new("ghost.fallback.nobest", "还没有最佳圈:本场没有幽灵"),
        new("ghost.ready", "幽灵:{0}从本圈开始陪跑"),
        new("ghost.note.ready", "已就绪"),
        new("ghost.note.preparing", "正在重新骑行..."),
        new("ghost.note.nolast", "还没有上一次:改用最佳"),
        new("ghost.note.noboard", "此处榜单为空:改用最佳"),
        new("ghost.note.unavailable", "无法重现:改用最佳"),
        new("ghost.note.nobest", "还没有最佳圈"),
        new("ghost.note.off", "本场没有幽灵"),
        new("panel.racethisghost", "挑战这个幽灵"),
        new("records.watch", "点击记录(或回车)观看回放"),
        new("records.watch.preparing", "正在重新骑行第{0}名的记录..."),
        new("records.watch.failed", "第{0}名的记录无法在此重现"),
        new("replay.board.keys", "Esc / F5 返回赛道界面   空格 暂停   ← 倒放   → 正放   1 慢放 (0.25x)   2 正常   3 2x   4 4x   Home 回到开头   C 镜头   Tab 车手"),
        new("replay.ghosts", "幽灵"),
        new("replay.split.you", "你"),
        new("replay.split.lap", "第{0}圈"),
        new("replay.board.banner", "重新骑行的第{0}名记录  -  Esc:返回赛道界面"),
    };
}
