using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Routines;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// The bar above the menu pages: gold (with thousands separators) and trophies. Awarded gold flies in as five
/// coins that each add a fifth to the display and shake the gold icon; then the display shows the real gold.
/// </summary>
public class TopBarUI : Component
{
    public const int CoinCount = 5;

    private UserController? _userController;
    private ObjectPool<Image>? _coinPool;
    private bool _isFrozen;
    private Tween? _labelTween;

    public Func<Transform, Image> CollectItem { get; set; } = null!;
    public UIRect CollectStartPosition { get; set; } = null!;
    public Image GoldImage { get; set; } = null!;
    public Transform CoinParent { get; set; } = null!;
    public UIRect CollectAmountParent { get; set; } = null!;
    public Text CollectAmountText { get; set; } = null!;
    public Text GoldText { get; set; } = null!;
    public Text TrophyText { get; set; } = null!;
    public UserController? UserController { get; set; }

    /// <summary>The gold amount on display, which lags the profile while coins fly.</summary>
    public int DisplayedGold { get; private set; }
    public bool IsFrozen => _isFrozen;

    protected override void Awake() => _userController = UserController;

    protected override void Start()
    {
        _coinPool = new ObjectPool<Image>(() => CollectItem(CoinParent), c => c.GameObject.SetActive(true), c => c.GameObject.SetActive(false));
        UpdateTrophy();
        var warm = new Image[10];
        for (int i = 0; i < warm.Length; i++) warm[i] = _coinPool.Get();
        foreach (var coin in warm) _coinPool.Release(coin);
        UpdateGold();
    }

    public void UpdateTrophy()
    {
        if (_userController != null) TrophyText.Value = _userController.GetUserTrophy().ToString();
    }

    public void UpdateGold()
    {
        if (_isFrozen || _userController == null) return;
        ShowGold(_userController.GetGold());
    }

    public void FreezeGoldUI(bool freeze)
    {
        _isFrozen = freeze;
        if (!freeze) UpdateGold();
    }

    public void CollectCoin(int amount)
    {
        StartRoutine(CoinRoutine(amount / CoinCount));
        _labelTween?.Kill();
        CollectAmountText.Value = "+" + amount;
        CollectAmountText.Alpha = 1f;
        var label = CollectAmountParent;
        label.Transform.SetScale(0f);
        label.AnchoredPosition = Vector2.Zero;
        label.GameObject.SetActive(true);
        label.Transform.ScaleTo(1f, 0.2f, Ease.OutQuad);
        // One world unit is 100 canvas units on this bar.
        label.MoveAnchorY(100f, 1f, Ease.InQuint);
        _labelTween = CollectAmountText.Fade(0f, 0.25f, Ease.InCubic).SetDelay(0.75f)
                                       .OnComplete(() => label.GameObject.SetActive(false));
    }

    private IEnumerator CoinRoutine(int perCoin)
    {
        for (int i = 0; i < CoinCount; i++)
        {
            LaunchCoin(perCoin);
            if (i < CoinCount - 1) yield return new WaitForSeconds(0.05f);
        }
        yield return new WaitForSeconds(1f);
        _isFrozen = false;
        UpdateGold();
    }

    private void LaunchCoin(int perCoin)
    {
        var coin = _coinPool!.Get();
        var rect = coin.RectTransform;
        var start = CanvasPointOf(CollectStartPosition) + new Vector2(Jitter(), Jitter());
        var target = CanvasPointOf(GoldImage.RectTransform);
        rect.AnchoredPosition = start;
        coin.Transform.SetScale(0f);
        coin.Transform.ScaleTo(1f, 0.2f);
        Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, target, 1f).SetEase(Ease.InBack)
             .LinkTo(coin.GameObject).OnComplete(() => CoinArrived(coin, perCoin));
    }

    private void CoinArrived(Image coin, int perCoin)
    {
        var icon = GoldImage.Transform;
        icon.SetScale(1f);
        Tween.ShakeScale(() => icon.LocalScale, s => icon.LocalScale = s, 0.2f, 0.3f, 10, 90f, true).LinkTo(icon.GameObject);
        _coinPool!.Release(coin);
        ShowGold(DisplayedGold + perCoin);
    }

    private void ShowGold(int gold)
    {
        DisplayedGold = gold;
        GoldText.Value = gold.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A ±0.25 world-unit scatter (25 canvas units).</summary>
    private static float Jitter() => (Random.Shared.NextSingle() - 0.5f) * 50f;

    private Vector2 CanvasPointOf(UIRect rect)
    {
        var m = rect.LocalToCanvas;
        var parent = (CoinParent.GameObject.GetComponent<UIRect>())!.LocalToCanvas;
        var world = Vector2.Transform(Vector2.Zero, m);
        return Vector2.Transform(world, Matrix.Invert(parent));
    }
}
