using Flipzon.Engine.Core;
using Flipzon.Engine.Storage;
using Flipzon.Game.Player;

namespace Flipzon.Game.Race.Tutorial;

/// <summary>Decides once, on the first launch, whether the gameplay tutorial is still due.</summary>
public class TutorialController : Component
{
    private Prefs Prefs { get; set; } = null!;

    public const string CompletedKey = "FirstGameplayTutorialCompleted";

    private UserController _user = null!;
    private ConfigController _config = null!;

    public void Init(UserController user, ConfigController config, Prefs prefs)
    {
        Prefs = prefs;
        _user = user;
        _config = config;
    }

    /// <summary>
    /// False exactly once: on the first launch of a build that starts from gameplay, before the key is stored.
    /// Asking marks it done, so a tutorial that was cut short is not offered again.
    /// </summary>
    public bool IsFirstGameplayTutorialCompleted()
    {
        if (!_config.IsStartFromGameplay || _user.GetSessionCount() != 1 || Prefs.HasKey(CompletedKey)) return true;
        Prefs.SetInt(CompletedKey, 1);
        return false;
    }
}
