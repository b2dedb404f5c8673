/*
 * Plain records that become the server's JSON messages, with the numbers that mark them. Envelopes
 * such as ResponseData and WsGameData hold a payload record as an object, while WsLobbyData holds
 * one already turned into a string. System.Text.Json leaves public fields out unless IncludeFields
 * is set, as WireJson.Options does, so default options would lose their content. Strings, lists
 * and nested records start non-null, so an unset one goes out as a string, array or object rather
 * than null.
 */
namespace Hubbub.Server.Wire;

// The server's own copies of the records that cross the network. They are written in record form:
// one member per field, named as the field, in declaration order, so the field order here is
// part of the wire format.

internal sealed class ResponseData
{
    public string desc = "";
    public int result;
    /// <summary>
    /// Declared as object, so System.Text.Json writes the fields of the runtime type; left unset it
    /// goes out as {}.
    /// </summary>
    public object data = new EmptyData();
}

internal sealed class EmptyData
{
}

internal sealed class LoginData
{
    public string token = "";
}

internal sealed class User
{
    public long id;
    public string nickname = "";
    public int integral;
    public long score;
    public long banTime;
}

internal sealed class MatchData
{
    public int time;
}

internal sealed class GameList
{
    public List<GameData> list = [];
}

internal sealed class GameData
{
    public int id;
    public string name = "";
    public string prefabName = "";
    public string description = "";
    public int state;
    public int needGold;
    public int openLevel;
}

internal sealed class AdviseConfig
{
    public bool isOpen;
    public string appId = "";
    public string appKey = "";
    public string matchAdvId = "";
}

internal sealed class AdCreative
{
    public string adId = "";
    public string title = "";
    public int seconds;
}

internal sealed class WsRoom
{
    public WsRoomInfo roomInfo = new();
    public string serverUrl = "";
}

internal sealed class WsRoomInfo
{
    public long roomId;
    public List<WsPlayer> players = [];
    public List<long> games = [];
    public List<long> scores = [];
    public long randomSeed;
}

internal sealed class WsPlayer
{
    public long playerID;
}

internal sealed class MatchAwardNotify
{
    public long integral;
}

internal sealed class GameStateChangeNotify
{
    /// <summary>
    /// Spelled roomID here but roomId in WsRoomInfo: these are different JSON keys, so keep each as
    /// it is.
    /// </summary>
    public long roomID;
    public long gameID;
    public int state;
}

internal sealed class GameInfoNotify
{
    public long roomID;
    public List<long> games = [];
}

internal sealed class GameScoresNotify
{
    public long roomID;
    public List<long> originScores = [];
    public List<long> scores = [];
    public bool isOver;
    public long gameID;
    public List<long> awradIntegrals = [];
}

internal sealed class StartGameNotify
{
    public long gameID;
}

internal sealed class EndGameNotify
{
    public List<long> scores = [];
    /// <summary>
    /// Singular, where GameScoresNotify has awradIntegrals; renaming either field renames its JSON
    /// key.
    /// </summary>
    public List<long> awradIntegral = [];
}

/// <summary>Room and lobby pushes: <c>{"seq":n,"data":...}</c>.</summary>
internal sealed class WsGameData
{
    public int seq;
    public object data = new EmptyData();
}

/// <summary>Lobby pushes carry their record as a JSON string inside the envelope.</summary>
internal sealed class WsLobbyData
{
    public int seq;
    /// <summary>
    /// A reader parses twice: a record with integral 5 under seq 2008 goes out as
    /// {"seq":2008,"data":"{\"integral\":5}"}.
    /// </summary>
    public string data = "";
}

internal sealed class ClientIdData
{
    public string clientId = "";
}

internal sealed class ClientIdMessage
{
    /// <summary>
    /// No seq stands beside it, so the message goes out as {"data":{"clientId":"..."}}.
    /// </summary>
    public ClientIdData data = new();
}

/// <summary>
/// The records carry no type name, so the envelope's seq has to tell a reader which one data holds.
/// </summary>
internal static class Seq
{
    public const int SetGameResultReq = 1004;
    public const int GamePlayerActionReq = 1006;
    public const int SetGameReadyReq = 1010;
    public const int SetGamesReq = 1014;
    public const int FrameDatas = 2000;
    public const int GameStateChangeNotify = 2002;
    public const int RoomAssignment = 2003;
    public const int GameInfoNotify = 2004;
    public const int GameScoresNotify = 2005;
    public const int StartGameNotify = 2006;
    public const int EndGameNotify = 2007;
    public const int MatchAwardNotify = 2008;
}
