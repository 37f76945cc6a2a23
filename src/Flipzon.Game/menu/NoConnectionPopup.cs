using Flipzon.Engine.UI;

namespace Flipzon.Game.Menu;

/// <summary>Tells the player the backend could not be reached, and whether the device itself is offline.</summary>
public class NoConnectionPopup : Popup
{
    public const string ServerErrorHeader = "Internal server error";
    public const string OfflineHeader = "No internet connection";

    public Text HeaderText { get; set; } = null!;

    protected override void Start() =>
        HeaderText.Value = Manager.IsDeviceConnected() ? ServerErrorHeader : OfflineHeader;

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}
