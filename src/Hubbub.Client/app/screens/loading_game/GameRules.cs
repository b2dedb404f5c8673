using System.Globalization;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>What a line of a rules card shows beside its text; <see cref="RuleIcons"/> draws each.</summary>
public enum RuleIcon
{
    Bomb,
    Pass,
    Survive,
    CandyGood,
    CandyPlain,
    CandyBad,
    Paint,
    Repaint,
    FloorWarn,
    FloorHurt,
    Bullet,
    Hit,
    BulletsMeet,
    Spike,
    Crumble,
    Glass,
    Spring,
}

/// <summary>One line of a rules card: an icon and what it means.</summary>
public sealed record RuleLine(RuleIcon Icon, string Text);

/// <summary>A game's rules as its loading screen tells them: the goal in a line, what scores and what kills, and whether the attack button does anything.</summary>
public sealed record GameRules(string Goal, IReadOnlyList<RuleLine> Legend, bool UsesAttack);

/// <summary>
/// The rules card of each game. The figures come from the games' own constants where they have
/// them, so that the card says what the simulation does.
/// </summary>
public static class GameRulebook
{
    private static string Seconds(int frames) => (frames / 60.0).ToString("0.#", CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, GameRules> rules = new(StringComparer.Ordinal)
    {
        ["BombTag"] = new("爆炸时别拿着炸弹，坚持到最后！",
        [
            new(RuleIcon.Bomb, $"炸弹每 {Seconds(new BombLogic().bombFrame)} 秒爆炸一次，拿着它的人出局"),
            new(RuleIcon.Pass, "碰到别人，炸弹就传给他"),
            new(RuleIcon.Survive, "活得越久，名次越高"),
        ], false),
        ["CandyRain"] = new("接住好糖果，躲开坏糖果，得分最高者胜！",
        [
            new(RuleIcon.CandyGood, "绿色糖果 +5 分"),
            new(RuleIcon.CandyPlain, "黄色糖果 +1 分"),
            new(RuleIcon.CandyBad, "红色糖果 -5 分，分数可以变成负的"),
            new(RuleIcon.Survive, $"每 {Seconds(CandyRainLogic.CandyPeriod)} 秒落下一颗，谁碰到归谁"),
        ], false),
        ["PaintMaster"] = new("把方块涂成你的颜色，结束时方块最多者胜！",
        [
            new(RuleIcon.Paint, "碰到方块，它就变成你的颜色"),
            new(RuleIcon.Repaint, "别人再碰，就变成他的颜色"),
        ], false),
        ["FlashingFloor"] = new("躲开变红的地刺，坚持到最后！",
        [
            new(RuleIcon.FloorWarn, "橙色：地刺就要出来了，快离开"),
            new(RuleIcon.FloorHurt, "红色：站在上面就出局"),
            new(RuleIcon.Survive, "一轮比一轮多，活得越久名次越高"),
        ], false),
        ["Shooting"] = new("开枪击中对手，活到最后！",
        [
            new(RuleIcon.Bullet, "按攻击键向前开火，子弹不限"),
            new(RuleIcon.Hit, "被别人的子弹打中就出局"),
            new(RuleIcon.BulletsMeet, "两颗子弹相撞，一起抵消"),
        ], true),
        ["Collapse"] = new("地面会塌，别掉进尖刺，坚持到最后！",
        [
            new(RuleIcon.Crumble, $"木块开裂变红，{Seconds(AutoDismissBlock.WarnFrames)} 秒后消失"),
            new(RuleIcon.Glass, "玻璃块时有时无"),
            new(RuleIcon.Spike, "碰到尖刺就出局"),
            new(RuleIcon.Spring, "弹簧会把你弹开"),
        ], false),
    };

    /// <summary>The rules of the game whose template is <paramref name="prefabName"/>; null for a game this card does not know.</summary>
    public static GameRules? Of(string? prefabName) => prefabName != null && rules.TryGetValue(prefabName, out var r) ? r : null;

    /// <summary>Seconds one whole game lasts at most.</summary>
    public static int GameSeconds => GameManager.MaxFrame / 60;
}
