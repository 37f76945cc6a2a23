using System.Text;
using Flipzon.Game.Race;
using Flipzon.Server.Storage;
using Flipzon.Server.Verification;

namespace Flipzon.Server.Game;

// What re-driving a result's record showed.
public enum RunKind
{
    // Re-driven to the finish within tolerance.
    Verified,
    // Re-driven and not counted (see Verdict).
    Rejected,
    // No record: the game sends runs of 300 samples or more empty.
    Empty,
    // The player left the race.
    NotCompleted,
}

public sealed record RunCheck(RunKind Kind, int FinishStep, string Fingerprint, string Verdict)
{
    public static RunCheck Of(ReplayOutcome outcome, RecordDTO? run) => outcome.Finished && run is not null
        ? new RunCheck(RunKind.Verified, outcome.FinishStep, Opponents.Fingerprint(run), "finished")
        : new RunCheck(RunKind.Rejected, 0, "", outcome.Verdict.ToString());
}

// The served opponents of a match as the match row keeps them: each one's finish step (-1 when its run
// never finishes, as an empty one) and fingerprint, one per line: "step fingerprint".
public static class Opponents
{
    // A few of the run's samples, in hundredths of a unit, with its car and length: enough to know a
    // copy of it again, small enough to keep with every match.
    private const int Points = 8;

    public static string Fingerprint(RecordDTO run)
    {
        var b = new StringBuilder();
        b.Append(run.carId).Append(';').Append(run.SampleCount);
        for (var k = 1; k <= Points && run.SampleCount > 0; k++)
        {
            var i = (int)((long)run.SampleCount * k / (Points + 1));
            b.Append(';').Append(run.posX[i] / 10).Append(',').Append(run.posY[i] / 10);
        }
        return b.ToString();
    }

    public static string Encode(IEnumerable<(int FinishStep, string Fingerprint)> served) =>
        string.Join('\n', served.Select(o => o.FinishStep + " " + o.Fingerprint));

    public static IEnumerable<(int FinishStep, string Fingerprint)> Decode(string text)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.IndexOf(' ');
            yield return space < 0 ? (int.Parse(line), "") : (int.Parse(line.AsSpan(0, space)), line[(space + 1)..]);
        }
    }

    // The same car, as many samples give or take one, and every fingerprint point within half a unit:
    // independent runs are never that close at all of them; a copy, even nudged, is.
    public static bool IsCopy(string mine, string theirs)
    {
        if (mine.Length == 0 || theirs.Length == 0) return false;
        var a = mine.Split(';');
        var b = theirs.Split(';');
        if (a.Length != b.Length || a.Length < 3 || a[0] != b[0]) return false;
        if (Math.Abs(int.Parse(a[1]) - int.Parse(b[1])) > 1) return false;
        for (var i = 2; i < a.Length; i++)
        {
            var p = a[i].Split(',');
            var q = b[i].Split(',');
            if (Math.Abs(int.Parse(p[0]) - int.Parse(q[0])) > 50 || Math.Abs(int.Parse(p[1]) - int.Parse(q[1])) > 50) return false;
        }
        return true;
    }
}

// Decides what one result does, from the player's economy, the match it closes and its replay. The
// server's place pays; the client's order is only compared with it.
public sealed class Referee(GameTables tables, EconomyLimits limits)
{
    // A run of 300 samples lasts 300 × 50 steps of 0.02 s.
    public const long EmptyRunSeconds = RecordDTO.MaxSamples * RunRecord.SampleInterval / 50;

    public Decision Decide(Economy e, PendingResult pending, ServedMatch? match, bool tutorial, long now) =>
        Judge(e, pending, match, tutorial, now) with { Closes = match };

    // Which open match a result closes. A find-opponent reply the game never got (a time-out, then another
    // search) leaves an older match open whose opponents the player never raced: the match whose served
    // runs give the place the game itself saw is the one raced, and otherwise the newest. Results queued
    // from several matches come oldest first, so while more of the same kind follow in the batch, the
    // oldest such match goes first.
    // A match counts the participants asked for, or those raced when fewer were found: the game races the
    // runs it was served.
    public static ServedMatch? Pair(PendingResult pending, IReadOnlyList<ServedMatch> levelOpen, int laterOfSameKind)
    {
        var p = pending.Result.participants;
        var open = levelOpen.Where(m => m.Participants == p || Opponents.Decode(m.Opponents).Count() + 1 == p).ToList();
        if (open.Count == 0) return null;
        ServedMatch? oldest = null, newest = null;
        foreach (var m in open)
        {
            if (PlaceIn(pending.Check, m, pending.Result.order) != pending.Result.order) continue;
            oldest ??= m;
            newest = m;
        }
        return laterOfSameKind > 0 ? oldest ?? open[0] : newest ?? open[^1];
    }

