using System.IO.Compression;
using System.Text.Json;

namespace Hubbub.Server.Store;

/// <content>The archive of played games: their frames, compressed, for replays until they are purged.</content>
internal sealed partial class AccountStore
{
    /// <summary>
    /// Archives a played game with the store's time as its end. A game archived before under the
    /// same room and index keeps its first copy, so a repeated call changes nothing; frames that
    /// are not a JSON list are refused with a log line.
    /// </summary>
    public void SaveGame(GameArchive game)
    {
        if (game.GameIndex < 0 || !IsJsonList(game.FramesJson))
        {
            Log.NotArchived(logger, game.RoomId, game.GameIndex, game.GameIndex < 0 ? "negative game index" : "the frames are not a JSON list");
            return;
        }
        // Compressed outside the write gate: the frames of a whole game take a moment.
        var frames = Compress(game.FramesJson);
        var players = string.Join(',', game.Players.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var inserted = Write((connection, tx) =>
        {
            using var command = Command(connection, tx, """
                INSERT INTO game_logs (room_id, game_index, game_id, game_name, seed, players, simulation_version, ended_at, frames)
                VALUES (@room, @index, @game, @name, @seed, @players, @version, @ended, @frames)
                ON CONFLICT (room_id, game_index) DO NOTHING
                """, ("@room", game.RoomId), ("@index", game.GameIndex), ("@game", game.GameId), ("@name", game.GameName),
                ("@seed", game.Seed), ("@players", players), ("@version", game.SimulationVersion), ("@ended", NowMs()), ("@frames", frames));
            return command.ExecuteNonQuery();
        });
        if (inserted == 0)
        {
            Log.ArchivedBefore(logger, game.RoomId, game.GameIndex);
        }
    }

    /// <summary>
    /// The archived game of that room with that catalogue id, null when there is none (never
    /// played, or purged). A room plays each game once; were one played twice, the later counts.
    /// </summary>
    public GameArchive? FindGame(long roomId, long gameId) => Read(connection =>
    {
        using var command = Command(connection, null, """
            SELECT game_index, game_name, seed, players, simulation_version, ended_at, frames FROM game_logs
            WHERE room_id = @room AND game_id = @game ORDER BY game_index DESC LIMIT 1
            """, ("@room", roomId), ("@game", gameId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var players = reader.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => long.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new GameArchive(roomId, (int)reader.GetInt64(0), gameId, reader.GetString(1), reader.GetInt64(2), players,
            (int)reader.GetInt64(4), Decompress(reader.GetFieldValue<byte[]>(6)))
        {
            EndedAt = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
        };
    });

    /// <summary>Deletes the archived games that ended before <paramref name="cutoff"/>; answers how many.</summary>
    public int PurgeGamesEndedBefore(DateTimeOffset cutoff) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "DELETE FROM game_logs WHERE ended_at < @cutoff", ("@cutoff", cutoff.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    private static bool IsJsonList(byte[] json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            return reader.Read() && reader.TokenType == JsonTokenType.StartArray && reader.TrySkip() && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal))
        {
            brotli.Write(data);
        }
        return output.ToArray();
    }

    private static byte[] Decompress(byte[] data)
    {
        using var brotli = new BrotliStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        brotli.CopyTo(output);
        return output.ToArray();
    }
}
