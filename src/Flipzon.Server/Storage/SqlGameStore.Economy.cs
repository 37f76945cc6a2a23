
namespace Flipzon.Server.Storage;

public sealed partial class SqlGameStore
{
    private async Task<Economy> LockEconomy(Db db, string userId)
    {
        var rows = await db.ListAsync(
            $"SELECT trophy, max_trophy, gold, crown_level, daily_gold, daily_gold_day FROM users WHERE id = @u{dialect.ForUpdate}",
            r => new Economy(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.GetInt64(5)), ("@u", userId));
        return rows.Count == 1 ? rows[0] : throw new InvalidOperationException("account missing");
    }

    public Task<(BuyCarStatus Status, int Gold)> BuyCarAsync(SaltClaim claim, string userId, int carId, int price) => Write(claim, async db =>
    {
        var gold = (await LockEconomy(db, userId)).Gold;
        var owned = carId == 0 || await db.LongAsync("SELECT COUNT(*) FROM user_cars WHERE user_id = @u AND car_id = @c",
            ("@u", userId), ("@c", (long)carId)) > 0;
        if (owned) return (BuyCarStatus.ALREADY_BOUGHT, gold);
        if (gold < price) return (BuyCarStatus.NOT_ENOUGH_GOLD, gold);
        await db.ExecAsync("INSERT INTO user_cars (user_id, car_id) VALUES (@u, @c)", ("@u", userId), ("@c", (long)carId));
        await db.ExecAsync("UPDATE users SET gold = gold - @p WHERE id = @u", ("@p", (long)price), ("@u", userId));
        return (BuyCarStatus.SUCCESSFUL, gold - price);
    });

    public Task<Economy> SettleMatchesAsync(SaltClaim claim, string userId, IReadOnlyList<PendingResult> results,
        Func<Economy, MatchResultDTO, Settlement> settle, long period, string tournamentId, long now) => ChangingPlayer(userId, Write(claim, async db =>
    {
        var economy = await LockEconomy(db, userId);
        var crowns = 0;
        var applied = 0;
        foreach (var pending in results)
        {
            var fresh = await db.ExecAsync(
                "INSERT INTO applied_results (user_id, result_key, applied_at) VALUES (@u, @k, @n) ON CONFLICT DO NOTHING",
                ("@u", userId), ("@k", pending.Key), ("@n", now)) == 1;
            if (!fresh) continue;
            applied++;
            var r = pending.Result;
            if (pending.KeepRecord)
                await db.ExecAsync("""
                    INSERT INTO runs (user_id, level_id, level_version, trophy, car_id, record, recorded_at)
                    VALUES (@u, @l, @v, @t, @c, @r, @n)
                    ON CONFLICT (user_id, level_id, level_version) DO UPDATE SET
                        trophy = excluded.trophy, car_id = excluded.car_id, record = excluded.record, recorded_at = excluded.recorded_at
                    """, ("@u", userId), ("@l", (long)r.level.id), ("@v", (long)r.level.version), ("@t", (long)economy.Trophy),
                    ("@c", (long)r.carId), ("@r", r.record), ("@n", now));
            var settlement = settle(economy, r);
            economy = settlement.After;
            crowns += settlement.Crowns;
        }
        if (applied == 0) return economy;
        await db.ExecAsync("""
            UPDATE users SET trophy = @t, max_trophy = @m, gold = @g, crown_level = @c, daily_gold = @d, daily_gold_day = @dd
            WHERE id = @u
            """, ("@t", (long)economy.Trophy), ("@m", (long)economy.MaxTrophy), ("@g", (long)economy.Gold),
            ("@c", (long)economy.CrownLevel), ("@d", (long)economy.DailyGold), ("@dd", economy.DailyGoldDay), ("@u", userId));
        await db.ExecAsync("INSERT INTO board_players (period, user_id) VALUES (@p, @u) ON CONFLICT DO NOTHING",
            ("@p", period), ("@u", userId));
        if (crowns > 0)
            await db.ExecAsync("""
                UPDATE tournament_members SET crowns = crowns + @c
                WHERE tournament_id = @t AND user_id = @u AND claimed = 0
                """, ("@c", (long)crowns), ("@t", tournamentId), ("@u", userId));
        return economy;
    }));