    // The game's own finish of a run and the server's replay of it may be a few steps apart (the time check
    // allows as much), so near ties may fall either way: within that many steps the game's order stands.
    public const int NearTieSteps = 5;

    // The place a run takes among a match's served runs, as Judge pays it; 0 when it takes none. Runs
    // finishing within NearTieSteps of it are placed as the game says, if its order fits them at all.
    private static int PlaceIn(RunCheck check, ServedMatch match, int claimed)
    {
        var served = Opponents.Decode(match.Opponents).ToArray();
        if (check.Kind is RunKind.Empty or RunKind.NotCompleted) return served.Length + 1;
        if (check.Kind != RunKind.Verified) return 0;
        int mine = check.FinishStep, strict = 1, best = 1, worst = 1;
        foreach (var (step, _) in served)
        {
            if (step < 0) continue;
            if (step < mine) strict++;
            if (step < mine - NearTieSteps) best++;
            if (step <= mine + NearTieSteps) worst++;
        }
        return claimed >= best && claimed <= worst ? claimed : strict;
    }

    private Decision Judge(Economy e, PendingResult pending, ServedMatch? match, bool tutorial, long now)
    {
        var m = pending.Result;
        var check = pending.Check;
        if (tutorial && e.TutorialDone) return Decision.Refused(e, "tutorial already played");
        if (!tutorial && match is null) return Decision.Refused(e, "no open match");
        // From here on the result closes its match (or the tutorial), counted or not.
        if (tutorial) e = e with { TutorialDone = true };
        var served = match is null ? [] : Opponents.Decode(match.Opponents).ToArray();
        var last = served.Length + 1;
        int place;
        switch (check.Kind)
        {
            case RunKind.Rejected:
                return new Decision(e, 0, RunFate.Rejected, check.Verdict);
            case RunKind.Verified when served.Any(o => Opponents.IsCopy(check.Fingerprint, o.Fingerprint)):
                return new Decision(e, 0, RunFate.Rejected, "copy of a served run");
            case RunKind.Verified:
                place = match is null ? 1 : PlaceIn(check, match, m.order);
                break;
            case RunKind.Empty when !tutorial && match is not null && now - match.IssuedAt >= EmptyRunSeconds:
            case RunKind.NotCompleted when !tutorial:
                place = last;
                break;
            default:
                return new Decision(e, 0, RunFate.Rejected, check.Kind == RunKind.Empty ? "empty record of a short race" : "tutorial not completed");
        }
        var after = Pay(e, place, m.participants, m.isVideoWatched && check.Kind == RunKind.Verified, m.isDailyGoldLimitReached, now, out var crowns);
        var note = place == m.order ? "" : $"client order {m.order}, server place {place}";
        return new Decision(after, crowns, check.Kind == RunKind.Verified && !tutorial ? RunFate.Served : RunFate.None, note);
    }

    // Trophies by place, gold for the place in the rank reached (doubled by a watched advert while the
    // day's count allows), within the day's gold limit; crowns by place.
    // A game that says its day's limit is reached waives the gold (it can only ask for less).
    public Economy Pay(Economy e, int place, int participants, bool video, bool waived, long now, out int crowns)
    {
        var day = now / 86400;
        var daily = e.DailyGoldDay == day ? e.DailyGold : 0;
        var videos = e.VideoDay == day ? e.VideoCount : 0;
        var trophy = Rules.TrophyAfter(e.Trophy, place);
        var arena = tables.Config.arenaConfigs[Rules.RankOrder(trophy, tables.Config.arenaConfigs) - 1];
        long gold = Rules.PlaceGold(arena.rewardGolds[0], participants, place);
        var doubled = video && videos < limits.VideosPerDay;
        if (doubled) gold *= 2;
        if (waived) gold = 0;
        if (limits.DailyGold > 0) gold = Math.Clamp(limits.DailyGold - daily, 0, gold);
        gold = Math.Clamp(gold, 0, Economy.MaxGold - Math.Min(e.Gold, Economy.MaxGold));
        crowns = Rules.Crowns(place, participants);
        return e with
        {
            Trophy = trophy, MaxTrophy = Math.Max(e.MaxTrophy, trophy), Gold = e.Gold + gold,
            CrownLevel = Math.Clamp(e.CrownLevel + crowns, 0, Rules.MaxCrownLevel), DailyGold = daily + gold, DailyGoldDay = day,
            VideoCount = videos + (doubled ? 1 : 0), VideoDay = day,
        };
    }
}

// Gold from matches per UTC day (0 = none), and how many watched adverts a day double a race's gold.
public sealed record EconomyLimits(long DailyGold, int VideosPerDay);
