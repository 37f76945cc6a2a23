
namespace Flipzon.Server.Storage;

public sealed partial class SqlGameStore
{
    private async Task<Economy> LockEconomy(Db db, string userId)
    {
        var rows = await db.ListAsync(
            "SELECT trophy, max_trophy, gold, crown_level, daily_gold, daily_gold_day, video_count, video_day, tutorial_done " +
            $"FROM users WHERE id = @u{dialect.ForUpdate}",
            r => new Economy(r.Int(0), r.Int(1), r.GetInt64(2), r.Int(3), r.GetInt64(4), r.GetInt64(5), r.Int(6), r.GetInt64(7), r.GetInt64(8) != 0),
            ("@u", userId));
        return rows.Count == 1 ? rows[0] : throw new InvalidOperationException("account missing");
    }

    public Task<(BuyCarStatus Status, int Gold)> BuyCarAsync(SaltClaim claim, string userId, int carId, int price) => Write(claim, async db =>
    {
        var gold = (await LockEconomy(db, userId)).GoldOnWire;
        var owned = carId == 0 || await db.LongAsync("SELECT COUNT(*) FROM user_cars WHERE user_id = @u AND car_id = @c",
            ("@u", userId), ("@c", (long)carId)) > 0;
        if (owned) return (BuyCarStatus.ALREADY_BOUGHT, gold);
        if (gold < price) return (BuyCarStatus.NOT_ENOUGH_GOLD, gold);
        await db.ExecAsync("INSERT INTO user_cars (user_id, car_id) VALUES (@u, @c)", ("@u", userId), ("@c", (long)carId));
        await db.ExecAsync("UPDATE users SET gold = gold - @p WHERE id = @u", ("@p", (long)price), ("@u", userId));
        return (BuyCarStatus.SUCCESSFUL, gold - price);
    });

    public Task<Economy> SettleMatchesAsync(SaltClaim claim, string userId, IReadOnlyList<PendingResult> results,
        Func<Economy, PendingResult, IReadOnlyList<ServedMatch>, int, bool, Decision> decide, int tutorialLevel, long period, string tournamentId, long now,
        Action<PendingResult, Decision>? decided = null)
        => ChangingPlayer(userId, Write(claim, db => Settle(db, userId, results, decide, tutorialLevel, period, tournamentId, now, decided), bulk: true));

    private async Task<Economy> Settle(Db db, string userId, IReadOnlyList<PendingResult> results,
        Func<Economy, PendingResult, IReadOnlyList<ServedMatch>, int, bool, Decision> decide, int tutorialLevel, long period, string tournamentId, long now,
        Action<PendingResult, Decision>? decided)
    {
        var economy = await LockEconomy(db, userId);
        var before = economy;
        var crowns = 0;
        for (var index = 0; index < results.Count; index++)
        {
            var pending = results[index];
            var fresh = await db.ExecAsync(
                "INSERT INTO applied_results (user_id, result_key, applied_at) VALUES (@u, @k, @n) ON CONFLICT DO NOTHING",
                ("@u", userId), ("@k", pending.Key), ("@n", now)) == 1;
            if (!fresh) continue;
            var r = pending.Result;
            var tutorial = r.level.id == tutorialLevel;
            // Every open match of the level, oldest first; the decision picks one this result may close.
            IReadOnlyList<ServedMatch> open = tutorial ? [] : (await db.ListAsync($"""
                SELECT id, opponents, issued_at, participants FROM matches
                WHERE user_id = @u AND level_id = @l AND level_version = @v AND closed_at = 0 AND expires_at >= @n
                ORDER BY issued_at DESC, id DESC LIMIT {OpenMatchesConsidered}{dialect.ForUpdate}
                """, x => new ServedMatch(x.GetString(0), x.GetString(1), x.GetInt64(2), x.Int(3)),
                ("@u", userId), ("@l", (long)r.level.id), ("@v", (long)r.level.version), ("@n", now))).AsEnumerable().Reverse().ToList();
            var later = 0;
            for (var k = index + 1; k < results.Count; k++)
                if (SameMatchKind(results[k].Result, r)) later++;
            var decision = decide(economy, pending, open, later, tutorial);
            decided?.Invoke(pending, decision);
            if (decision.Fate == RunFate.Refused) continue;
            if (decision.Closes is { } match)
                await db.ExecAsync("UPDATE matches SET closed_at = @n WHERE id = @id", ("@n", now), ("@id", match.Id));
            if (decision.Fate == RunFate.Served)
                await db.ExecAsync("""
                    INSERT INTO runs (user_id, level_id, level_version, trophy, car_id, record, recorded_at, finish_steps, fingerprint)
                    VALUES (@u, @l, @v, @t, @c, @r, @n, @f, @fp)
                    ON CONFLICT (user_id, level_id, level_version) DO UPDATE SET
                        trophy = excluded.trophy, car_id = excluded.car_id, record = excluded.record, recorded_at = excluded.recorded_at,
                        finish_steps = excluded.finish_steps, fingerprint = excluded.fingerprint
                    """, ("@u", userId), ("@l", (long)r.level.id), ("@v", (long)r.level.version), ("@t", (long)economy.Trophy),
                    ("@c", (long)r.carId), ("@r", r.record), ("@n", now), ("@f", (long)pending.Check.FinishStep),
                    ("@fp", pending.Check.Fingerprint));
            else if (decision.Fate == RunFate.Rejected)
                await db.ExecAsync("""
                    INSERT INTO rejected_runs (id, user_id, level_id, level_version, car_id, record, verdict, created_at)
                    VALUES (@id, @u, @l, @v, @c, @r, @why, @n)
                    """, ("@id", Guid.CreateVersion7().ToString("N")), ("@u", userId), ("@l", (long)r.level.id), ("@v", (long)r.level.version),
                    ("@c", (long)r.carId), ("@r", r.record), ("@why", decision.Note), ("@n", now));
            economy = decision.After;
            crowns += decision.Crowns;
        }
        if (economy == before) return economy;
        await db.ExecAsync("""
            UPDATE users SET trophy = @t, max_trophy = @m, gold = @g, crown_level = @c, daily_gold = @d, daily_gold_day = @dd,
                video_count = @vc, video_day = @vd, tutorial_done = @td
            WHERE id = @u
            """, ("@t", (long)economy.Trophy), ("@m", (long)economy.MaxTrophy), ("@g", economy.Gold),
            ("@c", (long)economy.CrownLevel), ("@d", economy.DailyGold), ("@dd", economy.DailyGoldDay), ("@vc", (long)economy.VideoCount),
            ("@vd", economy.VideoDay), ("@td", economy.TutorialDone ? 1L : 0L), ("@u", userId));
        if (economy.Trophy != before.Trophy || economy.Gold != before.Gold)
            await PutOnBoard(db, period, userId, economy.Trophy);
        if (crowns > 0)
            await db.ExecAsync("""
                UPDATE tournament_members SET crowns = crowns + @c
                WHERE tournament_id = @t AND user_id = @u AND claimed = 0
                """, ("@c", (long)crowns), ("@t", tournamentId), ("@u", userId));
        return economy;
    }

