namespace Hubbub.Server.Wire;

// The records only the server writes. Every record both ends speak (the envelope, the profile,
// the room and game records, the message numbers) is the game's own, in Hubbub.Game.Net. They
// are written in record form: one member per field, named as the field, in declaration order,
// so the field order here is part of the wire format.

/// <summary>The advert network's answer to a creative request: the advert the client's SDK will show.</summary>
internal sealed class CreativeData
{
    public string adId = "";
    public string title = "";
    public int seconds;
}

/// <summary>Lobby pushes carry their record as a JSON string inside the envelope.</summary>
internal sealed class WsLobbyData
{
    public int seq;
    public string data = "";
}

internal sealed class ClientIdData
{
    public string clientId = "";
}

internal sealed class ClientIdMessage
{
    public ClientIdData data = new();
}
