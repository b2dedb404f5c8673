using System.Globalization;
using System.Text;
using Hubbub.Game.Net;

namespace Hubbub.Client.App.Presentation;

/// <summary>
/// What the screens call a player: the nickname the room assignment carries, or, from a backend
/// that sends none, the name the backend gives a new account ("玩家" and the id) and a numbered
/// robot for an idle seat (negative ids). Display only: nothing here reaches the simulation.
/// </summary>
public static class PlayerNames
{
    /// <summary>The longest name shown, in characters; a longer one ends in "…".</summary>
    public const int MaxLength = 8;

    public const string Me = "我";

    /// <summary>The name of the player in <paramref name="seat"/> of <paramref name="room"/>; "玩家" and the seat's number when the room does not have it.</summary>
    public static string Of(WsRoom? room, int seat)
    {
        var players = room?.roomInfo.players;
        if (players == null || seat < 0 || seat >= players.Count || players[seat] == null)
            return "玩家" + (seat + 1).ToString(CultureInfo.InvariantCulture);
        return Of(players[seat]);
    }

    /// <summary>The name of one member of a room assignment.</summary>
    public static string Of(WsPlayer player)
    {
        var name = Clean(player.nickname);
        if (name.Length > 0) return name;
        var id = player.playerID;
        return id < 0 ? "机器人" + (-id).ToString(CultureInfo.InvariantCulture) : "玩家" + id.ToString(CultureInfo.InvariantCulture);
    }

    // Control characters and surrounding blanks go; a long name is cut so that it fits its column.
    private static string Clean(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname)) return "";
        var text = new StringBuilder(nickname.Length);
        foreach (var c in nickname)
        {
            if (!char.IsControl(c)) text.Append(c);
        }
        var name = text.ToString().Trim();
        var info = new StringInfo(name);
        return info.LengthInTextElements <= MaxLength ? name : info.SubstringByTextElements(0, MaxLength - 1) + "…";
    }
}
