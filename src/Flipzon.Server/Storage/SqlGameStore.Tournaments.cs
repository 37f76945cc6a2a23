namespace Flipzon.Server.Storage;

public sealed partial class SqlGameStore
{
    private static async Task<Membership?> ReadMembership(Db db, string tournamentId, string userId) =>
        (await db.ListAsync("SELECT group_id, claimed FROM tournament_members WHERE tournament_id = @t AND user_id = @u",
            r => new Membership(r.GetString(0), r.GetInt64(1) != 0), ("@t", tournamentId), ("@u", userId))).FirstOrDefault();

    public Task<Membership> JoinTournamentAsync(SaltClaim claim, string userId, string tournamentId, int groupSize, long now) => Write(claim, async db =>
    {
        if (await ReadMembership(db, tournamentId, userId) is { } existing) return existing;
        // Groups fill in joining order; two processes joining at once can only make one group a little larger.
        var members = await db.LongAsync("SELECT COUNT(*) FROM tournament_members WHERE tournament_id = @t", ("@t", tournamentId));
        var group = $"{tournamentId}-{members / groupSize + 1}";
        await db.ExecAsync("""
            INSERT INTO tournament_members (tournament_id, user_id, group_id, crowns, joined_at, claimed)
            VALUES (@t, @u, @g, 0, @n, 0) ON CONFLICT DO NOTHING
            """, ("@t", tournamentId), ("@u", userId), ("@g", group), ("@n", now));
        return (await ReadMembership(db, tournamentId, userId))!;
    });

    public Task<Membership?> GetMembershipAsync(string userId, string tournamentId) =>
        Read(db => ReadMembership(db, tournamentId, userId));

    public async Task<IReadOnlyList<Standing>> GetStandingsAsync(string tournamentId, string groupId) =>
        await Read(db => ReadStandings(db, tournamentId, groupId));

    private static Task<List<Standing>> ReadStandings(Db db, string tournamentId, string groupId) => db.ListAsync("""
        SELECT m.user_id, u.nickname, u.country, m.crowns FROM tournament_members m JOIN users u ON u.id = m.user_id
        WHERE m.tournament_id = @t AND m.group_id = @g ORDER BY m.crowns DESC, m.joined_at, m.user_id
        """, r => new Standing(r.GetString(0), r.GetString(1), r.GetString(2), r.Int(3)), ("@t", tournamentId), ("@g", groupId));

    public Task<TournamentClaim?> ClaimTournamentAsync(SaltClaim claim, string userId, string tournamentId, string groupId, Func<int, int> reward) =>
        Write<TournamentClaim?>(claim, async db =>
        {
            var economy = await LockEconomy(db, userId);
            var member = await ReadMembership(db, tournamentId, userId);
            if (member is null || member.GroupId != groupId) return null;
            var standings = await ReadStandings(db, tournamentId, groupId);
            var order = standings.FindIndex(s => s.UserId == userId) + 1;
            if (member.Claimed) return new TournamentClaim(order, 0, AlreadyClaimed: true);
            var gold = reward(order);
            await db.ExecAsync("UPDATE tournament_members SET claimed = 1 WHERE tournament_id = @t AND user_id = @u",
                ("@t", tournamentId), ("@u", userId));
            await db.ExecAsync("UPDATE users SET gold = @g WHERE id = @u",
                ("@g", Math.Min(economy.Gold + gold, Economy.MaxGold)), ("@u", userId));
            return new TournamentClaim(order, gold);
        });
}
