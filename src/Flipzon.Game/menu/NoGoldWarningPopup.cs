namespace Flipzon.Game.Menu;

/// <summary>Says a purchase needs more gold.</summary>
public class NoGoldWarningPopup : Popup
{
    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}
