using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Protocol;

// Usage: Flipzon.SyncCrash <data dir> <backend url> finish <level> <time> <record file> | settle
// Boots the game headless against the backend and logs in (registering the first time). "finish" plays the match
// flow's part in the sync with a run recorded beforehand: it opens a match on that level with find-opponent,
// prints "racing" and waits for "go" on its input; at the finish it holds the result and prints "finished"; on
// "close" (the results page closed, its video watched) it settles the match, prints "settled", then "confirmed"
// once the backend has it, and runs until killed. "settle" waits until nothing is left unsent and prints the
// player's id and totals.
if (args.Length < 3 || (args[2] == "finish" ? args.Length != 6 : args[2] != "settle"))
{
    Console.Error.WriteLine("usage: Flipzon.SyncCrash <data dir> <backend url> finish <level> <time> <record file> | settle");
    return 2;
}

using var engine = GameLauncher.NewEngine();
using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(["--data-dir", args[0], "--backend", args[1], "--headless"]));
var hub = session.Hub!;
var user = hub.UserController;
var sync = hub.SyncController;

engine.Tick(1f / 60f); // the boot scene loads the profile
bool loggedIn = false;
if (user.GetUserId() == Flipzon.Game.Player.UserController.UnregisteredUserId) user.Register(ok => loggedIn = ok);
else user.Login(ok => loggedIn = ok);
if (!RunUntil(() => loggedIn)) return Fail("no login");

if (args[2] == "settle")
{
    if (!RunUntil(() => sync.StoredResults.Count == 0 && sync.State == SyncController.SyncState.Idle)) return Fail("results left unsent");
    Say($"user={user.GetUserId()} trophy={user.GetUserTrophy()} gold={user.GetGold()}");
    return 0;
}

// Results an earlier run left go out after the login; the match below queues behind them.
var level = new LevelDTO { id = int.Parse(args[3], CultureInfo.InvariantCulture), version = 1 };
int time = int.Parse(args[4], CultureInfo.InvariantCulture);
string record = File.ReadAllText(args[5]);
const int participants = 4;
const int order = 1; // the server places the run itself
int carId = user.GetSelectedCarId();

// As a player taps play again: the server may still be busy with the match a killed run sent just before.
FindOpponentResponseDTO? opponents = null;
for (int attempt = 1; attempt <= 5 && opponents is not { success: true }; attempt++)
{
    if (attempt > 1)
    {
        Console.Error.WriteLine($"sync crash child: find-opponent failed, attempt {attempt}");
        RunUntil(() => false, seconds: 0.5);
    }
    opponents = null;
    hub.NetworkController.FindOpponentRequest(level, participants, reply => opponents = reply);
    if (!RunUntil(() => opponents != null)) return Fail("no reply to find-opponent");
}
if (opponents is not { success: true }) return Fail("no opponents");
Say("racing");
if (Console.In.ReadLine() != "go") return Fail("not told to finish");

sync.HoldMatchResult(order, record, level, true, time, carId, participants);
Say("finished");
if (Console.In.ReadLine() != "close") return Fail("the results page was not closed");
sync.SyncMatchResult(order, true, record, level, true, time, carId, participants);
Say("settled");
if (RunUntil(() => sync.StoredResults.Count == 0)) Say("confirmed");
RunUntil(() => false, seconds: 120);
return 0;

bool RunUntil(Func<bool> done, double seconds = 60)
{
    var wall = System.Diagnostics.Stopwatch.StartNew();
    while (!done())
    {
        if (wall.Elapsed.TotalSeconds > seconds) return false;
        engine.Tick(1f / 60f);
        Thread.Sleep(1);
    }
    return true;
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

static int Fail(string why)
{
    Console.Error.WriteLine("sync crash child: " + why);
    return 1;
}
