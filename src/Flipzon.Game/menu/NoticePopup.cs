using Flipzon.Engine.UI;

namespace Flipzon.Game.Menu;

/// <summary>Tells the player something the game had to do on its own (its profile store, for one), with an OK.</summary>
public class NoticePopup : Popup
{
    public Text TitleText { get; set; } = null!;
    public Text BodyText { get; set; } = null!;

    public void Init(string title, string body)
    {
        TitleText.Value = title;
        BodyText.Value = body;
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}
