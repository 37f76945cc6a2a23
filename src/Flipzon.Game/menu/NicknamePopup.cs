using System.Text.RegularExpressions;
using Flipzon.Engine.UI;
using Flipzon.Game.App;

namespace Flipzon.Game.Menu;

/// <summary>Asks for a nickname of at least 3 ASCII letters or digits; anything else gets a warning and the popup stays.</summary>
public partial class NicknamePopup : Popup
{
    public const string TooShortWarning = "At least 3 character needed!";
    public const string InvalidWarning = "Invalid character!";

    private Action? _onClose;

    public Text WarningText { get; set; } = null!;
    public InputField NicknameInputField { get; set; } = null!;

    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex NicknamePattern();

    public void Init(Action? onClose) => _onClose = onClose;

    public void OnDoneClicked()
    {
        string nickname = NicknameInputField.Value;
        if (nickname.Length == 0)
        {
            Close(_onClose);
        }
        else if (nickname.Length < 3)
        {
            ShowWarning(TooShortWarning);
        }
        else if (NicknamePattern().IsMatch(nickname))
        {
            WarningText.GameObject.SetActive(false);
            Manager.StoreNickname(nickname);
            ControllerManager.Instance?.AnalyticsController.NicknameEnteredEvent();
            Close(_onClose);
        }
        else
        {
            ShowWarning(InvalidWarning);
        }
    }

    public void OnCloseButtonClicked() => Close(_onClose);

    private void ShowWarning(string warning)
    {
        WarningText.Value = warning;
        WarningText.GameObject.SetActive(true);
    }
}
