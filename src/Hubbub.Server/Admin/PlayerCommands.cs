/*
 * Carries out an operator's commands on players: looking one up, banning, resetting a device
 * secret, exporting, deleting, and listing those named in desync reports. A command on one player
 * takes the store from the session, turns the typed id or account into a row with Resolve, and
 * from then on uses the row's id. The class holds no state, so the row read at the start is also
 * the record of how things stood before a write. Success is a line on the session's output plus
 * Outcome.Done; whatever cannot be done is thrown as AdminRefusal.
 */
using System.Globalization;
using Hubbub.Engine.Platform;
using Hubbub.Server.Store;
using static Hubbub.Server.Admin.AdminText;

namespace Hubbub.Server.Admin;

/// <summary>
/// `admin player show|ban|unban|export|delete PLAYER` and `admin reports`. A player is named by
/// user id or by account. A ban only writes the user's ban time; the running servers see it
/// themselves, as they see every other change to the database.
/// </summary>
internal static class PlayerCommands
{
    /// <summary>The user with that id or, failing that, that account.</summary>
    public static PlayerRow Resolve(AccountStore store, string player) =>
        (long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? store.FindPlayer(id) : null)
        ?? store.FindPlayerByAccount(player)
        ?? throw new AdminRefusal("no player has that id or account");

    public static Outcome Show(AdminSession session, string player)
    {
        var store = session.Store();
        var user = Resolve(store, player);
        var summary = store.Summarise(user.Id);
        var o = session.Output;
        o.WriteLine($"player {user.Id}");
        // Text the player chose goes through Quote, so a line break in a nickname prints as an
        // escape and cannot pass for another line of this listing.
        o.WriteLine($"  account    {Quote(user.Account)}");
        o.WriteLine($"  nickname   {Quote(user.Nickname)}");
        o.WriteLine($"  device id  {Quote(user.DeviceId)}");
        o.WriteLine($"  created    {Time(user.CreatedAt)}");
        o.WriteLine($"  balance    {user.Integral} points, score {user.Score}");
        o.WriteLine($"  ban        {BanText(user.BanTime, session.NowMs)}");
        // The dates in the summary may be null, and then the clause is left out and the line ends
        // after its count; awards and reports below do the same.
        o.WriteLine($"  sign-ins   {summary.LiveTokens} tokens held" + (summary.TokensUntil is { } until ? $", the last good until {Time(until)}" : ""));
        o.WriteLine($"  awards     {summary.Awards} rooms paid" + (summary.LastAward is { } award ? $", the last {Time(award)}" : ""));
        o.WriteLine($"  adverts    {summary.AdRewards} rewarded, {summary.UnusedAdRewards} not used yet");
        o.WriteLine($"  games      {summary.Games} in the archive");
        o.WriteLine($"  desyncs    {summary.Reports} reports" + (summary.LastReport is { } report ? $", the last {Time(report)}" : ""));
        return Outcome.Done("showed the player", user.Id);
    }

    /// <summary>
    /// With neither hours nor until the ban is for good. The arguments are checked before the store
    /// is asked for, so a bad one changes nothing.
    /// </summary>
    public static Outcome Ban(AdminSession session, string player, double? hours, string? until)
    {
        if (hours is not null && until is not null) throw new AdminRefusal("give --hours or --until, not both");
        var now = session.NowMs;
        long banTime;
        if (hours is { } h)
        {
            // Written as !(h > 0) so that NaN, which fails every comparison, is refused too. The
            // upper bound of 878,400 hours (100 years of 366 days) also stops infinity and keeps
            // the cast below within a long.
            if (!(h > 0) || h > 24 * 366 * 100) throw new AdminRefusal("--hours must be a number of hours above 0");
            // Fractions of an hour count: 1.5 becomes 5,400,000 ms from now.
            banTime = now + (long)(h * 3_600_000);
        }
        else if (until is not null)
        {
            // A date without an offset is read as UTC, and one without a time means its midnight:
            // 2027-01-31 ends the ban as that day begins. With +08:00, 18:00 is 10:00 UTC.
            if (!DateTimeOffset.TryParse(until, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end))
                throw new AdminRefusal("--until must be a date, such as 2027-01-31 or 2027-01-31T18:00:00+08:00 (UTC unless it names an offset)");
            banTime = end.ToUnixTimeMilliseconds();
            if (banTime <= now) throw new AdminRefusal($"--until {Time(banTime)} has passed already");
        }
        else
        {
            // BanText recognises this value and says "banned for good" instead of printing a date.
            banTime = ForGood;
        }
        var store = session.Store();
        var user = Resolve(store, player);
        // Finding the player and writing the ban are separate calls, so the row can vanish between
        // them; false then becomes a refusal, not a reported success. Unban and ResetSecret keep
        // the same guard.
        if (!store.SetBanTime(user.Id, banTime)) throw new AdminRefusal("the player was deleted meanwhile");
        var what = BanText(banTime, now);
        // The user row was read before the write, so its BanTime is still the old one.
        session.Output.WriteLine($"player {user.Id} {what} (was: {BanText(user.BanTime, now)}); running servers see it by themselves.");
        return Outcome.Done(what + ", was " + BanText(user.BanTime, now), user.Id);
    }

