using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Routines;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// The main page's crown-gift panel: refreshed every second until the gift can be opened. With gifts switched
/// off the gift is never available, so the button takes no presses and the crown meter stays hidden.
/// </summary>
public class CrownGiftUI : Component
{
    public const float FillBarStep = 70f;
    public const float FillBarHeight = 146f;
    public const float RefreshSeconds = 1f;

    private Routine? _refreshRoutine;

    public TopBarUI TopBar { get; set; } = null!;
    public Text TimeText { get; set; } = null!;
    public Text FillBarText { get; set; } = null!;
    public UIRect FillBar { get; set; } = null!;
    public GameObject FillBarParent { get; set; } = null!;
    public Text OpenText { get; set; } = null!;
    public Button CrownGiftButton { get; set; } = null!;
    public GameObject Loading { get; set; } = null!;
    public MainMenuUI MainMenuUI { get; set; } = null!;
    public GiftController GiftController { get; set; } = null!;
    /// <summary>Canvas units per crown of the meter's fill; the meter's own scale, so it fits the panel.</summary>
    public float MeterScale { get; set; } = 1f;

    public bool IsRefreshing => _refreshRoutine is { IsRunning: true };

    protected override void Start()
    {
        CrownGiftButton.OnClick.Subscribe(OnCrownGiftClicked);
        _refreshRoutine = StartRoutine(RefreshRoutine());
    }

    private IEnumerator RefreshRoutine()
    {
        var clock = GameObject.Engine.Clock;
        while (true)
        {
            Refresh();
            if (GiftController.IsCrownGiftClaimable()) break;
            // Counted here rather than with a fresh wait object, so the idle menu allocates nothing.
            float until = clock.Time + RefreshSeconds;
            while (clock.Time < until) yield return null;
        }
        _refreshRoutine = null;
    }

    public void Refresh()
    {
        Loading.SetActive(false);
        if (GiftController.IsCrownGiftAvaivable())
        {
            CrownGiftButton.Interactable = true;
            TimeText.GameObject.SetActive(false);
            bool claimable = GiftController.IsCrownGiftClaimable();
            OpenText.GameObject.SetActive(claimable);
            FillBarParent.SetActive(!claimable);
            if (!claimable)
            {
                int level = GiftController.CrownLevel;
                FillBar.SizeDelta = new Vector2(level * FillBarStep, FillBarHeight) * MeterScale;
                FillBarText.Value = level + "/10";
            }
        }
        else
        {
            CrownGiftButton.Interactable = false;
            TimeText.GameObject.SetActive(true);
            OpenText.GameObject.SetActive(false);
            FillBarParent.SetActive(false);
            TimeText.Value = GiftController.GetCrownGiftDeltaTimePrettyText();
        }
    }

    public void OnCrownGiftClicked()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        CrownGiftButton.Interactable = false;
        StopRoutine(_refreshRoutine);
        _refreshRoutine = null;
        TopBar.FreezeGoldUI(true);
        OpenText.GameObject.SetActive(false);
        Loading.SetActive(true);
    }
}
