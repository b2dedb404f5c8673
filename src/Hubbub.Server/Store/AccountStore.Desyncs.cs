namespace Hubbub.Server.Store;

/// <content>Desync reports: a client's settlement that differs from the server's result.</content>
internal sealed partial class AccountStore
{
    /// <summary>Records a desync report with the store's time.</summary>
    public void RecordDesync(DesyncReport report) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, """
            INSERT INTO desync_reports (room_id, game_id, user_id, lock_frame, reported, computed, created_at)
            VALUES (@room, @game, @user, @frame, @reported, @computed, @now)
            """, ("@room", report.RoomId), ("@game", report.GameId), ("@user", report.UserId), ("@frame", report.LockFrame),
            ("@reported", report.Reported), ("@computed", report.Computed), ("@now", NowMs()));
        return command.ExecuteNonQuery();
    });

    /// <summary>Deletes the desync reports recorded before <paramref name="cutoff"/>; answers how many.</summary>
    public int PurgeDesyncsBefore(DateTimeOffset cutoff) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "DELETE FROM desync_reports WHERE created_at < @cutoff", ("@cutoff", cutoff.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    /// <summary>The desync reports of a room, in the order they were recorded.</summary>
    public IReadOnlyList<DesyncReport> DesyncsOf(long roomId) => Read(connection =>
    {
        using var command = Command(connection, null, """
            SELECT game_id, user_id, lock_frame, reported, computed FROM desync_reports WHERE room_id = @room ORDER BY id
            """, ("@room", roomId));
        using var reader = command.ExecuteReader();
        var reports = new List<DesyncReport>();
        while (reader.Read())
        {
            reports.Add(new DesyncReport(roomId, reader.GetInt64(0), reader.GetInt64(1), (int)reader.GetInt64(2), reader.GetString(3), reader.GetString(4)));
        }
        return reports;
    });
}
