using Hubbub.Game.Net;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Rooms;

/// <summary>The six mini-games with their stable catalogue ids (the replay viewer titles a game from it too).</summary>
public static class GameCatalogue
{
    public static readonly IReadOnlyList<GameData> Games =
    [
        Game(1, "炸弹传递", "BombTag", "碰到别人就把炸弹传给他，爆炸时别拿着它"),
        Game(2, "糖果雨", "CandyRain", "接住天上掉下的糖果，得分最多者胜"),
        Game(3, "涂色大师", "PaintMaster", "跑过方块涂上你的颜色，涂得最多者胜"),
        Game(4, "闪烁地板", "FlashingFloor", "小心闪烁的地刺，坚持到最后"),
        Game(5, "射击对决", "Shooting", "朝对手开火，活到最后"),
        Game(6, "崩塌", "Collapse", "脚下的方块会消失，别掉下去"),
    ];

    public static bool Contains(long id) => Games.Any(g => g.id == id);

    /// <summary>The prefab name of a catalogue id (the game the simulation runs).</summary>
    public static string PrefabOf(long id) => Games.First(g => g.id == id).prefabName;

    private static GameData Game(int id, string name, string prefab, string description) =>
        new() { id = id, name = name, prefabName = prefab, description = description, state = 1, needGold = 0, openLevel = 0 };
}
