using System.Collections;
using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Routines;
using Flipzon.Engine.UI;
using Flipzon.Game.Backend;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;

namespace Flipzon.Game.Race.Online;

/// <summary>What the waiting popup needs of the match-making: the search, its result, and the start.</summary>
public interface IMatchMaking
{
    void FindOpponents(Action<bool> callback, int participantCount, int forLevel);
    List<OpponentDTO> GetOpponents();
    void StartMatch();
}

/// <summary>
/// The wait for opponents: the player's own card, the gold each place pays, and one slot per opponent that
/// turns from a spinner into the opponent's car, name, flag and trophies as they arrive. A second after the
/// last one the match starts. A failed search (or one that found nobody) turns into the no-connection popup.
/// </summary>
public class FindOpponentPopup : Popup
{
    public const float StartDelay = 1f;
    /// <summary>Between two opponents appearing in their slots.</summary>
    public const float RevealInterval = 0.2f;
    /// <summary>The level is drawn at random.</summary>
    public const int AnyLevel = -1;
    public const string MyDefaultName = "YOU";

    private int _filled;
    private bool _received;

    public GameObject[] OpponentParents { get; set; } = Array.Empty<GameObject>();
    public GameObject[] Loaders { get; set; } = Array.Empty<GameObject>();
    public NicknameDisplayer[] OpponentNicknames { get; set; } = Array.Empty<NicknameDisplayer>();
    public Text[] OpponentTrophies { get; set; } = Array.Empty<Text>();
    public Image[] OpponentCarImages { get; set; } = Array.Empty<Image>();
    public NicknameDisplayer MyNickname { get; set; } = null!;
    public Text MyTrophy { get; set; } = null!;
    public Image MyCarImage { get; set; } = null!;
    /// <summary>The gold of place j + 1.</summary>
    public Text[] RewardTexts { get; set; } = Array.Empty<Text>();
    public Button CloseButton { get; set; } = null!;

    // Handed by the popup manager before Init.
    public UserController User { get; set; } = null!;
    public GarageController Garage { get; set; } = null!;
    public RankController Rank { get; set; } = null!;
    /// <summary>Searches and starts the match; without it the popup only waits for <see cref="OnOpponentReceived"/>.</summary>
    public IMatchMaking? MatchMaking { get; set; }

    public int ParticipantCount { get; private set; }
    /// <summary>Slots showing an opponent.</summary>
    public int FilledCount => _filled;
    public bool IsStarting { get; private set; }

    public void Init(int participantCount)
    {
        ParticipantCount = participantCount;
        _filled = 0;
        for (int i = 0; i < Loaders.Length; i++)
        {
            Loaders[i].SetActive(true);
            OpponentParents[i].SetActive(false);
        }

        var golds = Rank.GetRankConfig(Rank.GetCurrentRankOrder(), participantCount).rewardGolds;
        for (int j = 0; j < RewardTexts.Length; j++)
            RewardTexts[j].Value = j < golds.Length ? golds[j].ToString(CultureInfo.InvariantCulture) : "0";

        // A player who has not picked a name yet still gets a readable card.
        string nickname = User.GetNickname();
        MyNickname.InitUser(string.IsNullOrWhiteSpace(nickname) ? MyDefaultName : nickname, User.GetCountryCode());
        MyTrophy.Value = User.GetUserTrophy().ToString(CultureInfo.InvariantCulture);
        MyCarImage.Sprite = Garage.GetCarSprite(User.GetSelectedCarId());

        MatchMaking?.FindOpponents(OnOpponentReceived, participantCount, AnyLevel);
    }

    public void OnOpponentReceived(bool success)
    {
        // The answer may come after this popup was replaced, or twice; only the first one counts.
        if (_received || GameObject.IsDestroyed || IsHiding) return;
        _received = true;
        var opponents = success ? MatchMaking?.GetOpponents() : null;
        if (!success || (MatchMaking != null && (opponents == null || opponents.Count == 0)))
        {
            Log.Warning(success ? "FindOpponent found nobody" : "FindOpponent failed");
            Manager.ShowNoConnectionPopup();
            return;
        }
        StartRoutine(RevealAndStart(opponents));
    }

    /// <summary>The player gives up waiting: the popup closes and no match starts from it.</summary>
    public void OnCloseButtonClicked()
    {
        if (IsStarting) return;
        PlayClickButtonAudio();
        Close();
    }

    /// <summary>Puts an opponent into the next free slot; false when every slot is taken.</summary>
    public bool AddOpponent(OpponentDTO opponent)
    {
        if (_filled >= OpponentParents.Length) return false;
        int i = _filled++;
        Loaders[i].SetActive(false);
        OpponentParents[i].SetActive(true);
        OpponentNicknames[i].InitUser(opponent.nickname, opponent.country);
        OpponentTrophies[i].Value = opponent.trophy.ToString(CultureInfo.InvariantCulture);
        OpponentCarImages[i].Sprite = Garage.GetCarSprite(opponent.carId);
        return true;
    }

    private IEnumerator RevealAndStart(List<OpponentDTO>? opponents)
    {
        for (int i = 0; opponents != null && i < opponents.Count && _filled < OpponentParents.Length; i++)
        {
            if (i > 0) yield return new WaitForSeconds(RevealInterval);
            AddOpponent(opponents[i]);
        }
        // Fewer opponents than slots: the race runs with those found, the empty slots stop spinning.
        for (int i = _filled; i < Loaders.Length; i++) Loaders[i].SetActive(false);
        yield return new WaitForSeconds(StartDelay);
        // Closed by the player (or replaced) while waiting: no match.
        if (IsHiding || GameObject.IsDestroyed) yield break;
        IsStarting = true;
        MatchMaking?.StartMatch();
        Close();
    }
}
