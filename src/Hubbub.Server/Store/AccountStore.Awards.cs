namespace Hubbub.Server.Store;

/// <summary>One member's share of a finished room: points to add to the balance and score to add.</summary>
internal readonly record struct AwardLine(long UserId, long Integral, long Score);

/// <content>Rooms and their awards: room ids that no run reuses, and each room paid once.</content>
internal sealed partial class AccountStore
{
    /// <summary>Allocates a room id that no earlier run has used, so award keys stay unique across restarts.</summary>
    public long CreateRoomId() => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "INSERT INTO rooms (created_at) VALUES (@now) RETURNING id", ("@now", NowMs()));
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Pays a finished room in one transaction. A (room, user) pair that has been paid before is
    /// skipped, so a repeated call, or one after a restart, pays nothing twice. Answers every
    /// listed user's balance after the transaction.
    /// </summary>
    public Dictionary<long, long> WriteAwards(long roomId, IReadOnlyList<AwardLine> lines) => Write((connection, tx) =>
    {
        var balances = new Dictionary<long, long>();
        // Users in id order: two transactions that pay overlapping users lock their rows in the
        // same order and never wait for each other in a circle.
        foreach (var line in lines.OrderBy(l => l.UserId))
        {
            int inserted;
            using (var insert = Command(connection, tx, """
                INSERT INTO awards (room_id, user_id, integral, score, created_at)
                SELECT @room, @user, @integral, @score, @now WHERE EXISTS (SELECT 1 FROM users WHERE id = @user)
                ON CONFLICT (room_id, user_id) DO NOTHING
                """, ("@room", roomId), ("@user", line.UserId), ("@integral", line.Integral), ("@score", line.Score), ("@now", NowMs())))
            {
                inserted = insert.ExecuteNonQuery();
            }
            if (inserted == 1)
            {
                using var update = Command(connection, tx, """
                    UPDATE users SET integral = CASE WHEN integral + @integral > 2147483647 THEN 2147483647 ELSE integral + @integral END,
                        score = score + @score
                    WHERE id = @user
                    """, ("@integral", line.Integral), ("@score", line.Score), ("@user", line.UserId));
                update.ExecuteNonQuery();
            }
            else
            {
                Log.AwardNotPaidAgain(logger, roomId, line.UserId);
            }

            using var read = Command(connection, tx, "SELECT integral FROM users WHERE id = @user", ("@user", line.UserId));
            if (read.ExecuteScalar() is long balance) balances[line.UserId] = balance;
        }
        return balances;
    });

    public int CountAwards(long roomId) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT COUNT(*) FROM awards WHERE room_id = @room", ("@room", roomId));
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });
}
