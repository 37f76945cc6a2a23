using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Flipzon.Game.Services;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// The results page's look: the place as a title, a card listing the racers, the trophy change and the gold
/// side by side under it, then the doubling offer and the continue button.
/// </summary>
public static class OnlineResultsPageBuilder
{
    public const int SortingOrder = 410;
    public const float RowHeight = 34f;
    public const float RowGap = 4f;
    public const float ListPadding = 8f;
    public const float RewardHeight = 84f;
    public const float ButtonHeight = 56f;
    /// <summary>Between the list, the reward card and the buttons.</summary>
    public const float StackGap = 12f;
    private const float ListWidth = 320f;
    private const float ListTop = 236f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 MidLeft = new(0f, 0.5f);
    private static readonly Vector2 MidRight = new(1f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);

    public static float ListHeight(int rows) => ListPadding * 2f + rows * RowHeight + Math.Max(0, rows - 1) * RowGap;

    public static OnlineResultsPage Build(IAdvertisements advertisements, GarageController? garage, CountryFlagController? flags)
    {
        var canvas = UIFactory.Canvas("OnlineResultsPage", SortingOrder);
        var root = canvas.GameObject;
        var group = root.AddComponent<CanvasGroup>();
        var dim = UIFactory.Stretch("Dim", root.Transform).GameObject.AddComponent<Image>();
        dim.Color = new Color(12, 10, 34, 215);

        var title = UIFactory.Label("TitleText", root.Transform, "1ST PLACE!", 40f, Centre, new Vector2(0f, 272f), new Vector2(340f, 56f),
                                    UIPalette.Gold);
        title.OutlineWidth = 4.5f;
        title.ShadowColor = UIPalette.Shadow;
        title.ShadowOffset = new Vector2(0f, -5f);

        var list = UIFactory.Panel("ListCard", root.Transform, Centre, new Vector2(0f, ListTop), new Vector2(ListWidth, ListHeight(OnlineResultsPage.MaxRows)),
                                   UIPalette.Panel, 20f, TopCentre);
        list.BorderWidth = 3f;
        list.BorderColor = UIPalette.PanelLight;
        var rows = new OnlineResultRowView[OnlineResultsPage.MaxRows];
        for (int i = 0; i < rows.Length; i++) rows[i] = Row(list.Transform, i);

        // Trophies on the left, gold on the right, in one card under the list.
        var reward = UIFactory.Panel("RewardParent", root.Transform, Centre, new Vector2(0f, -128f), new Vector2(ListWidth, RewardHeight),
                                     UIPalette.Panel, 20f);
        reward.BorderWidth = 3f;
        reward.BorderColor = UIPalette.PanelLight;
        UIFactory.Label("TrophyCaption", reward.Transform, "TROPHIES", 13f, new Vector2(0.25f, 1f), new Vector2(0f, -6f),
                        new Vector2(140f, 18f), UIPalette.TextMuted, outline: false, pivot: TopCentre);
        var arrow = UIFactory.Label("TrophyArrow", reward.Transform, "▲", 30f, new Vector2(0.25f, 0.5f), new Vector2(-44f, -8f),
                                    new Vector2(36f, 44f), UIPalette.Green);
        var trophy = UIFactory.Label("TrophyText", reward.Transform, "+20", 42f, new Vector2(0.25f, 0.5f), new Vector2(12f, -8f),
                                     new Vector2(96f, 52f), UIPalette.Green);
        trophy.OutlineWidth = 4f;
        UIFactory.Label("GoldCaption", reward.Transform, "GOLD", 13f, new Vector2(0.75f, 1f), new Vector2(0f, -6f),
                        new Vector2(140f, 18f), UIPalette.TextMuted, outline: false, pivot: TopCentre);
        UIFactory.Coin("Coin", reward.Transform, new Vector2(0.75f, 0.5f), new Vector2(-46f, -8f), 34f);
        var gold = UIFactory.Label("GoldText", reward.Transform, "+0", 34f, new Vector2(0.75f, 0.5f), new Vector2(-24f, -8f),
                                   new Vector2(110f, 48f), UIPalette.Gold, pivot: MidLeft);
        gold.Alignment = UIAlignment.MiddleLeft;

        var practiceCard = UIFactory.Panel("PracticeParent", root.Transform, Centre, new Vector2(0f, -128f),
                                           new Vector2(ListWidth, RewardHeight), UIPalette.Panel, 20f);
        practiceCard.BorderWidth = 3f;
        practiceCard.BorderColor = UIPalette.PanelLight;
        UIFactory.Label("PracticeTitle", practiceCard.Transform, OnlineResultsPage.PracticeTitle, 22f, TopCentre, new Vector2(0f, -8f),
                        new Vector2(ListWidth - 20f, 28f), UIPalette.Gold, pivot: TopCentre);
        var practice = UIFactory.Label("PracticeText", practiceCard.Transform, OnlineResultsPage.PracticeNotice, 15f, new Vector2(0.5f, 0f),
                                       new Vector2(0f, 8f), new Vector2(ListWidth - 28f, 42f), UIPalette.TextMuted, outline: false,
                                       pivot: new Vector2(0.5f, 0f));
        practice.Wrap = true;

        var twice = UIFactory.Button("DoubleButton", root.Transform, OnlineResultsPage.DoubleLabel, Centre, new Vector2(0f, -206f),
                                     new Vector2(240f, ButtonHeight), UIPalette.Orange, UIPalette.OrangeDark, 26f);
        var next = UIFactory.Button("ContinueButton", root.Transform, OnlineResultsPage.ContinueLabel, Centre, new Vector2(0f, -270f),
                                    new Vector2(220f, ButtonHeight - 4f), UIPalette.Green, UIPalette.GreenDark, 24f);

        var page = root.AddComponent<OnlineResultsPage>(p =>
        {
            p.Canvas = canvas;
            p.CanvasGroup = group;
            p.TitleText = title;
            p.ListCard = list.RectTransform;
            p.Rows = rows;
            p.RewardParent = reward.GameObject;
            p.TrophyText = trophy;
            p.TrophyArrow = arrow;
            p.GoldText = gold;
            p.PracticeText = practice;
            p.PracticeParent = practiceCard.GameObject;
            p.DoubleButton = twice;
            p.ContinueButton = next;
            p.Advertisements = advertisements;
            p.Garage = garage;
            p.Flags = flags;
        });
        twice.OnClick.Subscribe(page.OnDoubleButtonClicked);
        next.OnClick.Subscribe(page.OnContinueButtonClicked);
        canvas.Enabled = false;
        root.SetActive(false);
        return page;
    }

