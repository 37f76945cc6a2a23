using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Backend;

/// <summary>The standings popup: the weekly tournament, the global board and the country board, one tab at a time.</summary>
public class LeaderboardPopup : Popup
{
    public const int WeeklyTab = 0, GlobalTab = 1, LocalTab = 2;

    public GameObject WeeklyTournamentTab { get; set; } = null!;
    public GameObject GlobalLeaderboardTab { get; set; } = null!;
    public GameObject LocalLeaderboardTab { get; set; } = null!;
    public GameObject TournamentPreloader { get; set; } = null!;
    public LeaderboardBoardView GlobalView { get; set; } = null!;
    public LeaderboardBoardView LocalView { get; set; } = null!;
    /// <summary>The tab buttons, lit for the tab shown.</summary>
    public Image[] TabFaces { get; set; } = [];
    public Text RemainingTimeText { get; set; } = null!;
    public LeaderboardController Leaderboard { get; set; } = null!;

    public int CurrentTab { get; private set; } = -1;
    private bool _centred;

    /// <summary>The tab shown first.</summary>
    public void Init(int tab)
    {
        CurrentTab = -1;
        Show(tab);
    }

    protected override void Start()
    {
        Leaderboard.OnBoardChanged += OnBoardChanged;
        if (Leaderboard.CurrentLeaderboardAvailable) OnBoardChanged();
        else Leaderboard.GetCurrentLeaderboard();
    }

    protected override void OnDestroy()
    {
        if (Leaderboard != null) Leaderboard.OnBoardChanged -= OnBoardChanged;
    }

    private void OnBoardChanged()
    {
        if (!Leaderboard.CurrentLeaderboardAvailable && Leaderboard.GlobalBoard.Count == 0 && Leaderboard.LocalBoard.Count == 0)
        {
            // Cleared under the open popup (results went out): the boards are asked again, with the new standings.
            _centred = false;
            Leaderboard.GetCurrentLeaderboard();
            return;
        }
        var left = Leaderboard.GetLeaderboardRemainingTime();
        RemainingTimeText.Value = left <= TimeSpan.Zero ? "Ends soon" : $"Ends in {(int)left.TotalDays}d {left.Hours}h {left.Minutes}m";
        if (_centred || !Leaderboard.CurrentLeaderboardAvailable) return;
        _centred = true;
        GlobalView.CentreOnMe();
        LocalView.CentreOnMe();
    }

    public void OnTabClicked(int tab)
    {
        if (TournamentPreloader.ActiveInHierarchy) return;
        Show(tab);
    }

    private void Show(int tab)
    {
        if (tab is < WeeklyTab or > LocalTab) return;
        CurrentTab = tab;
        WeeklyTournamentTab.SetActive(tab == WeeklyTab);
        GlobalLeaderboardTab.SetActive(tab == GlobalTab);
        LocalLeaderboardTab.SetActive(tab == LocalTab);
        for (int i = 0; i < TabFaces.Length; i++) TabFaces[i].Color = i == tab ? UIPalette.Orange : UIPalette.PanelLight;
        RemainingTimeText.GameObject.SetActive(tab != WeeklyTab);
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        // Closing clears the boards; this popup does not ask for them again.
        Leaderboard.OnBoardChanged -= OnBoardChanged;
        Leaderboard.ClearLeaderboard();
        Manager.CloseActivePopup(true, null);
    }
}
