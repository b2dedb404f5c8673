/*
 * Turns an already loaded PlayerData into indented JSON, without querying anything itself. Write
 * does the work, straight to a stream; Text runs it over memory for callers who want a string, and
 * Describe gives a one-line count instead. The account is written field by field, and each list
 * goes through Array, which supplies the brackets and braces while a lambda supplies the
 * properties. The caller passes the clock in, so one moment serves as both the export time and the
 * ban cutoff.
 */
using System.Text;
using System.Text.Json;
using Hubbub.Server.Store;
using static Hubbub.Server.Admin.AdminText;

namespace Hubbub.Server.Admin;

/// <summary>
/// A player's data as one JSON document, for the player who asks for it: the account, the
/// sign-ins held (when each ends; never a token or its hash), awards, rooms, advert rewards, the
/// archived games they played with every frame, and their desync reports. Times are UTC.
/// </summary>
internal static class PlayerExport
{
    /// <summary>
    /// Sign-ins are left out of these counts, though Write exports them.
    /// </summary>
    public static string Describe(PlayerData data) =>
        $"{data.Awards.Count} awards, {data.Rooms.Count} rooms, {data.AdRewards.Count} advert rewards, {data.Games.Count} games, {data.Reports.Count} desync reports";

    public static string Text(PlayerData data, long nowMs)
    {
        // The whole document is held in memory here, first as bytes and then as a string; Write
        // avoids that for large exports.
        using var buffer = new MemoryStream();
        Write(data, nowMs, buffer);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void Write(PlayerData data, long nowMs, Stream stream)
    {
        // The block ends before the final newline because disposing the writer flushes its
        // buffered JSON; a newline written earlier could land ahead of it. Disposing the writer
        // leaves the stream open, so the caller still owns it.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = AdminText.Json.Encoder }))
        {
            var user = data.User;
            json.WriteStartObject();
            json.WriteString("exportedAt", IsoTime(nowMs));
            json.WriteStartObject("user");
            json.WriteNumber("id", user.Id);
            json.WriteString("account", user.Account);
            json.WriteString("deviceId", user.DeviceId);
            json.WriteString("nickname", user.Nickname);
            json.WriteNumber("integral", user.Integral);
            json.WriteNumber("score", user.Score);
            // A ban ending exactly at nowMs counts as over: with nowMs 1000, a BanTime of 1000
            // gives null and 1001 gives a time. ForGood and above become words, never a date.
            if (user.BanTime > nowMs) json.WriteString("bannedUntil", user.BanTime >= ForGood ? "for good" : IsoTime(user.BanTime));
            else json.WriteNull("bannedUntil");
            json.WriteString("createdAt", IsoTime(user.CreatedAt));
            json.WriteEndObject();

            Array(json, "signIns", data.TokenExpiries, expires => json.WriteString("expiresAt", IsoTime(expires)));
            Array(json, "awards", data.Awards, award =>
            {
                json.WriteNumber("roomId", award.RoomId);
                json.WriteNumber("integral", award.Integral);
                json.WriteNumber("score", award.Score);
                json.WriteString("createdAt", IsoTime(award.CreatedAt));
            });
            Array(json, "rooms", data.Rooms, room =>
            {
                json.WriteNumber("roomId", room.RoomId);
                json.WriteString("createdAt", IsoTime(room.CreatedAt));
            });
            Array(json, "advertRewards", data.AdRewards, reward =>
            {
                json.WriteString("adId", reward.AdId);
                json.WriteString("placementId", reward.PlacementId);
                json.WriteString("createdAt", IsoTime(reward.CreatedAt));
                json.WriteBoolean("used", reward.Consumed);
            });
            Array(json, "games", data.Games, game =>
            {
                json.WriteNumber("roomId", game.RoomId);
                json.WriteNumber("gameIndex", game.GameIndex);
                json.WriteNumber("gameId", game.GameId);
                json.WriteString("gameName", game.GameName);
                json.WriteNumber("seed", game.Seed);
                json.WriteStartArray("players");
                foreach (var player in game.Players) json.WriteNumberValue(player);
                json.WriteEndArray();
                json.WriteNumber("simulationVersion", game.SimulationVersion);
                // EndedAt is converted to Unix milliseconds first, the form IsoTime is given
                // everywhere else here.
                json.WriteString("endedAt", IsoTime(game.EndedAt.ToUnixTimeMilliseconds()));
                json.WritePropertyName("frames");
                // The stored frames are already JSON, so they go in as they are; WriteString would
                // turn them into one quoted, escaped string. The writer checks the text and throws
                // if it is not valid JSON.
                json.WriteRawValue(game.FramesJson);
            });
            Array(json, "desyncReports", data.Reports, report =>
            {
                json.WriteNumber("roomId", report.RoomId);
                json.WriteNumber("gameId", report.GameId);
                json.WriteNumber("lockFrame", report.LockFrame);
                json.WriteString("reported", report.Reported);
                json.WriteString("computed", report.Computed);
                json.WriteString("createdAt", IsoTime(report.CreatedAt));
            });
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    /// <summary>
    /// Writes one object per item, so an empty sequence gives an empty array, not a missing
    /// property. The callback runs inside an open object: it must write named properties and close
    /// whatever it opens, as "games" does with its players.
    /// </summary>
    private static void Array<T>(Utf8JsonWriter json, string name, IEnumerable<T> items, Action<T> members)
    {
        json.WriteStartArray(name);
        foreach (var item in items)
        {
            json.WriteStartObject();
            members(item);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
