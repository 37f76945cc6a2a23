using Flipzon.Engine.Core;
using Flipzon.Game.App;
using Flipzon.Game.Services;

// Usage: Flipzon.SwitchCrash <data dir> seed | switch | show
// Boots the game headless on the data folder. "seed" leaves the old profile (user "old-user", 777 gold) and exits;
// "switch" opens the account-switch alert for "new-user", prints "accepting", presses OK, prints "restarted" once
// the game has booted again and runs until killed; "show" prints the profile the game starts with.
if (args.Length != 2 || args[1] is not ("seed" or "switch" or "show"))
{
    Console.Error.WriteLine("usage: Flipzon.SwitchCrash <data dir> seed | switch | show");
    return 2;
}

using var engine = GameLauncher.NewEngine();
using var session = GameLauncher.Launch(engine, LaunchOptions.Parse(["--data-dir", args[0], "--headless"]));
RunUntil(() => engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
var hub = session.Hub!;

switch (args[1])
{
    case "seed":
        hub.UserController.ResetUserForFacebookLogin("old-user", "old-pass");
        hub.UserController.SetIsFbLoggedIn(false);
        hub.UserController.SetGold(777);
        hub.UserController.SaveCurrentUser(true);
        return 0;
    case "show":
        var u = hub.UserController;
        Console.Out.WriteLine($"{u.GetUserId()} {u.GetUserPassword()} {u.GetGold()} {u.GetIsFbLoggedIn()}");
        return 0;
}

hub.PopupController.ShowFacebookAlertPopup("token", "new-user", "new-pass", "Other", 42);
RunUntil(() => hub.PopupController.ActivePopup is FacebookAlertPopup { IsHiding: false });
var alert = (FacebookAlertPopup)hub.PopupController.ActivePopup!;
Say("accepting");
alert.OnOkButtonClicked();
RunUntil(() => session.Hub != null && session.Hub != hub && engine.Scenes.ActiveScene.Name == SceneNames.GameplayScene);
Say("restarted");
RunUntil(() => false, 120);
return 0;

void RunUntil(Func<bool> done, double seconds = 30)
{
    var wall = System.Diagnostics.Stopwatch.StartNew();
    while (!done() && wall.Elapsed.TotalSeconds < seconds) engine.Tick(1f / 60f);
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}
