/*
 * Assembles the level-mode menu and its garage overlay in code, as two separate canvases, and
 * hands back the MenuUI component that runs them. Build creates the menu canvas's controls first,
 * then the overlay, then a MenuUI on the menu canvas's object that receives references to them,
 * and last subscribes the buttons' clicks to that component's methods. Helpers draw the side
 * discs, the icons and the overlay. Start positions come from MenuUI's shown-x constants, because
 * MenuUI later slides the same controls between those values and the hidden ones. The class keeps
 * no state; after the build, MenuUI does the switching, fading and text updates.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// The level-mode menu's look: level and gold at the top left, the garage tab on the left edge, sound and
/// vibration discs on the right edge, the game's title and a pulsing "TAP TO PLAY" over a full-screen tap area.
/// </summary>
public static class MenuUIBuilder
{
    /// <summary>
    /// The two canvases are switched separately. The garage page has the higher order because it
    /// has to cover the menu, which stays enabled beneath it.
    /// </summary>
    public const int MenuSortingOrder = 200;
    public const int GarageSortingOrder = 300;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors run from (0, 0) at the bottom left to (1, 1) at the top right, so controls hung from
    /// the top take negative y offsets to move down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    // Below the garage tab, which ends 214 units from the top of the 640-unit canvas.
    private const float LogoAnchorY = 0.6f;

    /// <summary>
    /// The hub's scene loading, user and settings controllers are read once, here, so they must be
    /// in place before the call.
    /// </summary>
    public static MenuUI Build(ControllerManager hub)
    {
        var canvas = UIFactory.Canvas("MenuUICanvas", MenuSortingOrder);
        var root = canvas.GameObject;

        // What belongs to the tap-to-play screen hangs from this object, and the sliding controls
        // hang from the root. A tap can therefore switch this object off at once while the others
        // are still sliding away.
        var tapParent = UIFactory.Stretch("TapToPlayParent", root.Transform).GameObject;
        var tapArea = tapParent.AddComponent<Image>();
        tapArea.Color = Color.Transparent;
        // A pressed scale of 1 keeps the size unchanged; a smaller one would shrink the title and
        // texts parented here along with the tap area.
        var tapButton = tapParent.AddComponent<Button>(b => b.PressedScale = 1f);
        var logo = UIFactory.Label("Logo", tapParent.Transform, "FLIPZON", 64f, new Vector2(0.5f, LogoAnchorY), Vector2.Zero,
                                   new Vector2(340f, 80f), UIPalette.Gold);
        logo.OutlineWidth = 6f;
        UIFactory.Label("Tagline", tapParent.Transform, "hold to drive · spin in the air", 17f, new Vector2(0.5f, LogoAnchorY),
                        new Vector2(0f, -46f), new Vector2(320f, 26f));
        var tapText = UIFactory.Label("TapToPlayText", tapParent.Transform, "TAP TO PLAY", 36f, new Vector2(0.5f, 0.3f), Vector2.Zero,
                                      new Vector2(320f, 56f));
        tapText.OutlineWidth = 4f;
        // Minus one loops without end, 0.6 seconds up to 108 percent and 0.6 back. The tween would
        // not finish by itself, so it is linked to the text's object.
        Tween.To(() => tapText.Transform.LocalScale, s => tapText.Transform.LocalScale = s, new Vector3(1.08f, 1.08f, 1f), 0.6f)
             .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).LinkTo(tapText.GameObject);

        // The way into the online mode sits on the tap-to-play screen, so it leaves with it when a level starts.
        var online = UIFactory.Button("OnlineButton", tapParent.Transform, "", new Vector2(0.5f, 0.16f), Vector2.Zero,
                                      new Vector2(220f, 62f), UIPalette.Orange, UIPalette.OrangeDark);
        MenuIcons.Trophy("TrophyIcon", online.Transform, new Vector2(0f, 0.5f), new Vector2(30f, 1f), 36f);
        var onlineText = UIFactory.Label("Label", online.Transform, "RACE ONLINE", 26f, new Vector2(0f, 0.5f), new Vector2(54f, 0f),
                                         new Vector2(156f, 40f), pivot: new Vector2(0f, 0.5f));
        // Takes the label out of hit testing, so a press on the words reaches the button.
        onlineText.RaycastTarget = false;

        // The text is a placeholder until MenuUI.Start writes the level. The left pivot matters to
        // the slide: at the hidden x of -152.4 the 150-unit box ends at -2.4, just off screen. The
        // gold pill (-105 + 100) and the garage tab (-91 + 84) clear the edge the same way, so
        // widening one of them means moving its hidden x too.
        var level = UIFactory.Label("LevelText", root.Transform, "LEVEL 1", 34f, TopLeft, new Vector2(MenuUI.LevelShownX, -44f),
                                    new Vector2(150f, 46f), pivot: TopLeft);
        level.Alignment = UIAlignment.MiddleLeft;
        level.OutlineWidth = 3.5f;

        var goldPill = UIFactory.Panel("GoldParent", root.Transform, TopLeft, new Vector2(MenuUI.GoldShownX, -96f), new Vector2(100f, 36f),
                                       new Color(20, 16, 46, 190), 18f, TopLeft);
        // With the pivot on its left edge the coin spans 4 to 32. The amount then runs from 38 to
        // 96 inside the 100-unit pill.
        UIFactory.Coin("Coin", goldPill.Transform, new Vector2(0f, 0.5f), new Vector2(4f, 0f), 28f).RectTransform.Pivot = new Vector2(0f, 0.5f);
        var goldText = UIFactory.Label("GoldText", goldPill.Transform, "0", 22f, new Vector2(0f, 0.5f), new Vector2(38f, 0f),
                                       new Vector2(58f, 30f), UIPalette.Gold, pivot: new Vector2(0f, 0.5f));
        goldText.Alignment = UIAlignment.MiddleLeft;

        // The shown x is -6.6, so the tab's left edge sits off screen and 77.4 of its 84 units are
        // visible. The middle of that visible part is 3.3 units right of the tab's own, which the
        // 4-unit shift of the caption and the car body roughly matches.
        var garage = UIFactory.Button("GarageButton", root.Transform, "", TopLeft, new Vector2(MenuUI.GarageShownX, -148f),
                                      new Vector2(84f, 66f), UIPalette.Blue, UIPalette.BlueDark, 14f, TopLeft);
        DrawCarIcon(garage.Transform);
        UIFactory.Label("Caption", garage.Transform, "GARAGE", 13f, new Vector2(0.5f, 0f), new Vector2(4f, 4f), new Vector2(70f, 18f),
                        pivot: new Vector2(0.5f, 0f));

        var (sound, soundOff) = SideButton(root.Transform, "SoundButton", -44f, DrawNote);
        var (vibration, vibrationOff) = SideButton(root.Transform, "VibrationButton", -104f, DrawPhone);

        var garageCanvas = BuildGaragePage(hub, out var garageGroup, out var garageClose, out var garagePage);

        // MenuUI.Start copies the user and settings controllers into private fields and subscribes
        // to the user's events there, so both have to be assigned before it runs.
        var menu = root.AddComponent<MenuUI>(m =>
        {
            m.MenuUICanvas = canvas;
            m.GaragePageCanvas = garageCanvas;
            m.GaragePageCanvasGroup = garageGroup;
            m.TapToPlayParent = tapParent;
            m.GarageButtonTransform = garage.GetComponent<UIRect>()!;
            m.GoldParentTransform = goldPill.RectTransform;
            m.GarageButton = garage;
            m.GoldText = goldText;
            m.LevelText = level;
            m.VibrationButton = vibration;
            m.SoundButton = sound;
            m.SoundOffMark = soundOff;
            m.VibrationOffMark = vibrationOff;
            m.GaragePageUI = garagePage;
            m.OnlineButton = online;
            m.SceneLoadingController = hub.SceneLoadingController;
            m.UserController = hub.UserController;
            m.SettingsController = hub.SettingsController;
        });
        // The handlers are methods of the menu, so the clicks can be wired only once the component
        // exists.
        online.OnClick.Subscribe(menu.OnOnlineButtonClicked);
        tapButton.OnClick.Subscribe(menu.OnTapToPlayClicked);
        garage.OnClick.Subscribe(menu.OnGarageButtonClicked);
        garageClose.OnClick.Subscribe(menu.CloseGaragePage);
        sound.OnClick.Subscribe(menu.OnMuteAudioClicked);
        vibration.OnClick.Subscribe(menu.OnMuteVibrateClicked);
        return menu;
    }

    /// <summary>A disc on the right edge inside a 56-unit slot, so sliding the slot 56.4 units right hides it.</summary>
    private static (Button Button, GameObject OffMark) SideButton(Transform parent, string name, float y, Action<Transform> drawIcon)
    {
        // MenuUI slides the UIRect found on the button's own object, so the button goes on the
        // slot and not on the disc; otherwise the disc would move inside a slot that stayed put.
        // The transparent face covers the full 56 units, more than the 46-unit disc.
        var slot = UIFactory.Rect(name, parent, TopRight, new Vector2(MenuUI.SideButtonShownX, y), new Vector2(56f, 56f), TopRight);
        var face = slot.GameObject.AddComponent<Image>();
        face.Color = Color.Transparent;
        var button = slot.GameObject.AddComponent<Button>();
        // Shifted 4 left of the slot's centre, the disc spans 9 to 55 units from the screen edge,
        // which keeps it inside the slot and hidden along with it.
        var disc = UIFactory.Panel("Disc", slot.Transform, Centre, new Vector2(-4f, 0f), new Vector2(46f, 46f), UIPalette.Panel, 23f);
        disc.BorderWidth = 3f;
        disc.BorderColor = UIPalette.PanelLight;
        drawIcon(disc.Transform);
        // A bar turned 45 degrees, added after the icon it crosses out. It starts inactive;
        // MenuUI.RefreshSettingMarks shows it according to the mute settings.
        var off = UIFactory.Panel("OffMark", disc.Transform, Centre, Vector2.Zero, new Vector2(40f, 5f), UIPalette.Red, 2.5f);
        off.ShadowColor = Color.Transparent;
        off.Transform.LocalRotation = 45f;
        off.GameObject.SetActive(false);
        return (button, off.GameObject);
    }

    private static void DrawNote(Transform disc) =>
        UIFactory.Label("Icon", disc, "♪", 30f, Centre, new Vector2(0f, 1f), new Vector2(40f, 40f), outline: false);

    private static void DrawPhone(Transform disc)
    {
        var phone = UIFactory.Panel("Phone", disc, Centre, Vector2.Zero, new Vector2(14f, 24f), Color.Transparent, 3f);
        phone.BorderWidth = 3f;
        phone.BorderColor = Color.White;
        phone.ShadowColor = Color.Transparent;
        // One bar on each side: the phone reaches 7 units from the centre and the bars start at
        // 11.5, leaving a gap of 4.5.
        foreach (float x in new[] { -13f, 13f })
        {
            var wave = UIFactory.Panel("Wave", disc, Centre, new Vector2(x, 0f), new Vector2(3f, 14f), Color.White, 1.5f);
            wave.ShadowColor = Color.Transparent;
        }
    }

    private static void DrawCarIcon(Transform parent)
    {
        // Body, cabin and wheels overlap to read as one shape: the body covers y 2 to 18 and the
        // cabin 15 to 27. Shadows are cleared so that no part casts one on its neighbour.
        var body = UIFactory.Panel("CarBody", parent, Centre, new Vector2(4f, 10f), new Vector2(46f, 16f), UIPalette.Gold, 6f);
        body.ShadowColor = Color.Transparent;
        var cabin = UIFactory.Panel("CarCabin", parent, Centre, new Vector2(0f, 21f), new Vector2(24f, 12f), UIPalette.Gold, 5f);
        cabin.ShadowColor = Color.Transparent;
        // The wheel centres average 4, the body's own centre x, so moving the body means moving
        // these as well.
        foreach (float x in new[] { -10f, 18f })
        {
            var wheel = UIFactory.Panel("Wheel", parent, Centre, new Vector2(x, 1f), new Vector2(13f, 13f), new Color(30, 30, 40), 6.5f);
            wheel.BorderWidth = 2f;
            wheel.BorderColor = Color.White;
            wheel.ShadowColor = Color.Transparent;
        }
    }

    /// <summary>The garage overlay: the cars of the hub's garage between the title and the back button.</summary>
    private static Canvas BuildGaragePage(ControllerManager hub, out CanvasGroup group, out Button close, out GaragePageUI? page)
    {
        var canvas = UIFactory.Canvas("GaragePageCanvas", GarageSortingOrder);
        // Starts transparent and not interactable, the state CloseGaragePage returns to;
        // OnGarageButtonClicked enables the canvas and fades the group in.
        group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        var back = UIFactory.Stretch("Background", canvas.Transform).GameObject.AddComponent<Image>();
        back.Color = new Color(24, 20, 56);
        UIFactory.Label("Title", canvas.Transform, "GARAGE", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 60f),
                        UIPalette.Gold);
        // The back button stands on its bottom pivot from 60 to 120 units, so a bottom inset of
        // 136 leaves 16 units between it and the cars.
        page = GaragePageBuilder.Build(canvas.Transform, hub, top: 100f, bottom: 136f);
        close = UIFactory.Button("CloseButton", canvas.Transform, "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 60f),
                                 new Vector2(200f, 60f), UIPalette.Blue, UIPalette.BlueDark, 26f, new Vector2(0.5f, 0f));
        // MenuUI takes this flag as its test for an open garage page. Left enabled, it would make
        // the menu ignore taps to play and the online button.
        canvas.Enabled = false;
        return canvas;
    }
}
