using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Services;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>One racer of a finished match. <see cref="TimeHundredths"/> is null for a racer who did not finish;
/// <see cref="Paint"/> is the colour an opponent raced in, so its picture matches the car seen on the track.</summary>
public readonly record struct OnlineResultRow(string Nickname, string CountryCode, int CarId, int? TimeHundredths, bool IsPlayer,
                                              Color? Paint = null);

/// <summary>
/// What the results page shows: the racers in finishing order, the player's trophy change and the gold the place
/// pays. A practice race (no backend) pays nothing and changes no trophies.
/// </summary>
public sealed record OnlineResults(IReadOnlyList<OnlineResultRow> Rows, int TrophyDelta, int PlaceGold, bool IsPractice)
{
    /// <summary>
    /// A settled match as the player will have it: the place's trophy change from <paramref name="trophyBefore"/>, and the
    /// place's gold in the rank those trophies lead to (the gold a match pays is this and nothing else).
    /// </summary>
    public static OnlineResults ForMatch(IReadOnlyList<OnlineResultRow> rows, int trophyBefore, RankController rank)
    {
        int order = 0;
        for (int i = 0; i < rows.Count && order == 0; i++) if (rows[i].IsPlayer) order = i + 1;
        if (order == 0) throw new ArgumentException("The finishing order has no row for the player.", nameof(rows));
        int after = RankController.GetTrophyAfterRace(trophyBefore, order);
        var golds = rank.GetRankConfig(rank.GetRankOrder(after), rows.Count).rewardGolds;
        return new OnlineResults(rows, after - trophyBefore, golds[order - 1], IsPractice: false);
    }

    /// <summary>A race against offline runs while the server is out of reach: it pays nothing and changes nothing.</summary>
    public static OnlineResults Practice(IReadOnlyList<OnlineResultRow> rows) => new(rows, 0, 0, IsPractice: true);
}

/// <summary>The texts and pictures of one row of the results list.</summary>
public sealed class OnlineResultRowView
{
    public GameObject Root { get; init; } = null!;
    public Image Face { get; init; } = null!;
    public Text PlaceText { get; init; } = null!;
    public Image CarImage { get; init; } = null!;
    public Image FlagImage { get; init; } = null!;
    public Text NameText { get; init; } = null!;
    public Text TimeText { get; init; } = null!;
}

/// <summary>
/// The page after an online race: the finishing order with every racer's car, flag, name and time (the player's
/// row stands out), the trophy change, and the gold of the place with an advert that doubles it. Closing it
/// hands back whether the advert paid, for the match to be settled with.
/// </summary>
public class OnlineResultsPage : Component
{
    public const int MaxRows = 8;
    public const string ContinueLabel = "CONTINUE";
    public const string DoubleLabel = "▶  x2 GOLD";
    public const string PracticeTitle = "PRACTICE RACE";
    public const string PracticeNotice = "The server could not be reached: no gold, no trophies, nothing is sent.";
    public const string NotFinishedTime = "--.--";
    public static readonly Color RowColor = new(70, 64, 130, 230);
    public static readonly Color PlayerRowColor = new(255, 170, 40);

    private static readonly string[] PlaceTitles =
        { "1ST PLACE!", "2ND PLACE", "3RD PLACE", "4TH PLACE", "5TH PLACE", "6TH PLACE", "7TH PLACE", "8TH PLACE" };

    private OnlineResults? _results;
    private Action<bool>? _onClosed;
    private bool _isRewardedClicked;
    private bool _isVideoWatched;
    private IAdvertisements? _subscribedAds;