    private static OnlineResultRowView Row(Transform list, int index)
    {
        float y = -ListPadding - index * (RowHeight + RowGap);
        var face = UIFactory.Panel("Row" + index, list, TopCentre, new Vector2(0f, y), new Vector2(ListWidth - 2f * ListPadding, RowHeight),
                                   OnlineResultsPage.RowColor, 12f, TopCentre);
        face.ShadowOffset = new Vector2(0f, -2f);
        face.BorderWidth = 2f;
        face.BorderColor = UIPalette.PanelBorder;
        var place = UIFactory.Label("PlaceText", face.Transform, "1", 20f, MidLeft, new Vector2(6f, 0f), new Vector2(24f, 30f), pivot: MidLeft);
        var car = UIFactory.Rect("CarImage", face.Transform, MidLeft, new Vector2(32f, 0f), new Vector2(52f, 32f), MidLeft).GameObject
                           .AddComponent<Image>(i => i.PreserveAspect = true);
        car.RaycastTarget = false;
        var flag = UIFactory.Rect("FlagImage", face.Transform, MidLeft, new Vector2(90f, 0f), new Vector2(24f, 16f), MidLeft).GameObject
                            .AddComponent<Image>();
        flag.CornerRadius = 2f;
        flag.RaycastTarget = false;
        var name = UIFactory.Label("NameText", face.Transform, "", 17f, MidLeft, new Vector2(120f, 0f), new Vector2(118f, 30f), pivot: MidLeft);
        name.Alignment = UIAlignment.MiddleLeft;
        var time = UIFactory.Label("TimeText", face.Transform, "", 17f, MidRight, new Vector2(-8f, 0f), new Vector2(62f, 30f), pivot: MidRight);
        time.Alignment = UIAlignment.MiddleRight;
        return new OnlineResultRowView
        {
            Root = face.GameObject, Face = face, PlaceText = place, CarImage = car, FlagImage = flag, NameText = name, TimeText = time,
        };
    }
}
