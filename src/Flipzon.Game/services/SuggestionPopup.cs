using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Services;

/// <summary>A support ticket: an e-mail address and a message, sent to the backend's support endpoint.</summary>
public partial class SuggestionPopup : Popup
{
    // Longer than any real address or note; a paste beyond it is cut, never sent whole.
    public const int MaxEmailLength = 254;
    public const int MaxMessageLength = 2000;

    public InputField EmailInputField { get; set; } = null!;
    public InputField SuggestionInputField { get; set; } = null!;
    public Button SendButton { get; set; } = null!;

    // \w as letters, digits and underscore only: ECMAScript rules.
    [GeneratedRegex(@"^([\w\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.ECMAScript)]
    private static partial Regex EmailPattern();

    public static bool IsValidEmail(string email) => email.Length <= MaxEmailLength && EmailPattern().IsMatch(email);

    protected override void Start() => OnTextUpdated(null);

    /// <summary>Bound to both fields: sending is possible only with a message and a valid address.</summary>
    public void OnTextUpdated(string? _) => SendButton.Interactable = CanSend(EmailInputField.Value, SuggestionInputField.Value);

    private static bool CanSend(string email, string message) => message.Length > 0 && IsValidEmail(email);

    public void OnSendButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
        string email = EmailInputField.Value, message = SuggestionInputField.Value;
        if (!CanSend(email, message)) return;
        if (message.Length > MaxMessageLength) message = message[..MaxMessageLength];
        var user = Manager.Hub?.UserController;
        Manager.Hub?.NetworkController.SendSupport(email, TicketContent(message, user?.GetUserId() ?? "", user?.GetNickname() ?? ""));
    }

    public static string TicketContent(string message, string userId, string nickname) =>
        message + "\n UserId: " + userId + ", Nickname: " + nickname + ", OS: " + RuntimeInformation.OSDescription;

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}
