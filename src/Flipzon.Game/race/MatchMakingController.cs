using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;
using Flipzon.Game.App;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Flipzon.Game.Menu;
using Flipzon.Game.Progression;
using Flipzon.Game.Race.Online;

namespace Flipzon.Game.Race;

/// <summary>
/// The online match from the play button to its settlement: picks one of the eight race levels, asks the backend
/// for opponents, opens "GameplayScene" for the match and settles it (trophies, gold, crowns, rank-up, result
/// sync). It lives with the hub because a match begins in one scene and ends in another.
/// When the backend cannot be reached the match becomes a practice race against offline opponents: it pays
/// nothing, changes no trophy and sends nothing.
/// </summary>
public class MatchMakingController : Component, IMatchMaking
{
    public const int MAX_LEVEL = 8;
    /// <summary>The first-match tutorial: the player and three offline opponents.</summary>
    public const int TutorialParticipants = 4;

    private UserController _user = null!;
    private NetworkController _network = null!;
    private RankController _ranks = null!;
    private SyncController _sync = null!;
    private GiftController _gifts = null!;
    private SceneLoadingController _scenes = null!;
    private OfflineRecordController? _offline;

    private List<OpponentDTO>? _opponents;
    private LevelFile? _loadedLevel;
    private LevelDTO _levelInfo = new();
    private int _lastPlayedLevelId;
    private bool _matchCanceled;
    private int _participantCount;
    private int _requestId;

    public bool IsPlayingTutorialLevel { get; private set; }
    /// <summary>The current match races offline opponents because the backend could not be reached.</summary>
    public bool IsPractice { get; private set; }
    /// <summary>True from <see cref="StartMatch"/> until the match is settled: the race scene plays it.</summary>
    public bool IsMatchUnderWay { get; private set; }
    public int ParticipantCount => _participantCount;
    public int LoadedLevelId => _lastPlayedLevelId;
    public LevelDTO LevelInfo => _levelInfo;

    /// <summary>Takes each match's crowns as tournament points; the hub hands it over.</summary>
    public TournamentController? Tournament { get; set; }

    /// <summary>The result of the last settled match, for whoever reports it.</summary>
    public MatchSettlement? LastSettlement { get; private set; }

    /// <param name="offline">the offline opponents a practice race draws from; null leaves no practice</param>
    public void Init(UserController user, NetworkController network, RankController ranks, SyncController sync,
        GiftController gifts, SceneLoadingController scenes, OfflineRecordController? offline)
    {
        _user = user;
        _network = network;
        _ranks = ranks;
        _sync = sync;
        _gifts = gifts;
        _scenes = scenes;
        _offline = offline;
    }

    /// <summary>What the last settled match leaves for the menu's rank animation.</summary>
    public Menu.RankHandOver RankHandOver { get; } = new();

    public List<OpponentDTO> GetOpponents() => _opponents ?? new List<OpponentDTO>();
    public LevelFile? GetLoadedLevel() => _loadedLevel;

    /// <summary>Draws 1..8, never the level of the previous match.</summary>
    public int ChooseRandomLevel()
    {
        int id;
        do id = GameObject.Engine.Random.Range(0, MAX_LEVEL) + 1;
        while (id == _lastPlayedLevelId);
        return id;
    }

    private void LoadLevel(int levelId)
    {
        _lastPlayedLevelId = levelId;
        _loadedLevel = TryLoad(LevelLoader.LevelResource(levelId));
    }

