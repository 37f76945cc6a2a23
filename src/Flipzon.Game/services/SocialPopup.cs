using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Routines;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Protocol;

namespace Flipzon.Game.Services;

/// <summary>
/// Friends: while the profile is linked, the player and the friends who play ranked by trophies; otherwise the
/// player alone and the connect button. Invite sends the social network's app request.
/// </summary>
public class SocialPopup : Popup
{
    public const string InviteMessage = "Come and Race with me!";

    public GameObject ConnectedPanel { get; set; } = null!;
    public GameObject NotConnectedPanel { get; set; } = null!;
    public FriendListItem MyNotConnectedListItem { get; set; } = null!;
    /// <summary>The connected panel's rows, top first; rows past the list are hidden.</summary>
    public FriendListItem[] FriendRows { get; set; } = [];
    public GameObject Loader { get; set; } = null!;
    public CanvasGroup CanvasGroup { get; set; } = null!;

    private FacebookController? _facebook;
    private Player.UserController? _user;
    private Backend.NetworkController? _network;
    private readonly Dictionary<string, Sprite> _friendPictures = new();

    protected override void Start()
    {
        _facebook = Manager.Hub?.FacebookController;
        _user = Manager.Hub?.UserController;
        _network = Manager.Hub?.NetworkController;
        MyNotConnectedListItem.User = _user;
        foreach (var row in FriendRows) row.User = _user;
        Loader.SetActive(false);
        Arrange();
    }

    private void Arrange()
    {
        bool linked = _facebook?.IsLoggedIn ?? false;
        ConnectedPanel.SetActive(linked);
        NotConnectedPanel.SetActive(!linked);
        if (linked)
        {
            StartRoutine(ProfilePictureRoutine());
            ShowRanking([]);
            LoadFriends();
        }
        else MyNotConnectedListItem.Init(1, _user?.GetUserTrophy() ?? 0, _user?.GetNickname() ?? "", true);
    }

    /// <summary>Asks for the picture until there is one, a second apart after an error.</summary>
    private IEnumerator ProfilePictureRoutine()
    {
        while (_user != null && _facebook != null && _user.ProfilePicture == null)
        {
            bool answered = false;
            string? error = null;
            _facebook.GetMyProfilePictureUrl((picture, e) =>
            {
                answered = true;
                error = e;
                if (picture != null && _user != null) _user.ProfilePicture = picture;
            });
            while (!answered) yield return null;
            if (error != null) yield return new WaitForSeconds(1f);
        }
    }

    // The social network names the friends; the backend says which of them play and how many trophies they hold.
    private void LoadFriends()
    {
        _facebook?.GetFriends(friends =>
        {
            if (IsDestroyed || friends == null || friends.Count == 0 || _network == null) return;
            _network.GetFriendsRequest(friends.Select(f => f.Id).ToArray(), reply =>
            {
                if (IsDestroyed || !reply.success) return;
                ShowRanking(reply.friends);
                foreach (var f in reply.friends)
                    if (!_friendPictures.ContainsKey(f.fbId))
                        _facebook?.GetFriendPicture(f.fbId, (picture, _) => { if (picture != null) _friendPictures[f.fbId] = picture; });
            });
        });
    }

    private void ShowRanking(IReadOnlyList<FriendDTO> friends)
    {
        string myId = _user?.GetUserId() ?? "";
        var rows = friends.Where(f => f.userId != myId)
            .Select(f => (f.trophy, f.nickname, f.fbId, me: false))
            .Append((trophy: _user?.GetUserTrophy() ?? 0, nickname: _user?.GetNickname() ?? "", fbId: "", me: true))
            .OrderByDescending(r => r.trophy).ThenBy(r => r.me ? 0 : 1)
            .Select((r, i) => (order: i + 1, r.trophy, r.nickname, r.fbId, r.me))
            .ToList();
        // The player keeps the last row when the list is longer than the panel.
        if (rows.Count > FriendRows.Length && rows.FindIndex(r => r.me) >= FriendRows.Length)
            rows = rows.Take(FriendRows.Length - 1).Append(rows.First(r => r.me)).ToList();
        for (int i = 0; i < FriendRows.Length; i++)
        {
            var row = FriendRows[i];
            row.GameObject.SetActive(i < rows.Count);
            if (i >= rows.Count) continue;
            var r = rows[i];
            if (r.me) row.Init(r.order, r.trophy, r.nickname, true);
            else
            {
                var id = r.fbId;
                row.Init(r.order, r.trophy, r.nickname, false, () => _friendPictures.GetValueOrDefault(id));
            }
        }
    }

    public void OnConnectButtonClicked()
    {
        if (_facebook == null) return;
        CanvasGroup.Interactable = false;
        Loader.SetActive(true);
        _facebook.SigninToFacebook((ok, answer) =>
        {
            if (IsDestroyed) return;
            if (!ok || answer == null)
            {
                CanvasGroup.Interactable = true;
                Loader.SetActive(false);
                return;
            }
            if (answer.userId == _user?.GetUserId())
            {
                CanvasGroup.Interactable = true;
                Arrange();
                return;
            }
            Manager.ShowFacebookAlertPopup(_facebook.AccessTokenString, answer.userId, answer.password, answer.nickname, answer.trophy);
        });
    }

    public void OnInviteButtonClicked()
    {
        PlayClickButtonAudio();
        _facebook?.Invite(InviteMessage);
    }

    public void OnCloseButtonClicked()
    {
        PlayClickButtonAudio();
        Close();
    }
}
