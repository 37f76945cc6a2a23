using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.Routines;
using Flipzon.Engine.UI;

namespace Flipzon.Game.Services;

/// <summary>One player in the social popup: place, trophies, nickname, the picture once there is one, and a highlight for the player.</summary>
public class FriendListItem : Component
{
    public int Order { get; private set; }
    public bool IsMe { get; private set; }

    public Text OrderText { get; set; } = null!;
    public Text TrophyText { get; set; } = null!;
    public Text NicknameText { get; set; } = null!;
    public GameObject Highlight { get; set; } = null!;
    public Image Picture { get; set; } = null!;

    /// <summary>Where the player's own picture comes from (the profile's, once fetched); handed over by the popup.</summary>
    public Player.UserController? User { get; set; }

    private Routine? _waitForPicture;

    /// <summary>A row for the player's own picture.</summary>
    public void Init(int order, int trophy, string nickname, bool isMe) =>
        Init(order, trophy, nickname, isMe, () => User?.ProfilePicture);

    /// <summary>A row whose picture comes from <paramref name="picture"/> once it gives one (a friend's own picture).</summary>
    public void Init(int order, int trophy, string nickname, bool isMe, Func<Sprite?> picture)
    {
        Order = order;
        OrderText.Value = order.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        TrophyText.Value = trophy.ToString(System.Globalization.CultureInfo.InvariantCulture);
        NicknameText.Value = nickname;
        Highlight.SetActive(isMe);
        IsMe = isMe;
        Picture.Sprite = null;
        Picture.GameObject.SetActive(false);
        StopRoutine(_waitForPicture);
        _waitForPicture = StartRoutine(ShowPictureWhenThere(picture));
    }

    private IEnumerator ShowPictureWhenThere(Func<Sprite?> picture)
    {
        Sprite? sprite;
        while ((sprite = picture()) == null) yield return null;
        Picture.Sprite = sprite;
        Picture.GameObject.SetActive(true);
        _waitForPicture = null;
    }
}
