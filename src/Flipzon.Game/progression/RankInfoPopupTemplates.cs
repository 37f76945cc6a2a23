using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>The look of the arena list: a tall card with a scrolling column of arena rows.</summary>
public static class RankInfoPopupTemplates
{
    public const float ListWidth = 296f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color RowColour = new(56, 50, 106);
    private static readonly Color CurrentRowColour = new(82, 66, 150);

    public static RankInfoPopup Popup(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "RankInfoPopup", 540f, "ARENAS");
        card.RectTransform.SizeDelta = new Vector2(324f, 540f);

        var viewport = UIFactory.Rect("Viewport", card.Transform, Top, new Vector2(0f, -44f), new Vector2(ListWidth + 8f, 480f), Top);
        viewport.GameObject.AddComponent<RectMask>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var content = UIFactory.Rect("Content", viewport.Transform, Top, Vector2.Zero, new Vector2(ListWidth + 8f, 0f), Top);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = true;
            s.Horizontal = false;
        });
        var close = PopupTemplates.CloseCross(card.Transform);

        var popup = root.AddComponent<RankInfoPopup>(p =>
        {
            p.Viewport = viewport;
            p.Content = content;
            p.ScrollRect = scroll;
        });
        popup.ElementTemplate = t => Element(t, popup.RankController);
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    /// <summary>One arena row: badge, name and base trophies, the two gift rewards, and the progress border along the bottom.</summary>
    public static RankInfoElement Element(Transform parent, RankController ranks)
    {
        var row = UIFactory.Panel("RankInfoElement", parent, Top, Vector2.Zero, new Vector2(ListWidth, RankInfoPopup.ElementHeight),
                                  RowColour, 16f, Top);
        row.RaycastTarget = true;
        row.BorderWidth = 2f;
        row.BorderColor = UIPalette.PanelBorder;
        var t = row.Transform;

        // The player's own arena: a gold rim round a lighter row.
        var ornament = UIFactory.Panel("Ornament", t, Centre, Vector2.Zero, new Vector2(ListWidth, RankInfoPopup.ElementHeight),
                                       UIPalette.Gold, 16f);
        ornament.ShadowColor = Color.Transparent;
        var inner = UIFactory.Panel("Inner", ornament.Transform, Centre, Vector2.Zero,
                                    new Vector2(ListWidth - 8f, RankInfoPopup.ElementHeight - 8f), CurrentRowColour, 13f);
        inner.ShadowColor = Color.Transparent;
        var tag = UIFactory.Panel("YouTag", ornament.Transform, new Vector2(1f, 1f), new Vector2(-12f, 10f), new Vector2(54f, 22f),
                                  UIPalette.Gold, 11f, new Vector2(1f, 1f));
        UIFactory.Label("Label", tag.Transform, "YOU", 14f, Centre, Vector2.Zero, new Vector2(50f, 20f), UIPalette.Outline, outline: false);

        var badge = UIFactory.Rect("RankImage", t, new Vector2(0f, 0.5f), new Vector2(8f, 4f), new Vector2(78f, 78f), new Vector2(0f, 0.5f))
            .GameObject.AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;

        var name = UIFactory.Label("ArenaName", t, "", 22f, new Vector2(0f, 1f), new Vector2(94f, -10f), new Vector2(120f, 28f),
                                   pivot: new Vector2(0f, 1f));
        name.Alignment = UIAlignment.MiddleLeft;
        MenuIcons.Trophy("TrophyIcon", t, new Vector2(0f, 1f), new Vector2(104f, -55f), 20f);
        var baseTrophy = UIFactory.Label("BaseTrophy", t, "", 18f, new Vector2(0f, 1f), new Vector2(124f, -44f), new Vector2(80f, 22f),
                                         MenuIcons.TrophyGold, pivot: new Vector2(0f, 1f));
        baseTrophy.Alignment = UIAlignment.MiddleLeft;

        var (freeGift, _) = Reward(t, "FreeGift", -22f, icon => MenuIcons.Gift("Icon", icon, Centre, Vector2.Zero, 22f, UIPalette.Blue));
        var (crownGift, _) = Reward(t, "CrownGift", -50f, icon => MenuIcons.Crown("Icon", icon, Centre, Vector2.Zero, 22f));

        var track = UIFactory.Panel("BorderTrack", t, new Vector2(0.5f, 0f), new Vector2(46f, 9f), new Vector2(ListWidth - 112f, 8f),
                                    new Color(20, 16, 46), 4f, new Vector2(0.5f, 0f));
        track.ShadowColor = Color.Transparent;
        var border = UIFactory.Panel("Border", track.Transform, Centre, Vector2.Zero, Vector2.Zero, UIPalette.Gold, 4f);
        border.RectTransform.Stretch();
        border.ShadowColor = Color.Transparent;
        border.FillMethod = FillMethod.Horizontal;

        return row.GameObject.AddComponent<RankInfoElement>(e =>
        {
            e.Ornament = ornament.GameObject;
            e.Border = border;
            e.BaseTrophy = baseTrophy;
            e.FreeGiftText = freeGift;
            e.CrownGiftText = crownGift;
            e.ArenaName = name;
            e.RankImage = badge;
            e.RankController = ranks;
        });
    }

    private static (Text Amount, UIRect Icon) Reward(Transform row, string name, float y, Action<Transform> drawIcon)
    {
        var icon = UIFactory.Rect(name + "Icon", row, new Vector2(1f, 1f), new Vector2(-78f, y), new Vector2(24f, 24f));
        drawIcon(icon.Transform);
        var amount = UIFactory.Label(name + "Text", row, "", 17f, new Vector2(1f, 1f), new Vector2(-62f, y), new Vector2(54f, 22f),
                                     UIPalette.Gold, pivot: new Vector2(0f, 0.5f));
        amount.Alignment = UIAlignment.MiddleLeft;
        return (amount, icon);
    }
}
