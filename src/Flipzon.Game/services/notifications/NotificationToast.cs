using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Notifications;

/// <summary>A reminder shown inside the game's window: a banner at the top for a few seconds.</summary>
public class NotificationToast : Component
{
    public const int SortingOrder = 6000;
    public const float ShowSeconds = 5f;

    private float _hideAt;

    /// <summary>The reminders' emoji; the game's font has none, so the banner draws its own icon for them.</summary>
    public const string GiftEmoji = "\U0001F381";
    public const string TrophyEmoji = "\U0001F3C6";

    public GameObject Banner { get; set; } = null!;
    public Text TitleText { get; set; } = null!;
    public Text BodyText { get; set; } = null!;
    public GameObject GiftIcon { get; set; } = null!;
    public GameObject TrophyIcon { get; set; } = null!;

    public bool IsShown => Banner.ActiveSelf;
    public string Body => BodyText.Value;

    public static NotificationToast Create(Transform parent)
    {
        var canvas = UIFactory.Canvas("NotificationCanvas", SortingOrder, parent);
        var banner = UIFactory.Panel("Banner", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(340f, 70f),
                                     new Color(250, 250, 255), 14f, new Vector2(0.5f, 1f));
        banner.BorderWidth = 2f;
        banner.BorderColor = UIPalette.Gold;
        var title = UIFactory.Label("Title", banner.Transform, "", 15f, new Vector2(0f, 1f), new Vector2(62f, -8f), new Vector2(266f, 20f),
                                    UIPalette.Panel, outline: false, pivot: new Vector2(0f, 1f));
        title.Alignment = UIAlignment.MiddleLeft;
        var body = UIFactory.Label("Body", banner.Transform, "", 17f, new Vector2(0f, 0f), new Vector2(62f, 10f), new Vector2(266f, 30f),
                                   new Color(30, 30, 40), outline: false, pivot: new Vector2(0f, 0f));
        body.Alignment = UIAlignment.MiddleLeft;
        var gift = MenuIcons.Gift("GiftIcon", banner.Transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), 30f, UIPalette.Blue);
        var trophy = MenuIcons.Trophy("TrophyIcon", banner.Transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), 30f);
        banner.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent<NotificationToast>(t =>
        {
            t.Banner = banner.GameObject;
            t.TitleText = title;
            t.BodyText = body;
            t.GiftIcon = gift.GameObject;
            t.TrophyIcon = trophy.GameObject;
        });
    }

    public void Show(string title, string body)
    {
        TitleText.Value = title;
        BodyText.Value = body.Replace(GiftEmoji, "").Replace(TrophyEmoji, "").Trim();
        GiftIcon.SetActive(body.Contains(GiftEmoji, StringComparison.Ordinal));
        TrophyIcon.SetActive(!GiftIcon.ActiveSelf && body.Contains(TrophyEmoji, StringComparison.Ordinal));
        Banner.SetActive(true);
        _hideAt = GameObject.Engine.Clock.UnscaledTime + ShowSeconds;
    }

    protected override void Update()
    {
        if (Banner.ActiveSelf && GameObject.Engine.Clock.UnscaledTime >= _hideAt) Banner.SetActive(false);
    }
}
