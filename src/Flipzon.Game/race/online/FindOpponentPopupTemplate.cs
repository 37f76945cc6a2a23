using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// The find-opponent popup in its three forms (1, 3 or 7 opponent slots): the player's row, "VS", a row per
/// opponent slot (taller the fewer there are), and the gold of every place along the bottom.
/// </summary>
public static class FindOpponentPopupTemplate
{
    public const string Title = "FINDING RACERS";
    private const float Width = 290f;
    private const float Top = 44f;
    private const float MyRowHeight = 56f;
    private const float SlotGap = 4f;
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 MidLeft = new(0f, 0.5f);
    private static readonly Vector2 MidRight = new(1f, 0.5f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color SlotColor = new(70, 64, 130);
    private static readonly string[] PlaceNames = { "1ST", "2ND", "3RD", "4TH", "5TH", "6TH", "7TH", "8TH" };

    /// <summary>The template for <paramref name="participants"/> racers: 8 and 2 have their own, every other count the 4's.</summary>
    public static FindOpponentPopup ForParticipants(Transform parent, int participants, CountryFlagController? flags) =>
        Build(parent, participants == 8 ? 7 : participants == 2 ? 1 : 3, flags);

    public static float SlotHeight(int slots) => slots <= 1 ? 56f : slots <= 3 ? 44f : 32f;

    public static FindOpponentPopup Build(Transform parent, int opponentSlots, CountryFlagController? flags)
    {
        int places = opponentSlots + 1;
        float slotHeight = SlotHeight(opponentSlots);
        float slotsHeight = opponentSlots * slotHeight + (opponentSlots - 1) * SlotGap;
        float height = Top + MyRowHeight + 6f + 22f + 4f + slotsHeight + 10f + 56f + 14f;
        var (root, card) = PopupTemplates.Card(parent, "FindOpponentPopup" + places, height, Title);

        float y = -Top;
        var me = Row(card.Transform, "MyCard", y, MyRowHeight, UIPalette.Orange);
        me.Face.BorderColor = Color.White;
        var myName = NicknameDisplayer.Build(me.Face.Transform, Centre, new Vector2(4f, 0f), 19f, flags, "MyNickname",
                                             NameRoom(MyRowHeight, 19f));
        var myCar = CarImage(me.Face.Transform, MyRowHeight);
        var myTrophy = Trophies(me.Face.Transform, 19f);
        y -= MyRowHeight + 6f;

        UIFactory.Label("Versus", card.Transform, "VS", 20f, TopCentre, new Vector2(0f, y), new Vector2(80f, 22f), UIPalette.Gold,
                        pivot: TopCentre);
        y -= 22f + 4f;

        var parents = new GameObject[opponentSlots];
        var loaders = new GameObject[opponentSlots];
        var names = new NicknameDisplayer[opponentSlots];
        var trophies = new Text[opponentSlots];
        var cars = new Image[opponentSlots];
        float font = opponentSlots <= 3 ? 17f : 15f;
        for (int i = 0; i < opponentSlots; i++)
        {
            var slot = Row(card.Transform, "Slot" + i, y, slotHeight, SlotColor);
            var content = UIFactory.Stretch("OpponentParent", slot.Face.Transform).GameObject;
            names[i] = NicknameDisplayer.Build(content.Transform, Centre, new Vector2(4f, 0f), font, flags, "OpponentNickname",
                                               NameRoom(slotHeight, font));
            cars[i] = CarImage(content.Transform, slotHeight);
            trophies[i] = Trophies(content.Transform, font);
            parents[i] = content;
            loaders[i] = Spinner(slot.Face.Transform, slotHeight * 0.6f);
            y -= slotHeight + SlotGap;
        }
        y += SlotGap - 10f;

        UIFactory.Label("RewardCaption", card.Transform, "GOLD PER PLACE", 12f, TopCentre, new Vector2(0f, y), new Vector2(200f, 16f),
                        UIPalette.TextMuted, outline: false, pivot: TopCentre);
        var rewards = new Text[places];
        float cell = Width / places;
        for (int j = 0; j < places; j++)
        {
            var box = UIFactory.Panel("Reward" + j, card.Transform, TopCentre, new Vector2(-Width * 0.5f + cell * (j + 0.5f), y - 18f),
                                      new Vector2(cell - 4f, 38f), j == 0 ? UIPalette.GoldDark : UIPalette.PanelLight, 10f, TopCentre);
            box.ShadowColor = Color.Transparent;
            UIFactory.Label("Place", box.Transform, PlaceNames[j], 11f, TopCentre, new Vector2(0f, -2f), new Vector2(cell - 6f, 14f),
                            UIPalette.TextMuted, outline: false, pivot: TopCentre);
            rewards[j] = UIFactory.Label("RewardText" + j, box.Transform, "0", places <= 4 ? 17f : 14f, new Vector2(0.5f, 0f),
                                         new Vector2(0f, 2f), new Vector2(cell - 6f, 22f), UIPalette.Gold, pivot: new Vector2(0.5f, 0f));
        }

        var close = PopupTemplates.CloseCross(card.Transform);
        var popup = root.AddComponent<FindOpponentPopup>(p =>
        {
            p.OpponentParents = parents;
            p.Loaders = loaders;
            p.OpponentNicknames = names;
            p.OpponentTrophies = trophies;
            p.OpponentCarImages = cars;
            p.MyNickname = myName;
            p.MyTrophy = myTrophy;
            p.MyCarImage = myCar;
            p.RewardTexts = rewards;
            p.CloseButton = close;
        });
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    private static (Image Face, float Height) Row(Transform card, string name, float y, float height, Color color)
    {
        var face = UIFactory.Panel(name, card, TopCentre, new Vector2(0f, y), new Vector2(Width, height), color, Math.Min(14f, height * 0.4f),
                                   TopCentre);
        face.ShadowOffset = new Vector2(0f, -3f);
        face.BorderWidth = 2f;
        face.BorderColor = UIPalette.PanelBorder;
        return (face, height);
    }

    /// <summary>The width a name may take between the car picture and the trophies, flag and gap left out.</summary>
    private static float NameRoom(float rowHeight, float fontSize)
    {
        float carEnd = 6f + rowHeight * 1.5f;
        float trophyStart = Width - 54f - fontSize - 4f;
        // The pair is centred 4 units right of the row's middle, so the nearer edge bounds it.
        float half = Math.Min(Width * 0.5f + 4f - carEnd, trophyStart - Width * 0.5f - 4f) - 6f;
        return 2f * half - (NicknameDisplayer.FlagWidth + NicknameDisplayer.Gap) * fontSize / 18f;
    }

    private static Image CarImage(Transform row, float height)
    {
        var image = UIFactory.Rect("CarImage", row, MidLeft, new Vector2(6f, 0f), new Vector2(height * 1.5f, height - 6f), MidLeft)
                             .GameObject.AddComponent<Image>(i => i.PreserveAspect = true);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The trophy count at the row's right end, after a small gold star.</summary>
    private static Text Trophies(Transform row, float size)
    {
        UIFactory.Label("TrophyIcon", row, "★", size, MidRight, new Vector2(-54f, 0f), new Vector2(size + 4f, size + 6f), UIPalette.Gold,
                        pivot: MidRight);
        var text = UIFactory.Label("Trophies", row, "0", size, MidRight, new Vector2(-8f, 0f), new Vector2(46f, size + 8f), pivot: MidRight);
        text.Alignment = UIAlignment.MiddleRight;
        return text;
    }

    /// <summary>Dots turning in the slot while its racer is searched for.</summary>
    private static GameObject Spinner(Transform slot, float diameter)
    {
        var ring = UIFactory.Rect("Loader", slot, Centre, Vector2.Zero, new Vector2(diameter, diameter));
        float dot = Math.Max(4f, diameter * 0.18f);
        for (int i = 0; i < 8; i++)
        {
            float angle = MathHelper.TwoPi * i / 8f;
            var d = UIFactory.Panel("Dot" + i, ring.Transform, Centre,
                                    new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (diameter * 0.5f - dot * 0.5f),
                                    new Vector2(dot, dot), new Color(255, 255, 255, 50 + 25 * i), dot * 0.5f);
            d.ShadowColor = Color.Transparent;
        }
        Tween.To(() => ring.Transform.LocalRotation, r => ring.Transform.LocalRotation = r, -360f, 1f)
             .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).LinkTo(ring.GameObject);
        return ring.GameObject;
    }

}