    private static LevelFile? TryLoad(string resource)
    {
        try { return LevelLoader.Load(resource); }
        catch (LevelFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Chooses the level (-1 = random) and asks for <paramref name="participantCount"/> - 1 opponents. Calls back
    /// true with the opponents stored (fewer than asked is still a match), false when the backend found none.
    /// An unreachable backend gives a practice match against offline opponents when there are any.
    /// </summary>
    public void FindOpponents(Action<bool> callback, int participantCount, int forLevel)
    {
        LoadLevel(forLevel == -1 ? ChooseRandomLevel() : forLevel);
        _levelInfo = new LevelDTO { id = _loadedLevel?.Id ?? _lastPlayedLevelId, version = _loadedLevel?.Version ?? 1 };
        _opponents = null;
        _participantCount = participantCount;
        IsPractice = false;
        int request = ++_requestId;
        _network.FindOpponentRequest(_levelInfo, participantCount, response =>
        {
            // A later search replaced this one.
            if (request != _requestId) return;
            Log.Info($"FindOpponents: success {response.success}, {response.opponents?.Count ?? 0} opponents");
            if (!response.success)
            {
                var offline = _offline?.FindOpponents(participantCount - 1, _lastPlayedLevelId);
                if (offline == null || offline.Count == 0)
                {
                    callback(false);
                    return;
                }
                Log.Info("FindOpponents: backend unreachable, practice race against offline opponents");
                IsPractice = true;
                _opponents = Limit(offline, participantCount - 1);
                _participantCount = _opponents.Count + 1;
                callback(true);
                return;
            }
            var found = response.opponents ?? new List<OpponentDTO>();
            if (found.Count == 0)
            {
                callback(false);
                return;
            }
            _opponents = Limit(found, participantCount - 1);
            // A reply with fewer opponents than asked races those found.
            _participantCount = _opponents.Count + 1;
            callback(true);
        });
    }

    private static List<OpponentDTO> Limit(IReadOnlyList<OpponentDTO> all, int max)
    {
        var list = new List<OpponentDTO>(Math.Min(all.Count, max));
        for (int i = 0; i < all.Count && list.Count < max; i++)
            if (all[i] != null) list.Add(all[i]);
        return list;
    }

    /// <summary>Opens the race scene for the found match; one earlier cancel swallows this start.</summary>
    public void StartMatch()
    {
        if (_matchCanceled)
        {
            _matchCanceled = false;
            return;
        }
        if (_opponents == null) return;
        _user.SetLastPlayedLevel(_levelInfo);
        _user.SetUserInGame(true);
        IsMatchUnderWay = true;
        _scenes.OpenScene(SceneNames.GameplayScene);
    }

    public void CancelFirstMatchWillStart() => _matchCanceled = true;

    /// <summary>
    /// Opens the race scene for the first-match tutorial: the tutorial level (reported as version 1 whatever its
    /// file says) against offline opponents; it is settled like any match.
    /// </summary>
    public void StartFirstGameplayTutorial()
    {
        _lastPlayedLevelId = 0;
        _loadedLevel = TryLoad(LevelLoader.TutorialResource);
        _levelInfo = new LevelDTO { id = _loadedLevel?.Id ?? 0, version = 1 };
        _opponents = Limit(_offline?.FindOpponents(TutorialParticipants - 1, 0) ?? new List<OpponentDTO>(), TutorialParticipants - 1);
        _participantCount = _opponents.Count + 1;
        IsPractice = false;
        IsPlayingTutorialLevel = true;
        _user.SetUserInGame(true);
        IsMatchUnderWay = true;
        _scenes.OpenScene(SceneNames.GameplayScene);
    }

    /// <summary>The new trophy count for finishing in place <paramref name="myOrder"/>; moves the win streak.</summary>
    public int CalculateTrophy(int myOrder)
    {
        if (myOrder == 1) _user.IncreaseUserWinSequence();
        else _user.ResetUserWinSequence();
        return RankController.GetTrophyAfterRace(_user.GetUserTrophy(), myOrder);
    }

    private int PlaceGold(int rank, int participantCount, int myOrder)
    {
        var golds = _ranks.GetRankConfig(rank, participantCount).rewardGolds;
        return myOrder >= 1 && myOrder <= golds.Length ? golds[myOrder - 1] : 0;
    }

    /// <summary>
    /// The player's race is over and the results page opens: the result is kept on disk now, so a game closed on
    /// that page still reports the match (without the page's video). Practice keeps nothing.
    /// </summary>
    public void OnMatchFinished(int myOrder, string record, int time, int carId, int participantCount, bool isCompleted)
    {
        if (IsPractice) return;
        _sync.HoldMatchResult(Math.Clamp(myOrder, 1, Math.Max(1, participantCount)), record, _levelInfo, isCompleted, time, carId,
            participantCount);
    }

    /// <summary>
    /// Settles the finished match: result queued for the backend, trophies, gold for the place (twice with the
    /// video), crowns, the menu's hand-over values. A practice match only clears the in-game mark.
    /// A wrecked run goes as not completed: the backend counts it as the last place.
    /// </summary>
    public void OnMatchEnded(int myOrder, bool isVideoWatched, string record, int time, int carId, int participantCount,
        bool isCompleted = true)
    {
        IsPlayingTutorialLevel = false;
        IsMatchUnderWay = false;
        myOrder = Math.Clamp(myOrder, 1, Math.Max(1, participantCount));
        if (IsPractice)
        {
            _user.SetUserInGame(false);
            RankHandOver.DeltaTrophy = 0;
            LastSettlement = new MatchSettlement(myOrder, participantCount, 0, 0, 0, true);
            return;
        }
        _sync.SyncMatchResult(myOrder, isVideoWatched, record, _levelInfo, isCompleted, time, carId, participantCount);
        int old = _user.GetUserTrophy();
        int now = CalculateTrophy(myOrder);
        _user.SetUserTrophy(now);
        _user.SetUserInGame(false);

        int g = PlaceGold(_ranks.GetCurrentRankOrder(), participantCount, myOrder);
        int reward = isVideoWatched ? g * 2 : g;
        _user.SetDailyReceivedGold(_user.GetDailyReceivedGold() + reward);
        _user.SetGold(_user.GetGold() + reward);

        int crowns = GiftController.GetCrownAmountForRace(myOrder, participantCount);
        _gifts.SetCrownLevel(_gifts.CrownLevel + crowns);
        if (Tournament != null) Tournament.MyPoint += crowns;

        RankHandOver.DeltaTrophy = now - old;
        if (_ranks.CheckRankUp(now)) RankHandOver.ShowRankUpCelebration = true;
        LastSettlement = new MatchSettlement(myOrder, participantCount, now - old, reward, crowns, false);
    }
}

/// <summary>What one match brought: place, trophy change, gold paid for the place, crowns.</summary>
public readonly record struct MatchSettlement(int Order, int Participants, int DeltaTrophy, int Gold, int Crowns, bool IsPractice);