    public static Outcome Unban(AdminSession session, string player)
    {
        var store = session.Store();
        var user = Resolve(store, player);
        // Zero is the value BanText reads as never banned. A player with no ban is accepted as
        // well, and the line then shows "was: not banned".
        if (!store.SetBanTime(user.Id, 0)) throw new AdminRefusal("the player was deleted meanwhile");
        var was = BanText(user.BanTime, session.NowMs);
        session.Output.WriteLine($"player {user.Id} not banned (was: {was}).");
        return Outcome.Done("unbanned, was " + was, user.Id);
    }

    /// <summary>
    /// The way back for a player whose profile (and so the device secret) is lost: whoever signs in
    /// with the account next takes a new secret, so the operator tells the player to sign in at once.
    /// </summary>
    public static Outcome ResetSecret(AdminSession session, string player)
    {
        var store = session.Store();
        var user = Resolve(store, player);
        if (!store.ResetDeviceSecret(user.Id)) throw new AdminRefusal("the player was deleted meanwhile");
        session.Output.WriteLine($"player {user.Id}: device secret forgotten and every sign-in ended; the next device login of the account takes a new secret.");
        return Outcome.Done("device secret reset", user.Id);
    }

    public static Outcome Export(AdminSession session, string player, string? file)
    {
        var store = session.Store();
        var user = Resolve(store, player);
        var data = store.ExportPlayer(user.Id) ?? throw new AdminRefusal("the player was deleted meanwhile");
        if (file is null)
        {
            // Only the export itself is written here, with no summary line after it, so that the
            // output can be redirected to a file.
            session.Output.Write(PlayerExport.Text(data, session.NowMs));
            return Outcome.Done($"exported to standard output: {PlayerExport.Describe(data)}", user.Id);
        }
        var path = Path.GetFullPath(file);
        if (File.Exists(path)) throw new AdminRefusal($"{path} exists already: remove it or name another file");
        OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
        // The block closes the stream before success is reported.
        using (var stream = OwnerOnly.CreateNew(path))
        {
            PlayerExport.Write(data, session.NowMs, stream);
        }
        session.Output.WriteLine($"player {user.Id} exported to {path}: {PlayerExport.Describe(data)}.");
        return Outcome.Done($"exported to {path}: {PlayerExport.Describe(data)}", user.Id);
    }

    public static Outcome Delete(AdminSession session, string player, bool confirmed)
    {
        var store = session.Store();
        long id;
        try
        {
            // When nobody matches, digits alone are still taken as an id: "1234" goes on with id
            // 1234, set by the filter's TryParse, while an unknown account name leaves the filter
            // false and the refusal passes through.
            id = Resolve(store, player).Id;
        }
        catch (AdminRefusal) when (long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out id))
        {
            // Gone already; the deletion may still find games archived under the id since.
        }
        // Asked only after the lookup, so the refusal can name the id that would be deleted, and
        // before anything is changed.
        if (!confirmed) throw new AdminRefusal($"deleting player {id} cannot be undone: add --yes to go ahead");
        var deletion = store.DeletePlayer(id);
        var archive = $"{deletion.Games} archived games and {deletion.Reports} desync reports now name stand-in {deletion.Stand}";
        if (!deletion.UserDeleted)
        {
            // A repeated deletion counts as done only if it still found games or reports to
            // rename; otherwise a mistyped id would look like a success.
            if (deletion.Games == 0 && deletion.Reports == 0) throw new AdminRefusal($"there is no player {id}, and nothing is left of one");
            session.Output.WriteLine($"player {id} was deleted before; {archive}.");
            return Outcome.Done($"deleted before; {archive}", id);
        }
        var what = $"deleted: user, {deletion.Tokens} tokens, {deletion.Awards} awards, {deletion.AdRewards} advert rewards; {archive}";
        session.Output.WriteLine($"player {id} {what}. The account's next login makes a new player.");
        return Outcome.Done(what, id);
    }

    public static Outcome Reports(AdminSession session, int limit)
    {
        if (limit < 1) throw new AdminRefusal("--limit must be at least 1");
        var suspects = session.Store().Suspects(limit);
        var o = session.Output;
        var days = session.Options.Store.ReplayRetentionDays;
        if (suspects.Count == 0)
        {
            o.WriteLine($"No desync reports in the last {days} days.");
            return Outcome.Done("listed no players");
        }
        o.WriteLine($"Players by desync reports (reports are kept {days} days):");
        // The widths match those of the rows below; 20 is exactly the length of a date from Time.
        o.WriteLine($"  {"player",-20} {"reports",7} {"games",5}  {"last report",-20}  account, nickname");
        // Read once, so that all rows judge their bans against the same moment.
        var nowMs = session.NowMs;
        foreach (var s in suspects)
        {
            // A null account marks a deleted player, and the nickname is read only when there is
            // an account. Only a ban still running is shown; an ended one adds nothing.
            var who = s.Account is null ? "(deleted)" : $"{Quote(s.Account)}, {Quote(s.Nickname!)}" + (s.BanTime > nowMs ? $" ({BanText(s.BanTime, nowMs)})" : "");
            o.WriteLine($"  {s.UserId,-20} {s.Reports,7} {s.Games,5}  {Time(s.LastReport),-20}  {who}");
        }
        return Outcome.Done($"listed {suspects.Count} players by desync reports");
    }
}
