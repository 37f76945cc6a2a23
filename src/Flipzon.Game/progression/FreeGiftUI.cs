using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Progression;

/// <summary>The main page's free-gift panel. Gifts are switched off, so it shows its countdown state with a button that takes no presses.</summary>
public class FreeGiftUI : Component
{
    public TopBarUI TopBar { get; set; } = null!;
    public Text TimeText { get; set; } = null!;
    public Text NextInText { get; set; } = null!;
    public Text OpenText { get; set; } = null!;
    public Button FreeGiftButton { get; set; } = null!;
    public GameObject Loading { get; set; } = null!;
    public MainMenuUI MainMenuUI { get; set; } = null!;
    public GiftController GiftController { get; set; } = null!;

    protected override void Start()
    {
        FreeGiftButton.OnClick.Subscribe(OnFreeGiftClicked);
        // Refreshed once: nothing about the free gift changes while the menu is up.
        Refresh();
    }

    public void Refresh()
    {
        Loading.SetActive(false);
        bool claimable = GiftController.IsFreeGiftClaimable();
        FreeGiftButton.Interactable = claimable;
        TimeText.GameObject.SetActive(!claimable);
        NextInText.GameObject.SetActive(!claimable);
        OpenText.GameObject.SetActive(claimable);
        if (!claimable) TimeText.Value = GiftController.GetFreeGiftDeltaTimePrettyText();
    }

    public void OnFreeGiftClicked()
    {
        if (MainMenuUI.IsPageDragingNow) return;
        FreeGiftButton.Interactable = false;
        TopBar.FreezeGoldUI(true);
        OpenText.GameObject.SetActive(false);
        Loading.SetActive(true);
    }
}
