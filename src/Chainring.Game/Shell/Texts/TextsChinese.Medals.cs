namespace Chainring.Game.Shell;

public static partial class TextsChinese
{
    /// <summary>Medals and the profile screen.</summary>
    private static KeyValuePair<string, string>[] Medals() => new KeyValuePair<string, string>[]
    {
        new("menu.medal.bronze", "铜牌"), new("menu.medal.silver", "银牌"), new("menu.medal.gold", "金牌"),
        new("menu.medal.pacesetter", "领骑者"), new("menu.medal.none", "无奖牌"),
        new("menu.medal.under", "快"), new("menu.medal.over", "慢"), new("menu.medal.above", "高出"), new("menu.medal.below", "低于"),
        new("menu.medal.kmh", "km/h"), new("menu.medal.points", "分"),
        new("menu.medal.yours", "你的:"), new("menu.medal.yoursnone", "你的: 无"),
        new("menu.medal.nomedals1", "此比赛类型"), new("menu.medal.nomedals2", "没有奖牌。"),
        new("menu.medal.notargets1", "尚未记录"), new("menu.medal.notargets2", "目标。"),

        new("menu.profile", "个人资料"),
        new("menu.title.profile", "个人资料"),
        new("menu.profile.races", "比赛次数"),
        new("menu.profile.wins", "胜场"),
        new("menu.profile.distance", "骑行距离"),
        new("menu.profile.ridetime", "骑行时间"),
        new("menu.profile.type.circuit", "绕圈"),
        new("menu.profile.type.trial", "计时"),
        new("menu.profile.type.checks", "检查点"),
        new("menu.profile.type.trap", "测速"),
        new("menu.profile.type.drift", "漂移"),
        new("menu.profile.nolaps", "还没有圈速"),
        new("menu.profile.lap", "{0} 圈"),
        new("menu.profile.laps", "{0} 圈"),
        new("menu.profile.best", "最佳 {0}"),
        new("menu.profile.legend1", "每张图：你在这条赛道上的圈速，"),
        new("menu.profile.legend2", "从最早开始；越低越快。"),
        new("menu.profile.legend3", "金线：至今的最好成绩。"),
        new("menu.profile.legend4", "各比赛类型的奖牌：铜、银、"),
        new("menu.profile.legend5", "金，蓝色为领骑者。"),
    };
}
