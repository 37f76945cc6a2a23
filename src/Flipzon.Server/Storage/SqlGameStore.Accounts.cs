namespace Flipzon.Server.Storage;

public sealed partial class SqlGameStore
{
    public Task CreateUserAsync(NewUser u) => Write(async db =>
    {
        await db.ExecAsync("""
            INSERT INTO users (id, nickname, country, gold, trophy, max_trophy, crown_level, next_free_gift,
                               next_crown_gift, daily_gold, daily_gold_day, fb_id, created_at)
            VALUES (@id, @n, @c, @g, 0, 0, 0, 0, 0, 0, 0, NULL, @t)
            """, ("@id", u.Id), ("@n", u.Nickname), ("@c", u.Country), ("@g", (long)u.Gold), ("@t", u.CreatedAt));
        await InsertCredential(db, u.Id, u.CredentialHash, u.CreatedAt);
    });

    public Task AddCredentialAsync(SaltClaim claim, string userId, string credentialHash, long now) =>
        Write(claim, async db => await InsertCredential(db, userId, credentialHash, now));

    private static Task<int> InsertCredential(Db db, string userId, string hash, long now) =>
        db.ExecAsync("INSERT INTO credentials (user_id, hash, created_at) VALUES (@u, @h, @t)",
            ("@u", userId), ("@h", hash), ("@t", now));

    public async Task<IReadOnlyList<string>> GetCredentialsAsync(string userId) =>
        await Read(db => db.ListAsync("SELECT hash FROM credentials WHERE user_id = @u", r => r.GetString(0), ("@u", userId)));

    public Task<UserRecord?> GetUserAsync(string userId) => Read(async db =>
    {
        var users = await db.ListAsync("""
            SELECT id, nickname, country, gold, trophy, max_trophy, crown_level, next_free_gift, next_crown_gift
            FROM users WHERE id = @u
            """, r => (r.GetString(0), r.GetString(1), r.GetString(2), r.Int(3), r.Int(4), r.Int(5), r.Int(6),
                r.GetInt64(7), r.GetInt64(8)), ("@u", userId));
        if (users.Count == 0) return null;
        var cars = await db.ListAsync("SELECT car_id FROM user_cars WHERE user_id = @u ORDER BY car_id",
            r => r.Int(0), ("@u", userId));
        var u = users[0];
        return new UserRecord(u.Item1, u.Item2, u.Item3, u.Item4, u.Item5, u.Item6, u.Item7, u.Item8, u.Item9, cars.ToArray());
    });

    public Task<BoardEntry?> GetPlayerAsync(string userId) => _players.GetAsync(userId, () => Read(async db =>
        (await db.ListAsync("SELECT id, nickname, trophy, country FROM users WHERE id = @u",
            r => new BoardEntry(r.GetString(0), r.GetString(1), r.Int(2), r.GetString(3)), ("@u", userId))).FirstOrDefault()));

    public Task SetNicknameAsync(SaltClaim claim, string userId, string nickname) => ChangingPlayer(userId, Write(claim, async db =>
        await db.ExecAsync("UPDATE users SET nickname = @n WHERE id = @u", ("@n", nickname), ("@u", userId))));

    public Task SetCountryAsync(SaltClaim claim, string userId, string country) => ChangingPlayer(userId, Write(claim, async db =>
    {
        await db.ExecAsync("UPDATE users SET country = @c WHERE id = @u", ("@c", country), ("@u", userId));
        return await MoveBoardCountry(db, userId, country);
    }));

    public Task<string?> FindUserByFbIdAsync(string fbId) => Read(db => OwnerOfFbId(db, fbId));

    private static async Task<string?> OwnerOfFbId(Db db, string fbId) =>
        (await db.ListAsync("SELECT id FROM users WHERE fb_id = @f", r => r.GetString(0), ("@f", fbId))).FirstOrDefault();

    public Task<bool> LinkFbIdAsync(SaltClaim claim, string userId, string fbId) => Write(claim, async db =>
    {
        var owner = await OwnerOfFbId(db, fbId);
        if (owner is not null) return owner == userId;
        await db.ExecAsync("UPDATE users SET fb_id = @f WHERE id = @u", ("@f", fbId), ("@u", userId));
        return true;
    });

    public async Task<IReadOnlyList<(string UserId, string FbId, string Nickname, int Trophy)>> GetFriendsAsync(IReadOnlyList<string> fbIds)
    {
        if (fbIds.Count == 0) return [];
        var names = fbIds.Select((_, i) => "@f" + i).ToArray();
        var args = fbIds.Select((id, i) => (names[i], (object?)id)).ToArray();
        return await Read(db => db.ListAsync(
            $"SELECT id, fb_id, nickname, trophy FROM users WHERE fb_id IN ({string.Join(", ", names)}) ORDER BY trophy DESC, id",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), r.Int(3)), args));
    }

    public Task<bool> AddExitEventAsync(SaltClaim claim, string userId, string record, LevelDTO level, int trophy, long now, int perDay) =>
        Write(claim, async db =>
        {
            var today = await db.LongAsync("SELECT COUNT(*) FROM exit_events WHERE user_id = @u AND created_at >= @d",
                ("@u", userId), ("@d", now - now % 86400));
            if (today >= perDay) return false;
            await db.ExecAsync("""
                INSERT INTO exit_events (id, user_id, record, level_id, level_version, trophy, created_at)
                VALUES (@id, @u, @r, @l, @v, @t, @n)
                """, ("@id", Guid.CreateVersion7().ToString("N")), ("@u", userId), ("@r", record), ("@l", (long)level.id),
                ("@v", (long)level.version), ("@t", (long)trophy), ("@n", now));
            return true;
        });

    public Task AddSupportTicketAsync(string email, string content, string gameId, long now) => Write(async db =>
        await db.ExecAsync("INSERT INTO support_tickets (id, email, content, game_id, created_at) VALUES (@id, @e, @c, @g, @n)",
            ("@id", Guid.CreateVersion7().ToString("N")), ("@e", email), ("@c", content), ("@g", gameId), ("@n", now)));
}