    public Canvas Canvas { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;
    public Text TitleText { get; set; } = null!;
    /// <summary>The list's card; it shrinks to the number of racers.</summary>
    public UIRect ListCard { get; set; } = null!;
    public OnlineResultRowView[] Rows { get; set; } = Array.Empty<OnlineResultRowView>();
    public GameObject RewardParent { get; set; } = null!;
    public Text TrophyText { get; set; } = null!;
    /// <summary>"▲" for trophies won, "▼" for trophies lost, hidden for none.</summary>
    public Text TrophyArrow { get; set; } = null!;
    public Text GoldText { get; set; } = null!;
    public Text PracticeText { get; set; } = null!;
    /// <summary>The card holding the practice notice, in the reward card's place.</summary>
    public GameObject PracticeParent { get; set; } = null!;
    public Button DoubleButton { get; set; } = null!;
    public Button ContinueButton { get; set; } = null!;

    public IAdvertisements Advertisements { get; set; } = NoAdvertisements.Instance;
    /// <summary>The car pictures; rows show none without it.</summary>
    public GarageController? Garage { get; set; }
    public CountryFlagController? Flags { get; set; }

    public bool IsShown => GameObject.ActiveSelf;
    public bool IsVideoWatched => _isVideoWatched;
    /// <summary>The player's place, 1-based; 0 when the rows hold no player.</summary>
    public int MyOrder { get; private set; }
    /// <summary>The gold shown for the place: twice the place's reward once the advert has paid.</summary>
    public int ShownGold { get; private set; }

    /// <param name="onClosed">called once when the player leaves the page, with whether the doubling advert paid</param>
    public void Show(OnlineResults results, Action<bool> onClosed)
    {
        if (results.Rows.Count is 0 or > MaxRows)
            throw new ArgumentException($"A match has 1 to {MaxRows} racers, not {results.Rows.Count}.", nameof(results));
        _results = results;
        _onClosed = onClosed;
        _isRewardedClicked = false;
        _isVideoWatched = false;
        MyOrder = 0;

        Canvas.Enabled = true;
        CanvasGroup.Interactable = true;
        CanvasGroup.Alpha = 0f;
        GameObject.SetActive(true);
        CanvasGroup.Fade(1f, 0.5f);

        FillRows(results.Rows);
        TitleText.Value = MyOrder > 0 ? PlaceTitles[MyOrder - 1] : "RESULTS";

        bool pays = !results.IsPractice;
        RewardParent.SetActive(pays);
        PracticeParent.SetActive(!pays);
        ShownGold = pays ? results.PlaceGold : 0;
        if (pays)
        {
            TrophyText.Value = TrophyLabel(results.TrophyDelta);
            TrophyText.Color = results.TrophyDelta > 0 ? UIPalette.Green : results.TrophyDelta < 0 ? UIPalette.Red : UIPalette.TextMuted;
            TrophyArrow.Value = results.TrophyDelta > 0 ? "▲" : "▼";
            TrophyArrow.Color = TrophyText.Color;
            TrophyArrow.GameObject.SetActive(results.TrophyDelta != 0);
            GoldText.Value = GoldLabel(ShownGold);
        }
        DoubleButton.GameObject.SetActive(pays && results.PlaceGold > 0 && Advertisements.IsRewardedOfferReady());
        ContinueButton.GameObject.SetActive(true);
        StackUnderList(results.Rows.Count);
    }

    /// <summary>Everything under the list follows its bottom, so a short list or a missing offer leaves no hole.</summary>
    private void StackUnderList(int rows)
    {
        float height = OnlineResultsPageBuilder.ListHeight(rows);
        ListCard.SetSize(ListCard.SizeDelta.X, height);
        float y = ListCard.AnchoredPosition.Y - height - OnlineResultsPageBuilder.StackGap - OnlineResultsPageBuilder.RewardHeight * 0.5f;
        MoveY(RewardParent, y);
        MoveY(PracticeParent, y);
        y -= OnlineResultsPageBuilder.RewardHeight * 0.5f + OnlineResultsPageBuilder.StackGap + OnlineResultsPageBuilder.ButtonHeight * 0.5f;
        if (DoubleButton.GameObject.ActiveSelf)
        {
            MoveY(DoubleButton.GameObject, y);
            y -= OnlineResultsPageBuilder.ButtonHeight + OnlineResultsPageBuilder.StackGap;
        }
        MoveY(ContinueButton.GameObject, y);
    }

    private void FillRows(IReadOnlyList<OnlineResultRow> rows)
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            var view = Rows[i];
            bool used = i < rows.Count;
            view.Root.SetActive(used);
            if (!used) continue;
            var row = rows[i];
            if (row.IsPlayer && MyOrder == 0) MyOrder = i + 1;
            view.PlaceText.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            view.NameText.Value = row.Nickname;
            view.TimeText.Value = TimeLabel(row.TimeHundredths);
            view.Face.Color = row.IsPlayer ? PlayerRowColor : RowColor;
            view.Face.BorderColor = row.IsPlayer ? Color.White : UIPalette.PanelBorder;
            view.CarImage.Sprite = row.Paint is { } paint ? PaintedPicture(row.CarId, paint) : Garage?.GetCarSprite(row.CarId);
            if (Flags != null) view.FlagImage.Sprite = Flags.GetCountryFlag(row.CountryCode);
        }
    }

    private readonly Dictionary<(int car, Color paint), Sprite> _painted = new();

    /// <summary>A car's picture in an opponent's paint, drawn the first time a match shows it and kept for the next.</summary>
    private Sprite? PaintedPicture(int carId, Color paint)
    {
        if (Garage == null) return null;
        if (!_painted.TryGetValue((carId, paint), out var sprite))
            _painted[(carId, paint)] = sprite = Cars.CarPicture.Draw(Garage.GetCarFromId(carId).Look with { Paint = paint });
        return sprite;
    }

    private static void MoveY(GameObject obj, float y)
    {
        var rect = obj.GetComponent<UIRect>()!;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    /// <summary>"+20", "-10", "0".</summary>
    public static string TrophyLabel(int delta) =>
        delta > 0 ? "+" + delta.ToString(CultureInfo.InvariantCulture) : delta.ToString(CultureInfo.InvariantCulture);

    public static string GoldLabel(int gold) => "+" + gold.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Seconds with hundredths ("42.07"), minutes in front from a minute on ("1:02.50").</summary>
    public static string TimeLabel(int? hundredths)
    {
        if (hundredths is not { } t || t < 0) return NotFinishedTime;
        int minutes = t / 6000, seconds = t / 100 % 60, rest = t % 100;
        return minutes > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{rest:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{seconds}.{rest:00}");
    }

    public void OnDoubleButtonClicked()
    {
        if (_isRewardedClicked || _results == null) return;
        _isRewardedClicked = true;
        _subscribedAds = Advertisements;
        _subscribedAds.OnRewardedAdRewarded.Subscribe(OnAdRewarded);
        _subscribedAds.OnRewardedAdClosed.Subscribe(OnAdClosed);
        _subscribedAds.ShowRewardedVideo();
    }

    private void OnAdRewarded()
    {
        _subscribedAds?.OnRewardedAdRewarded.Unsubscribe(OnAdRewarded);
        _isVideoWatched = true;
        ShownGold = 2 * _results!.PlaceGold;
        GoldText.Value = GoldLabel(ShownGold);
    }

    private void OnAdClosed()
    {
        Unsubscribe();
        DoubleButton.GameObject.SetActive(false);
        // The spent offer leaves no hole: CONTINUE moves up into its place.
        if (_results != null) StackUnderList(_results.Rows.Count);
    }

    public void OnContinueButtonClicked()
    {
        if (_onClosed == null) return;
        Unsubscribe();
        Canvas.Enabled = false;
        CanvasGroup.Interactable = false;
        GameObject.SetActive(false);
        var done = _onClosed;
        _onClosed = null;
        done(_isVideoWatched);
    }

    private void Unsubscribe()
    {
        _subscribedAds?.OnRewardedAdRewarded.Unsubscribe(OnAdRewarded);
        _subscribedAds?.OnRewardedAdClosed.Unsubscribe(OnAdClosed);
        _subscribedAds = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
