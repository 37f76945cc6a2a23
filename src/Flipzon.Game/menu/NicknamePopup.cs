using System.Text.RegularExpressions;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Player;

namespace Flipzon.Game.Menu;

/// <summary>
/// Asks for a nickname of at least 3 ASCII letters or digits; anything else gets a warning and the popup stays.
/// A name that passes waits for the backend's first answer: a refusal is shown here and nothing changes.
/// </summary>
public partial class NicknamePopup : Popup
{
    public const string TooShortWarning = "At least 3 character needed!";
    public const string InvalidWarning = "Invalid character!";
    public const string RefusedWarning = "This nickname is not allowed!";
    public const string SendingText = "Saving...";

    private bool _waiting;

    private Action? _onClose;

    public Text WarningText { get; set; } = null!;
    public InputField NicknameInputField { get; set; } = null!;

    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex NicknamePattern();

    public void Init(Action? onClose) => _onClose = onClose;

    public void OnDoneClicked()
    {
        if (_waiting || IsHiding) return;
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
            ShowWarning(SendingText);
            _waiting = true;
            NicknameInputField.Interactable = false;
            Manager.StoreNickname(nickname, reply => OnNicknameReply(nickname, reply));
        }
        else
        {
            ShowWarning(InvalidWarning);
        }
    }

    public void OnCloseButtonClicked()
    {
        if (IsHiding) return;
        Close(_onClose);
    }

    private void OnNicknameReply(string nickname, NicknameReply reply)
    {
        // Closed (or gone) while the answer was on its way: the profile took the answer, the popup has nothing to show.
        if (IsDestroyed || IsHiding) return;
        _waiting = false;
        NicknameInputField.Interactable = true;
        if (reply == NicknameReply.Refused)
        {
            ShowWarning(RefusedWarning);
            return;
        }
        // Taken, or still being resent (the profile keeps it once the backend answers): the player is done here.
        WarningText.GameObject.SetActive(false);
        Manager.Hub?.AnalyticsController.NicknameEnteredEvent();
        Close(_onClose);
    }

    private void ShowWarning(string warning)
    {
        WarningText.Value = warning;
        WarningText.GameObject.SetActive(true);
    }
}
