using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>
/// The garage page's contents: a scrolling two-column grid of car cards (picture, name, the four statistic bars,
/// a lock over the picture, and the green, purple and orange state controls).
/// </summary>
public static class GaragePageBuilder
{
    public static readonly Vector2 CardSize = new(162f, 226f);
    public static readonly Color Purple = new(150, 80, 220);
    public static readonly Color PurpleDark = new(95, 45, 150);
    public static readonly string[] StatNames = ["SPEED", "ACCEL", "BOOST", "TANK"];
    private const float Spacing = 12f;
    private static readonly float ListWidth = 2f * CardSize.X + Spacing;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="top">distance of the list from the page's top edge</param>
    /// <param name="bottom">distance of the list from the page's bottom edge</param>
    public static GaragePageUI Build(Transform page, ControllerManager hub, float top, float bottom)
    {
        var garage = hub.GarageController;
        var ui = page.GameObject.AddComponent<GaragePageUI>();
        // A column as wide as the two cards, in the middle of the page however wide the screen is.
        var viewport = UIFactory.Stretch("CarList", page);
        viewport.AnchorMin = new Vector2(0.5f, 0f);
        viewport.AnchorMax = new Vector2(0.5f, 1f);
        viewport.SizeDelta = new Vector2(ListWidth, -(top + bottom));
        viewport.AnchoredPosition = new Vector2(0f, (bottom - top) * 0.5f);
        viewport.GameObject.AddComponent<RectMask>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Transparent; // lets a drag between the cards scroll the list

        var content = UIFactory.Rect("Content", viewport.Transform, Top, Vector2.Zero, new Vector2(0f, 0f), Top);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        var grid = content.GameObject.AddComponent<LayoutGroup>(g =>
        {
            g.Direction = LayoutDirection.Grid;
            g.Columns = 2;
            g.CellSize = CardSize;
            g.Spacing = new Vector2(Spacing, Spacing);
            g.PaddingTop = 6f;
            g.PaddingBottom = 12f;
            g.FitContent = true;
        });
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = true;
            s.Horizontal = false;
            s.KeyStep = CardSize.Y + Spacing; // an arrow key moves one row of cards
        });
        ScrollBar(page, scroll, top, bottom);

        foreach (var car in garage.CarList)
            ui.GarageElements.Add(Card(content.Transform, hub, car.CarId));
        grid.Arrange();
        return ui;
    }

    /// <summary>A slim bar just right of the list (outside its mask), as tall as the list.</summary>
    private static void ScrollBar(Transform page, ScrollRect scroll, float top, float bottom)
    {
        var track = UIFactory.Panel("ScrollBar", page, Centre, Vector2.Zero, Vector2.Zero, new Color(255, 255, 255, 28), 5f);
        var rect = track.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(10f, -(top + bottom));
        rect.AnchoredPosition = new Vector2(ListWidth * 0.5f + 14f, (bottom - top) * 0.5f);
        track.ShadowColor = Color.Transparent;
        track.RaycastTarget = true;
        var handle = UIFactory.Panel("Handle", track.Transform, Top, Vector2.Zero, new Vector2(10f, 40f), new Color(255, 255, 255, 150), 5f, Top);
        handle.ShadowColor = Color.Transparent;
        track.GameObject.AddComponent<ScrollBar>(b =>
        {
            b.Target = scroll;
            b.Handle = handle.RectTransform;
        });
    }

    private static GarageElement Card(Transform parent, ControllerManager hub, int carId)
    {
        var garage = hub.GarageController;
        var card = UIFactory.Panel("Car" + carId, parent, Top, Vector2.Zero, CardSize, UIPalette.Panel, 16f);
        card.RaycastTarget = true;
        card.BorderWidth = 2f;
        card.BorderColor = UIPalette.PanelBorder;
        var t = card.Transform;

        UIFactory.Label("Title", t, garage.GetCarName(carId), 17f, Top, new Vector2(0f, -6f), new Vector2(150f, 24f));
        var pictureBack = UIFactory.Panel("PictureBack", t, Top, new Vector2(0f, -32f), new Vector2(146f, 84f), UIPalette.PanelLight, 10f);
        pictureBack.ShadowColor = Color.Transparent;
        var picture = UIFactory.Rect("Picture", pictureBack.Transform, Centre, Vector2.Zero, new Vector2(140f, 80f))
            .GameObject.AddComponent<Image>();
        picture.Sprite = garage.GetCarSprite(carId);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var lockOverlay = Lock(pictureBack.Transform);

        var bars = new Image[StatNames.Length];
        var levels = new Text[StatNames.Length];
        for (int i = 0; i < StatNames.Length; i++)
        {
            float y = -124f - i * 15f;
            var name = UIFactory.Label(StatNames[i], t, StatNames[i], 10f, new Vector2(0f, 1f), new Vector2(10f, y),
                                       new Vector2(44f, 13f), UIPalette.TextMuted, outline: false, pivot: new Vector2(0f, 1f));
            name.Alignment = UIAlignment.MiddleLeft;
            var track = UIFactory.Panel("Track", t, new Vector2(0f, 1f), new Vector2(56f, y - 3f), new Vector2(74f, 7f),
                                        new Color(20, 16, 46), 3.5f, new Vector2(0f, 1f));
            track.ShadowColor = Color.Transparent;
            bars[i] = UIFactory.Panel("Bar", track.Transform, Centre, Vector2.Zero, Vector2.Zero, UIPalette.Gold, 3.5f);
            bars[i].RectTransform.Stretch();
            bars[i].ShadowColor = Color.Transparent;
            bars[i].FillMethod = FillMethod.Horizontal;
            levels[i] = UIFactory.Label("Level", t, "", 11f, new Vector2(0f, 1f), new Vector2(134f, y), new Vector2(22f, 13f),
                                        outline: false, pivot: new Vector2(0f, 1f));
        }

        var size = new Vector2(142f, 34f);
        var position = new Vector2(0f, 10f);
        var green = StateControl("GreenButton", t, "SELECTED", UIPalette.Green, UIPalette.GreenDark, position, size);
        var purple = StateControl("PurpleButton", t, "SELECT", Purple, PurpleDark, position, size);
        var orange = StateControl("OrangeButton", t, "", UIPalette.Orange, UIPalette.OrangeDark, position, size);
        UIFactory.Coin("Coin", orange.Transform, new Vector2(0f, 0.5f), new Vector2(20f, 0f), 20f);
        var price = UIFactory.Label("PriceText", orange.Transform, "", 18f, Centre, new Vector2(12f, 0f), new Vector2(96f, 26f));

        var element = card.GameObject.AddComponent<GarageElement>(e =>
        {
            e.CarID = carId;
            e.PriceText = price;
            e.LockOverlay = lockOverlay;
            e.GreenButton = green;
            e.PurpleButton = purple;
            e.OrangeButton = orange;
            e.StatBars = bars;
            e.StatTexts = levels;
            e.UserController = hub.UserController;
            e.GarageController = garage;
            e.AudioController = hub.AudioController;
        });
        var button = card.GameObject.AddComponent<Button>(b => b.PressedScale = 0.97f);
        button.OnClick.Subscribe(element.OnButtonClicked);

        // The card's info control opens the car's details (its levels, buying through the backend).
        var info = UIFactory.IconButton("InfoButton", pictureBack.Transform, "i", new Vector2(1f, 1f), new Vector2(-4f, -4f), 26f,
                                        UIPalette.Blue, UIPalette.BlueDark, new Vector2(1f, 1f));
        var popups = hub.PopupController;
        info.OnClick.Subscribe(() => popups.ShowCarInfoPopup(carId));
        return element;
    }

    /// <summary>A coloured state plate; the card's own press does the work, so the plate takes no touches.</summary>
    private static GameObject StateControl(string name, Transform parent, string label, Color face, Color lip, Vector2 position, Vector2 size)
    {
        var plate = UIFactory.Panel(name, parent, Bottom, position, size, face, 17f, Bottom);
        plate.ShadowColor = lip;
        plate.ShadowOffset = new Vector2(0f, -4f);
        if (label.Length > 0) UIFactory.Label("Label", plate.Transform, label, 17f, Centre, Vector2.Zero, size - new Vector2(12f, 6f));
        return plate.GameObject;
    }

    /// <summary>A dark veil with a padlock: an arched shackle over a gold body.</summary>
    private static GameObject Lock(Transform picture)
    {
        var veil = UIFactory.Panel("LockOverlay", picture, Centre, Vector2.Zero, Vector2.Zero, new Color(10, 8, 30, 170), 10f);
        veil.RectTransform.Stretch();
        veil.ShadowColor = Color.Transparent;
        var steel = new Color(225, 225, 240);
        foreach (float x in new[] { -10f, 10f })
            Plain("Shackle", veil.Transform, new Vector2(x, 10f), new Vector2(5f, 20f), steel, 2.5f);
        Plain("ShackleTop", veil.Transform, new Vector2(0f, 20f), new Vector2(25f, 6f), steel, 3f);
        var body = UIFactory.Panel("Body", veil.Transform, Centre, new Vector2(0f, -8f), new Vector2(36f, 28f), UIPalette.Gold, 6f);
        body.BorderWidth = 2f;
        body.BorderColor = UIPalette.GoldDark;
        Plain("Keyhole", body.Transform, new Vector2(0f, 1f), new Vector2(6f, 12f), UIPalette.GoldDark, 3f);
        return veil.GameObject;
    }

    private static void Plain(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UIFactory.Panel(name, parent, Centre, position, size, color, radius);
        image.ShadowColor = Color.Transparent;
    }
}