    // SQLite plans around a bare parameter's LIMIT value and so compiles the statement again on every
    // run; a limit written as an expression keeps the prepared plan.
    private const string Limit = "LIMIT CAST(@n AS BIGINT)";

    // The players' runs nearest in trophies, from both sides of the player's count.
    public Task<IReadOnlyList<OpponentDTO>> FindRunsAsync(string userId, LevelDTO level, int trophy, int count) => Read(async db =>
    {
        const string columns = "SELECT u.nickname, u.country, r.record, r.trophy, r.car_id FROM runs r JOIN users u ON u.id = r.user_id " +
                               "WHERE r.level_id = @l AND r.level_version = @v AND r.user_id <> @u";
        var rows = await db.ListAsync(
            $"SELECT * FROM ({columns} AND r.trophy >= @t ORDER BY r.trophy ASC {Limit}) a " +
            $"UNION ALL SELECT * FROM ({columns} AND r.trophy < @t ORDER BY r.trophy DESC {Limit}) b",
            r => new OpponentDTO { nickname = r.GetString(0), country = r.GetString(1), record = r.GetString(2), trophy = r.Int(3), carId = r.Int(4) },
            ("@l", (long)level.id), ("@v", (long)level.version), ("@u", userId), ("@t", (long)trophy), ("@n", (long)count));
        return (IReadOnlyList<OpponentDTO>)rows.OrderBy(r => Math.Abs(r.trophy - trophy)).Take(count).ToList();
    });

    public async Task<IReadOnlyList<BoardEntry>> GetBoardAsync(long period, string? country, int offset, int count) =>
        await Read(db => db.ListAsync(
            "SELECT u.id, u.nickname, u.trophy, u.country FROM board_players b JOIN users u ON u.id = b.user_id " +
            "WHERE b.period = @p" + (country is null ? "" : " AND u.country = @c") +
            $" ORDER BY u.trophy DESC, u.id {Limit} OFFSET @o",
            r => new BoardEntry(r.GetString(0), r.GetString(1), r.Int(2), r.GetString(3)),
            ("@p", period), ("@c", country), ("@n", (long)count), ("@o", (long)offset)));

    public Task<GiftClaim?> ClaimFreeGiftAsync(SaltClaim claim, string userId, long now, long interval, Func<int, int> rewardForTrophy) =>
        Write<GiftClaim?>(claim, async db =>
        {
            var e = await LockEconomy(db, userId);
            var next = await db.LongAsync("SELECT next_free_gift FROM users WHERE id = @u", ("@u", userId));
            if (now < next) return null;
            var reward = rewardForTrophy(e.Trophy);
            await db.ExecAsync("UPDATE users SET gold = gold + @r, next_free_gift = @n WHERE id = @u",
                ("@r", (long)reward), ("@n", now + interval), ("@u", userId));
            return new GiftClaim(e.Gold + reward, reward, e.CrownLevel, now + interval);
        });

    public Task<GiftClaim?> ClaimCrownGiftAsync(SaltClaim claim, string userId, long now, Func<int, int> rewardForTrophy) =>
        Write<GiftClaim?>(claim, async db =>
        {
            var e = await LockEconomy(db, userId);
            if (e.CrownLevel < Game.Rules.MaxCrownLevel) return null;
            var reward = rewardForTrophy(e.Trophy);
            await db.ExecAsync("UPDATE users SET gold = gold + @r, crown_level = 0, next_crown_gift = @n WHERE id = @u",
                ("@r", (long)reward), ("@n", now), ("@u", userId));
            return new GiftClaim(e.Gold + reward, reward, 0, now);
        });
}
