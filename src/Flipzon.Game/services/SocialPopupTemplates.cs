using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>The looks of the social popup, its rows and the account-switch alert.</summary>
public static class SocialPopupTemplates
{
    public const int FriendRowCount = 5;
    private const float RowHeight = 52f;
    private static readonly Vector2 Centre = PopupTemplates.Centre;
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    public static SocialPopup Social(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "SocialPopup", 440f, "FRIENDS");
        var c = card.Transform;

        var connected = UIFactory.Stretch("ConnectedPanel", c).GameObject;
        var rows = new FriendListItem[FriendRowCount];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Row(connected.Transform, "FriendListItem" + i, new Vector2(0f, 130f - i * (RowHeight + 6f)));
        var invite = UIFactory.Button("InviteButton", connected.Transform, "INVITE FRIENDS", Bottom, new Vector2(0f, 22f),
                                      new Vector2(220f, 52f), UIPalette.Green, UIPalette.GreenDark, 22f, Bottom);

        var notConnected = UIFactory.Stretch("NotConnectedPanel", c).GameObject;
        var mine = Row(notConnected.Transform, "MyNotConnectedListItem", new Vector2(0f, 130f));
        UIFactory.Label("Body", notConnected.Transform, "Connect to race your friends", 18f, Centre, new Vector2(0f, 40f),
                        new Vector2(270f, 60f), UIPalette.TextMuted, outline: false);
        var connect = UIFactory.Button("ConnectButton", notConnected.Transform, "CONNECT FACEBOOK", Bottom, new Vector2(0f, 22f),
                                       new Vector2(250f, 52f), UIPalette.Blue, UIPalette.BlueDark, 20f, Bottom);

        // In the not-connected panel: a link made hides it with the panel.
        var loader = UIFactory.Label("Loader", notConnected.Transform, "...", 30f, Bottom, new Vector2(0f, 84f), new Vector2(60f, 40f), pivot: Bottom);
        var close = PopupTemplates.CloseCross(c);

        var popup = root.AddComponent<SocialPopup>(p =>
        {
            p.ConnectedPanel = connected;
            p.NotConnectedPanel = notConnected;
            p.MyNotConnectedListItem = mine;
            p.FriendRows = rows;
            p.Loader = loader.GameObject;
            p.CanvasGroup = root.GetComponent<CanvasGroup>()!;
        });
        invite.OnClick.Subscribe(popup.OnInviteButtonClicked);
        connect.OnClick.Subscribe(popup.OnConnectButtonClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    private static FriendListItem Row(Transform parent, string name, Vector2 position)
    {
        var back = UIFactory.Panel(name, parent, Centre, position, new Vector2(276f, RowHeight), UIPalette.PanelLight, 14f);
        var t = back.Transform;
        var highlight = UIFactory.Panel("Highlight", t, Centre, Vector2.Zero, new Vector2(276f, RowHeight), UIPalette.Orange, 14f);
        highlight.BorderWidth = 3f;
        highlight.BorderColor = UIPalette.OrangeDark;
        var order = UIFactory.Label("OrderText", t, "1.", 20f, Left, new Vector2(8f, 0f), new Vector2(36f, 36f), pivot: Left);
        var frame = UIFactory.Panel("PictureFrame", t, Left, new Vector2(48f, 0f), new Vector2(42f, 42f), UIPalette.Panel, 21f, Left);
        var picture = UIFactory.Rect("Picture", frame.Transform, Centre, Vector2.Zero, new Vector2(40f, 40f)).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var nickname = UIFactory.Label("NicknameText", t, "", 18f, Left, new Vector2(98f, 0f), new Vector2(98f, 36f), pivot: Left);
        nickname.Alignment = UIAlignment.MiddleLeft;
        MenuIcons.Trophy("TrophyIcon", t, Right, new Vector2(-44f, 1f), 24f);
        var trophy = UIFactory.Label("TrophyText", t, "0", 18f, Right, new Vector2(-6f, 0f), new Vector2(40f, 36f), pivot: Right);
        return back.GameObject.AddComponent<FriendListItem>(row =>
        {
            row.OrderText = order;
            row.TrophyText = trophy;
            row.NicknameText = nickname;
            row.Highlight = highlight.GameObject;
            row.Picture = picture;
        });
    }

    public static FacebookAlertPopup Alert(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "FacebookAlertPopup", 340f, "ACCOUNT FOUND");
        var c = card.Transform;
        UIFactory.Label("Body", c, "This Facebook account belongs", 18f, Centre, new Vector2(0f, 104f), new Vector2(270f, 26f),
                        UIPalette.TextMuted, outline: false);
        UIFactory.Label("Body2", c, "to another player. Switch to it?", 18f, Centre, new Vector2(0f, 80f), new Vector2(270f, 26f),
                        UIPalette.TextMuted, outline: false);
        var nickname = UIFactory.Label("NicknameText", c, "", 26f, Centre, new Vector2(0f, 32f), new Vector2(260f, 40f));
        MenuIcons.Trophy("TrophyIcon", c, Centre, new Vector2(-30f, -16f), 30f);
        var trophy = UIFactory.Label("TrophyText", c, "0", 24f, Centre, new Vector2(24f, -16f), new Vector2(90f, 36f));
        var ok = UIFactory.Button("OkButton", c, "SWITCH", Bottom, new Vector2(0f, 22f), new Vector2(200f, 54f),
                                  UIPalette.Green, UIPalette.GreenDark, 24f, Bottom);
        var close = PopupTemplates.CloseCross(c);
        var popup = root.AddComponent<FacebookAlertPopup>(p =>
        {
            p.NicknameText = nickname;
            p.TrophyText = trophy;
        });
        ok.OnClick.Subscribe(popup.OnOkButtonClicked);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }
}
