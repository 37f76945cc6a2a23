using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The passed page's reward taken apart: gold picked, flips and the level's base, each row counting up in turn
/// while coins fly from it into the reward's coin, which pops as they land. The total beside the coin is the
/// page's own and shows at once; this only tells where it came from. Texts and coins are made with the page.
/// </summary>
public sealed class EndGameRewardBreakdown : Component
{
    public const float StartDelay = 0.45f;
    public const float RowSeconds = 0.55f;
    public const float CoinFlightSeconds = 0.45f;
    public const int CoinsPerRow = 4;

    public static readonly string[] Captions = ["GOLD PICKED", "FLIPS", "LEVEL"];

    private readonly int[] _values = new int[3];
    private readonly int[] _shown = new int[3];
    private readonly float[] _coinStart = new float[CoinsPerRow * 3];
    private bool _pending;
    private float _age = -1f;

    public EndGamePage Page { get; set; } = null!;
    public Text[] ValueTexts { get; set; } = [];
    public UIRect[] Rows { get; set; } = [];
    public UIRect[] Coins { get; set; } = [];
    /// <summary>Where the coins land: the reward's coin, which pops for each.</summary>
    public UIRect Target { get; set; } = null!;

    /// <summary>Gold picked, flips and base as the page's reward adds them up.</summary>
    public static (int gold, int flips, int level) Parts(int goldPicked, int flips) => (goldPicked * 10, flips * 10, 40);

    public bool IsCounting => _age >= 0f;

    protected override void OnEnable() => _pending = true;

    private void Begin()
    {
        var (gold, flips, level) = Parts(Page.GoldPicked, Page.Flips);
        _values[0] = gold;
        _values[1] = flips;
        _values[2] = level;
        for (int i = 0; i < 3; i++) Show(i, 0);
        for (int i = 0; i < Coins.Length; i++)
        {
            Coins[i].GameObject.SetActive(false);
            int row = i / CoinsPerRow;
            // A row with nothing to give sends no coins.
            _coinStart[i] = _values[row] > 0 ? StartDelay + row * RowSeconds + (i % CoinsPerRow) * RowSeconds / CoinsPerRow : -1f;
        }
        _age = 0f;
    }

    protected override void Update()
    {
        if (_pending)
        {
            _pending = false;
            if (!Page.IsLevelPassed) { _age = -1f; return; }
            Begin();
        }
        if (_age < 0f) return;
        _age += Time.UnscaledDelta;
        bool done = true;
        for (int i = 0; i < 3; i++)
        {
            float t = Math.Clamp((_age - StartDelay - i * RowSeconds) / RowSeconds, 0f, 1f);
            // Ease out: quick at first, settling on the value.
            Show(i, (int)MathF.Round(_values[i] * (1f - (1f - t) * (1f - t))));
            if (t < 1f) done = false;
        }
        float pop = 1f;
        for (int i = 0; i < Coins.Length; i++)
        {
            if (_coinStart[i] < 0f) continue;
            float t = (_age - _coinStart[i]) / CoinFlightSeconds;
            var coin = Coins[i];
            bool flying = t >= 0f && t < 1f;
            if (coin.GameObject.ActiveSelf != flying) coin.GameObject.SetActive(flying);
            if (t < 1f) done = false;
            if (t >= 1f && t < 1.35f) pop = Math.Max(pop, 1f + 0.25f * (1f - (t - 1f) / 0.35f));
            if (!flying) continue;
            // Rows, coins and the target share one space: the card's middle.
            var from = Rows[i / CoinsPerRow].AnchoredPosition + new Vector2(100f, 0f);
            var to = Target.AnchoredPosition;
            // An arc up and over into the coin.
            var p = Vector2.Lerp(from, to, t * t);
            p.Y += MathF.Sin(t * MathF.PI) * 40f;
            coin.AnchoredPosition = p;
            coin.FeedbackScale = 1f - 0.35f * t;
        }
        Target.FeedbackScale = pop;
        if (done) _age = -1f;
    }

    private void Show(int row, int value)
    {
        if (_shown[row] == value && ValueTexts[row].Value.Length > 0) return;
        _shown[row] = value;
        ValueTexts[row].Value = Plus(value);
    }

    private static readonly string?[] PlusCache = new string?[2048];

    /// <summary>"+1,230": made once per number, so counting up again allocates nothing.</summary>
    internal static string Plus(int value)
    {
        if (value < 0 || value >= PlusCache.Length) return "+" + value.ToString("N0", CultureInfo.InvariantCulture);
        return PlusCache[value] ??= "+" + value.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Adds the rows and the flying coins to the reward card; the coins share the card's space.</summary>
    public static EndGameRewardBreakdown Build(EndGamePage page, Transform gold, UIRect coin)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var rowsHolder = UIFactory.Rect("Breakdown", gold, centre, Vector2.Zero, new Vector2(260f, 100f));
        var rows = new UIRect[3];
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var row = UIFactory.Rect("Row" + i, rowsHolder.Transform, centre, new Vector2(0f, -22f - i * 28f), new Vector2(250f, 26f));
            var caption = UIFactory.Label("Caption", row.Transform, Captions[i], 16f, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(150f, 24f),
                                          UIPalette.TextMuted, outline: false, pivot: new Vector2(0f, 0.5f));
            caption.Alignment = UIAlignment.MiddleLeft;
            texts[i] = UIFactory.Label("Value", row.Transform, "+0", 18f, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100f, 24f),
                                       UIPalette.Gold, outline: false, pivot: new Vector2(1f, 0.5f));
            texts[i].Alignment = UIAlignment.MiddleRight;
            rows[i] = row;
        }
        var coins = new UIRect[CoinsPerRow * 3];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = UIFactory.Coin("FlyingCoin", rowsHolder.Transform, centre, Vector2.Zero, 22f).RectTransform;
            coins[i].GameObject.SetActive(false);
        }
        return gold.GameObject.AddComponent<EndGameRewardBreakdown>(b =>
        {
            b.Page = page;
            b.ValueTexts = texts;
            b.Rows = rows;
            b.Coins = coins;
            b.Target = coin;
        });
    }
}
