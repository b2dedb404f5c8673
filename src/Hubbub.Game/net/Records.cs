namespace Hubbub.Game.Net;

// Wire records. Each is written in record form with its fields in declaration order, so the
// order of the fields below is part of the wire format.

/// <summary>REST answer envelope.</summary>
public class ResponseData<T>
{
    public string desc = "";
    public int result;
    public T? data;
}

/// <summary>A room message as read: its code and the record for that code.</summary>
public class WsGameData<T>
{
    public int seq;
    public T? data;
}

/// <summary>Peek at a room message's code before reading it in full.</summary>
public class WsGameData2
{
    public int seq;
}

public class User
{
    public long id;
    public string nickname = "";
    public int integral;
    public long score;
    public long banTime;
}

public class LoginData
{
    public string token = "";
}

public class EmptyData
{
}

public class MatchData
{
    public int time;

    // After the original record's member, which its clients read alone: true while the queue
    // waits for players who have not asked yet, so that no room can form however long one waits.
    public bool waitingForPlayers;
}

public class GameList
{
    public List<GameData> list = new();
}

public class GameData
{
    public int id;
    public string name = "";
    public string prefabName = "";
    public string description = "";
    public int state;
    public int needGold;
    public int openLevel;
}

public class AdviseConfig
{
    public bool isOpen;
    public string appId = "";
    public string appKey = "";
    public string matchAdvId = "";
}

public class WsRoom
{
    public WsRoomInfo roomInfo = new();
    public string serverUrl = "";
}

public class WsRoomInfo
{
    public long roomId;
    public List<WsPlayer> players = new();
    public List<long> games = new();
    public List<long> scores = new();
    public long randomSeed;
}

public class WsPlayer
{
    public long playerID;
    // For the screens only: the simulation, its hash and the replays know a player by id alone.
    public string nickname = "";
}

public class MatchAwardNotify
{
    public long integral;
}

public class FrameDatas
{
    public List<FrameData> frameDatas = new();
}

public class FrameData
{
    public int frameID;
    public List<FrameInputData> inputDatas = new();
}

public class FrameInputData
{
    public long playerID;
    public int actionID;
}

public class FrameSendAction
{
    public long roomID;
    public FrameInputData inputData = new();
}

public class GameStateChangeNotify
{
    public long roomID;
    public long gameID;
    public int state;
}

public class GameInfoNotify
{
    public long roomID;
    public List<long> games = new();
}

public class GameScoresNotify
{
    public long roomID;
    public List<long> originScores = new();
    public List<long> scores = new();
    public bool isOver;
    public long gameID;
    public List<long> awradIntegrals = new();
}

public class StartGameNotify
{
    public long gameID;
}

public class EndGameNotify
{
    public List<long> scores = new();
    public List<long> awradIntegral = new();
}