    // A player has rarely more than a few matches open on one level: the newest this many are looked at.
    private const int OpenMatchesConsidered = 16;

    private static bool SameMatchKind(MatchResultDTO a, MatchResultDTO b) =>
        a.level.id == b.level.id && a.level.version == b.level.version && a.participants == b.participants;

    // SQLite plans around a bare parameter's LIMIT value and so compiles the statement again on every
    // run; a limit written as an expression keeps the prepared plan.
    private const string Limit = "LIMIT CAST(@n AS BIGINT)";

    // The players' runs nearest in trophies, from both sides of the player's count.
    // Only runs the server re-drove to the finish (a finish step above 0) are served.
    public Task<IReadOnlyList<ServedRun>> FindRunsAsync(string userId, LevelDTO level, int trophy, int count) => Read(async db =>
    {
        const string columns = "SELECT u.nickname, u.country, r.record, r.trophy, r.car_id, r.finish_steps, r.fingerprint " +
                               "FROM runs r JOIN users u ON u.id = r.user_id " +
                               "WHERE r.level_id = @l AND r.level_version = @v AND r.user_id <> @u AND r.finish_steps > 0";
        var rows = await db.ListAsync(
            $"SELECT * FROM ({columns} AND r.trophy >= @t ORDER BY r.trophy ASC {Limit}) a " +
            $"UNION ALL SELECT * FROM ({columns} AND r.trophy < @t ORDER BY r.trophy DESC {Limit}) b",
            r => new ServedRun(new OpponentDTO { nickname = r.GetString(0), country = r.GetString(1), record = r.GetString(2), trophy = r.Int(3), carId = r.Int(4) },
                r.Int(5), r.GetString(6)),
            ("@l", (long)level.id), ("@v", (long)level.version), ("@u", userId), ("@t", (long)trophy), ("@n", (long)count));
        return (IReadOnlyList<ServedRun>)rows.OrderBy(r => Math.Abs(r.Opponent.trophy - trophy)).Take(count).ToList();
    });

    public Task<GiftClaim?> ClaimFreeGiftAsync(SaltClaim claim, string userId, long now, long interval, Func<int, int> rewardForTrophy) =>
        Write<GiftClaim?>(claim, async db =>
        {
            var e = await LockEconomy(db, userId);
            var next = await db.LongAsync("SELECT next_free_gift FROM users WHERE id = @u", ("@u", userId));
            if (now < next) return null;
            var reward = rewardForTrophy(e.Trophy);
            var gold = Math.Min(e.Gold + reward, Economy.MaxGold);
            await db.ExecAsync("UPDATE users SET gold = @g, next_free_gift = @n WHERE id = @u",
                ("@g", gold), ("@n", now + interval), ("@u", userId));
            return new GiftClaim((int)gold, reward, e.CrownLevel, now + interval);
        });

    public Task<GiftClaim?> ClaimCrownGiftAsync(SaltClaim claim, string userId, long now, Func<int, int> rewardForTrophy) =>
        Write<GiftClaim?>(claim, async db =>
        {
            var e = await LockEconomy(db, userId);
            if (e.CrownLevel < Game.Rules.MaxCrownLevel) return null;
            var reward = rewardForTrophy(e.Trophy);
            var gold = Math.Min(e.Gold + reward, Economy.MaxGold);
            await db.ExecAsync("UPDATE users SET gold = @g, crown_level = 0, next_crown_gift = @n WHERE id = @u",
                ("@g", gold), ("@n", now), ("@u", userId));
            return new GiftClaim((int)gold, reward, 0, now);
        });
}
