using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;
using Flipzon.Engine.UI;
using Flipzon.Game.App;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// Builds "MenuScene", the online menu: the top bar (gold, trophies), the paged strip with the main page (rank
/// button, gift panels, the three play buttons) and the garage page, the tab bar (back to the levels, home,
/// garage), the rank-up celebration over it all, and last the controller that wires them together.
/// </summary>
public static class MenuSceneBuilder
{
    public const int MenuSortingOrder = 200;
    public const int CelebrationSortingOrder = 400;
    public const float TopBarHeight = 56f;
    public const float TabBarHeight = 64f;
    public static readonly int[] PlayerCounts = [2, 4, 8];
    /// <summary>The page's centre column: the rank row, the gift panels and the play buttons share its width.</summary>
    public const float ColumnWidth = 312f;
    public const float RankRowHeight = 92f;
    /// <summary>The rank button's width: the column less the leaderboard tile beside it.</summary>
    public const float RankButtonWidth = ColumnWidth - LeaderboardButtonBuilder.Width - LeaderboardButtonBuilder.Gap;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color StripeDark = new(30, 24, 70);

    public static MenuSceneController Build(Scene scene, ControllerManager hub)
    {
        var ranks = hub.RankController;
        // The badges are drawn once per run, for as many arenas as the configuration has.
        ranks.EnsureRankBadges();

        Backdrop.CreateCanvas("MenuBackdrop", new Color(70, 48, 150), new Color(24, 18, 60));
        var canvas = UIFactory.Canvas("MenuCanvas", MenuSortingOrder);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();

        var strip = UIFactory.Stretch("DragArea", canvas.Transform);
        strip.SizeDelta = new Vector2(0f, -(TopBarHeight + TabBarHeight));
        strip.AnchoredPosition = new Vector2(0f, (TabBarHeight - TopBarHeight) * 0.5f);
        var mainPage = Page("MainPage", strip.Transform);
        var garagePage = Page("GaragePage", strip.Transform);
        mainPage.GameObject.AddComponent<MainPageUI>();
        var garage = GaragePageBuilder.Build(garagePage.Transform, hub, top: 6f, bottom: 6f);

        var topBar = BuildTopBar(canvas.Transform, hub, out var collectStart, out var settings, out var social);
        var leaderboard = new GameObject("LeaderboardController").AddComponent<Backend.LeaderboardController>(l =>
        {
            l.NetworkController = hub.NetworkController;
            l.UserController = hub.UserController;
            l.Sync = hub.SyncController;
            l.HasUnsentResults = () => hub.SyncController.StoredResults.Count > 0 || hub.SyncController.State == Backend.SyncController.SyncState.Sending;
        });
        hub.PopupController.Leaderboard = leaderboard;
        hub.PopupController.OnTournamentClaimed = topBar.CollectCoin;
        hub.PopupController.FreezeTopBarGold = topBar.FreezeGoldUI;
        var (home, garageTab, levels, indicator) = BuildTabBar(canvas.Transform);

        var mainMenu = canvas.GameObject.AddComponent<MainMenuUI>(m =>
        {
            m.DragArea = strip;
            m.MainPage = mainPage;
            m.GaragePage = garagePage;
            m.Canvas = canvas;
            m.HomeIcon = home;
            m.GarageIcon = garageTab;
            m.SelectImage = indicator;
            m.PopupController = hub.PopupController;
            m.AnalyticsController = hub.AnalyticsController;
        });

        // The rank row: the rank button at the column's left, the leaderboard tile at its right.
        var rankParent = UIFactory.Rect("RankParent", mainPage.Transform, Top, new Vector2((RankButtonWidth - ColumnWidth) * 0.5f, -8f),
                                        new Vector2(RankButtonWidth, RankRowHeight), Top);
        var rankButton = BuildRankButton(rankParent.Transform, hub, mainMenu);
        var (leaderboardButton, leaderboardArrow) = LeaderboardButtonBuilder.Build(mainPage.Transform, ColumnWidth, -8f, RankRowHeight);
        BuildGifts(mainPage.Transform, hub, mainMenu, topBar, collectStart);
        var playButtons = new Button[PlayerCounts.Length];
        for (int i = 0; i < PlayerCounts.Length; i++) playButtons[i] = PlayButton(mainPage.Transform, i);

        var celebration = BuildCelebration(ranks);
        LightenForDrawing(canvas.Transform);

        var controllerObject = new GameObject("MenuSceneController");
        // Made first so its start runs before the controller's.
        var development = hub.Session.Options.DevMenu is { } view and not DevMenuView.Main
            ? controllerObject.AddComponent<MenuDevelopmentView>(d => d.View = view)
            : null;
        var controller = controllerObject.AddComponent<MenuSceneController>(c =>
        {
            c.Prefs = hub.Session.Prefs;
            c.RankHandOver = hub.MatchMakingController.RankHandOver;
            c.CanvasGroup = group;
            c.RankParent = rankParent.GameObject;
            c.RankupCelebration = celebration;
            c.RankButton = rankButton;
            c.TopBar = topBar;
            c.MainMenuUI = mainMenu;
            c.GaragePage = garage;
            c.AudioController = hub.AudioController;
            c.PopupController = hub.PopupController;
            c.AdvertisementController = hub.AdvertisementController;
            c.UserController = hub.UserController;
            c.ConfigController = hub.ConfigController;
            c.RankController = ranks;
            c.AnalyticsController = hub.AnalyticsController;
            c.SceneLoadingController = hub.SceneLoadingController;
            c.NotificationController = hub.NotificationController;
            c.TournamentController = hub.TournamentController;
            c.LeaderboardArrow = leaderboardArrow;
            c.HasPlayedThisSession = () => hub.MatchMakingController.LastSettlement != null;
        });
        leaderboardButton.OnClick.Subscribe(controller.OnLeaderboardClicked);
        if (hub.Session.Options.DevLeaderboardTab is { } tab)
            controllerObject.AddComponent<LeaderboardDevelopmentView>(d =>
            {
                d.Tab = tab;
                d.UserController = hub.UserController;
                d.PopupController = hub.PopupController;
            });
        for (int i = 0; i < PlayerCounts.Length; i++)
        {
            int count = PlayerCounts[i];
            playButtons[i].OnClick.Subscribe(() => controller.OnPlayButtonClicked(count));
        }
        levels.OnClick.Subscribe(controller.OnLevelsButtonClicked);
        settings.OnClick.Subscribe(controller.OnSettingsClicked);
        social.OnClick.Subscribe(controller.OnSocialClicked);
        if (development != null) development.Controller = controller;
        return controller;
    }

    /// <summary>
    /// Every outline pass and every border layer is another fill of its area for the window's renderer, and this
    /// menu has many of them on screen at once (twice while pages slide): no outlines (large titles get a drop
    /// shadow instead), borders only on small pieces.
    /// </summary>
    private static void LightenForDrawing(Transform root)
    {
        var texts = new List<Text>();
        root.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            if (text.OutlineWidth <= 0f) continue;
            // A large title keeps its edge as one drop shadow (one pass) instead of an outline (eight).
            if (text.FontSize >= 24f)
            {
                text.ShadowColor = UIPalette.Outline;
                text.ShadowOffset = new Vector2(0f, -text.FontSize / 12f);
            }
            text.OutlineWidth = 0f;
        }
        var images = new List<Image>();
        root.GameObject.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
            if (image.BorderWidth > 0f && image.RectTransform.SizeDelta.X * image.RectTransform.SizeDelta.Y > 60f * 60f) image.BorderWidth = 0f;
    }

    /// <summary>A page of the strip: as tall as the strip, one canvas width wide (set by the strip's controller).</summary>
    private static UIRect Page(string name, Transform strip)
    {
        var page = UIFactory.Stretch(name, strip);
        page.AnchorMin = new Vector2(0.5f, 0f);
        page.AnchorMax = new Vector2(0.5f, 1f);
        page.SizeDelta = new Vector2(UIFactory.ReferenceResolution.X, 0f);
        return page;
    }

    private static TopBarUI BuildTopBar(Transform canvas, ControllerManager hub, out UIRect collectStart, out Button settings, out Button social)
    {
        var bar = UIFactory.Stretch("TopBar", canvas);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = Top;
        bar.SizeDelta = new Vector2(0f, TopBarHeight);
        bar.AnchoredPosition = Vector2.Zero;
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = StripeDark;
        back.ShadowColor = UIPalette.Shadow;
        back.ShadowOffset = new Vector2(0f, -4f);

        var goldPill = Pill(bar.Transform, "GoldParent", new Vector2(0.21f, 0.5f));
        var goldIcon = UIFactory.Coin("GoldImage", goldPill.Transform, new Vector2(0f, 0.5f), new Vector2(-4f, 0f), 36f);
        var goldText = UIFactory.Label("GoldText", goldPill.Transform, "0", 22f, Centre, new Vector2(12f, 0f), new Vector2(92f, 30f),
                                       UIPalette.Gold);

        var trophyPill = Pill(bar.Transform, "TrophyParent", new Vector2(0.59f, 0.5f));
        MenuIcons.Trophy("TrophyIcon", trophyPill.Transform, new Vector2(0f, 0.5f), new Vector2(-4f, 0f), 36f);
        var trophyText = UIFactory.Label("TrophyText", trophyPill.Transform, "0", 22f, Centre, new Vector2(12f, 0f), new Vector2(92f, 30f),
                                         MenuIcons.TrophyGold);

        settings = UIFactory.IconButton("SettingsButton", bar.Transform, "", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), 42f,
                                        UIPalette.PanelLight, UIPalette.Panel, new Vector2(1f, 0.5f));
        MenuIcons.Gear("Gear", settings.Transform, 30f, Color.White, UIPalette.PanelLight);
        social = UIFactory.IconButton("SocialButton", bar.Transform, "f", new Vector2(1f, 0.5f), new Vector2(-58f, 0f), 42f,
                                      UIPalette.Blue, UIPalette.BlueDark, new Vector2(1f, 0.5f));

        // Awarded gold rises from the middle of the main page and flies up to the coin.
        collectStart = UIFactory.Rect("CollectStartPosition", canvas, Centre, new Vector2(0f, 40f), new Vector2(10f, 10f));
        var coins = UIFactory.Stretch("CoinParent", canvas);
        var amount = UIFactory.Rect("CollectAmountParent", goldPill.Transform, Bottom, Vector2.Zero, new Vector2(120f, 30f), Top);
        var amountText = UIFactory.Label("CollectAmountText", amount.Transform, "", 24f, Centre, Vector2.Zero, new Vector2(120f, 30f),
                                         UIPalette.Gold);
        amount.GameObject.SetActive(false);
        var start = collectStart;

        return bar.GameObject.AddComponent<TopBarUI>(t =>
        {
            t.CollectItem = parent => UIFactory.Coin("CollectItem", parent, Centre, Vector2.Zero, 26f);
            t.CollectStartPosition = start;
            t.GoldImage = goldIcon;
            t.CoinParent = coins.Transform;
            t.CollectAmountParent = amount;
            t.CollectAmountText = amountText;
            t.GoldText = goldText;
            t.TrophyText = trophyText;
            t.UserController = hub.UserController;
        });
    }

    private static Image Pill(Transform bar, string name, Vector2 anchor)
    {
        var pill = UIFactory.Panel(name, bar, anchor, Vector2.Zero, new Vector2(122f, 38f), new Color(12, 10, 36, 200), 19f);
        pill.BorderWidth = 2f;
        pill.BorderColor = UIPalette.PanelBorder;
        pill.ShadowColor = Color.Transparent;
        return pill;
    }

    private static (Button Home, Button Garage, Button Levels, UIRect Indicator) BuildTabBar(Transform canvas)
    {
        var bar = UIFactory.Stretch("TabBar", canvas);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = Bottom;
        bar.SizeDelta = new Vector2(0f, TabBarHeight);
        bar.AnchoredPosition = Vector2.Zero;
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = StripeDark;

        // One third of the bar wide: centred under the home tab on the main page, at the right end on the garage page.
        var indicator = UIFactory.Stretch("SelectImage", bar.Transform);
        indicator.AnchorMin = new Vector2(1f / 3f, 0f);
        indicator.AnchorMax = new Vector2(2f / 3f, 1f);
        indicator.SizeDelta = new Vector2(-8f, -10f);
        var glow = indicator.GameObject.AddComponent<Image>();
        glow.Color = UIPalette.PanelLight;
        glow.CornerRadius = 16f;
        glow.BorderWidth = 2f;
        glow.BorderColor = new Color(255, 255, 255, 60);
        glow.RaycastTarget = false;

        var levels = Tab(bar.Transform, "LevelsButton", 1f / 6f, "LEVELS", t => LevelsIcon(t));
        var home = Tab(bar.Transform, "HomeIcon", 0.5f, "HOME", t => HomeIcon(t));
        var garage = Tab(bar.Transform, "GarageIcon", 5f / 6f, "GARAGE", t => GarageIcon(t));
        return (home, garage, levels, indicator);
    }

    private static Button Tab(Transform bar, string name, float x, string caption, Action<Transform> icon)
    {
        var slot = UIFactory.Rect(name, bar, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(110f, TabBarHeight));
        var face = slot.GameObject.AddComponent<Image>();
        face.Color = Color.Transparent;
        var button = slot.GameObject.AddComponent<Button>();
        var art = UIFactory.Rect("Icon", slot.Transform, Centre, new Vector2(0f, 8f), new Vector2(32f, 32f));
        icon(art.Transform);
        UIFactory.Label("Caption", slot.Transform, caption, 13f, Centre, new Vector2(0f, -20f), new Vector2(100f, 18f));
        return button;
    }

    private static void HomeIcon(Transform t)
    {
        var roof = Plain(t, "Roof", new Vector2(0f, 6f), new Vector2(22f, 22f), UIPalette.Gold, 3f);
        roof.Transform.LocalRotation = 45f;
        Plain(t, "House", new Vector2(0f, -5f), new Vector2(24f, 18f), UIPalette.Gold, 3f);
        Plain(t, "Door", new Vector2(0f, -8f), new Vector2(8f, 12f), StripeDark, 2f);
    }

    private static void GarageIcon(Transform t)
    {
        Plain(t, "Body", new Vector2(0f, 0f), new Vector2(30f, 11f), UIPalette.Gold, 4f);
        Plain(t, "Cabin", new Vector2(-2f, 8f), new Vector2(16f, 9f), UIPalette.Gold, 3f);
        foreach (float x in new[] { -9f, 9f })
        {
            var wheel = Plain(t, "Wheel", new Vector2(x, -7f), new Vector2(9f, 9f), new Color(30, 30, 40), 4.5f);
            wheel.BorderWidth = 2f;
            wheel.BorderColor = Color.White;
        }
    }

    /// <summary>A flag on a pole: the level game's finish.</summary>
    private static void LevelsIcon(Transform t)
    {
        Plain(t, "Pole", new Vector2(-9f, 0f), new Vector2(3f, 30f), Color.White, 1.5f);
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 4; col++)
            Plain(t, "Square", new Vector2(-4f + col * 5f, 11f - row * 5f), new Vector2(5f, 5f),
                  (row + col) % 2 == 0 ? Color.White : new Color(30, 30, 40), 0f);
    }

    private static Image Plain(Transform parent, string name, Vector2 position, Vector2 size, Color colour, float radius)
    {
        var image = UIFactory.Panel(name, parent, Centre, position, size, colour, radius);
        image.ShadowColor = Color.Transparent;
        return image;
    }

    private static RankButton BuildRankButton(Transform parent, ControllerManager hub, MainMenuUI mainMenu)
    {
        var face = UIFactory.Panel("RankButton", parent, Centre, Vector2.Zero, new Vector2(RankButtonWidth, RankRowHeight), UIPalette.Panel, 22f);
        face.RaycastTarget = true;
        face.BorderWidth = 3f;
        face.BorderColor = UIPalette.PanelLight;
        var button = face.GameObject.AddComponent<Button>(b => b.PressedScale = 1f);
        var badge = UIFactory.Rect("Badge", face.Transform, new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(84f, 84f),
                                   new Vector2(0f, 0.5f)).GameObject.AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        // Name and bar run from the badge to the info mark.
        float inner = RankButtonWidth - 100f - 46f;
        var name = UIFactory.Label("ArenaText", face.Transform, "Arena 1", 26f, new Vector2(0f, 0.5f), new Vector2(100f, 16f),
                                   new Vector2(inner, 32f), pivot: new Vector2(0f, 0.5f));
        name.Alignment = UIAlignment.MiddleLeft;
        var track = UIFactory.Panel("ProgressTrack", face.Transform, new Vector2(0f, 0.5f), new Vector2(100f, -18f), new Vector2(inner, 16f),
                                    new Color(16, 12, 40), 8f, new Vector2(0f, 0.5f));
        track.BorderWidth = 2f;
        track.BorderColor = UIPalette.PanelBorder;
        track.ShadowColor = Color.Transparent;
        var fill = UIFactory.Panel("ProgressBar", track.Transform, Centre, Vector2.Zero, Vector2.Zero, UIPalette.Gold, 8f);
        fill.RectTransform.Stretch();
        fill.ShadowColor = Color.Transparent;
        fill.FillMethod = FillMethod.Horizontal;
        UIFactory.IconButton("InfoMark", face.Transform, "i", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), 28f, UIPalette.Blue,
                             UIPalette.BlueDark, new Vector2(1f, 0.5f)).GetComponent<Image>()!.RaycastTarget = false;

        return face.GameObject.AddComponent<RankButton>(r =>
        {
            r.BadgeImage = badge;
            r.ArenaText = name;
            r.ProgressBar = fill;
            r.Button = button;
            r.RankController = hub.RankController;
            r.MainMenuUI = mainMenu;
            r.PopupController = hub.PopupController;
            r.AudioController = hub.AudioController;
        });
    }

    private static void BuildGifts(Transform page, ControllerManager hub, MainMenuUI mainMenu, TopBarUI topBar, UIRect collectStart)
    {
        var free = GiftPanel(page, "FreeGiftUI", -78f, "FREE GIFT", t => MenuIcons.Gift("Icon", t, Centre, Vector2.Zero, 40f, UIPalette.Blue),
                             out var freeButton, out var freeTime, out var freeOpen, out var freeLoading);
        var nextIn = UIFactory.Label("NextInText", free.Transform, "COMING SOON", 13f, Centre, new Vector2(22f, -14f), new Vector2(96f, 18f),
                                     UIPalette.TextMuted, outline: false);
        free.GameObject.AddComponent<FreeGiftUI>(f =>
        {
            f.TopBar = topBar;
            f.TimeText = freeTime;
            f.NextInText = nextIn;
            f.OpenText = freeOpen;
            f.FreeGiftButton = freeButton;
            f.Loading = freeLoading;
            f.MainMenuUI = mainMenu;
            f.GiftController = hub.GiftController;
        });

        var crown = GiftPanel(page, "CrownGiftUI", 78f, "CROWN GIFT", t => MenuIcons.Crown("Icon", t, Centre, Vector2.Zero, 40f),
                              out var crownButton, out var crownTime, out var crownOpen, out var crownLoading);
        var meter = UIFactory.Panel("FillBarParent", crown.Transform, Centre, new Vector2(22f, -14f), new Vector2(90f, 16f),
                                    new Color(16, 12, 40), 8f);
        meter.ShadowColor = Color.Transparent;
        var fill = UIFactory.Panel("FillBar", meter.Transform, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero, MenuIcons.CrownGold, 6f,
                                   new Vector2(0f, 0.5f));
        fill.ShadowColor = Color.Transparent;
        var meterText = UIFactory.Label("FillBarText", meter.Transform, "", 12f, Centre, Vector2.Zero, new Vector2(80f, 16f));
        UIFactory.Label("Soon", crown.Transform, "COMING SOON", 13f, Centre, new Vector2(22f, -14f), new Vector2(96f, 18f),
                        UIPalette.TextMuted, outline: false);
        crown.GameObject.AddComponent<CrownGiftUI>(c =>
        {
            c.TopBar = topBar;
            c.TimeText = crownTime;
            c.FillBarText = meterText;
            c.FillBar = fill.RectTransform;
            c.FillBarParent = meter.GameObject;
            c.OpenText = crownOpen;
            c.CrownGiftButton = crownButton;
            c.Loading = crownLoading;
            c.MainMenuUI = mainMenu;
            c.GiftController = hub.GiftController;
            // The meter is 90 units wide for ten crowns and 16 tall.
            c.MeterScale = 9f / CrownGiftUI.FillBarStep;
        });
    }

    private static Image GiftPanel(Transform page, string name, float x, string title, Action<Transform> icon, out Button button,
                                   out Text time, out Text open, out GameObject loading)
    {
        var panel = UIFactory.Panel(name, page, Top, new Vector2(x, -110f), new Vector2(150f, 84f), UIPalette.Panel, 18f, Top);
        panel.RaycastTarget = true;
        panel.BorderWidth = 2f;
        panel.BorderColor = UIPalette.PanelBorder;
        button = panel.GameObject.AddComponent<Button>();
        var art = UIFactory.Rect("IconArea", panel.Transform, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 44f),
                                 new Vector2(0f, 0.5f));
        icon(art.Transform);
        UIFactory.Label("Title", panel.Transform, title, 15f, Centre, new Vector2(22f, 12f), new Vector2(96f, 22f));
        time = UIFactory.Label("TimeText", panel.Transform, "", 15f, Centre, new Vector2(22f, -30f), new Vector2(96f, 18f));
        open = UIFactory.Label("OpenText", panel.Transform, "OPEN!", 18f, Centre, new Vector2(22f, -14f), new Vector2(96f, 22f), UIPalette.Gold);
        open.GameObject.SetActive(false);
        loading = UIFactory.Label("Loading", panel.Transform, "• • •", 18f, Centre, new Vector2(22f, -14f), new Vector2(96f, 22f)).GameObject;
        loading.SetActive(false);
        return panel;
    }

    private static readonly (string Title, string Caption, Color Face, Color Lip)[] PlayLooks =
    [
        ("DUEL", "2 RACERS", UIPalette.Green, UIPalette.GreenDark),
        ("RACE", "4 RACERS", UIPalette.Orange, UIPalette.OrangeDark),
        ("GRAND PRIX", "8 RACERS", GaragePageBuilder.Purple, GaragePageBuilder.PurpleDark),
    ];

    /// <summary>The page's biggest controls: one per field size, the count in a disc on the left.</summary>
    private static Button PlayButton(Transform page, int index)
    {
        var look = PlayLooks[index];
        var button = UIFactory.Button("PlayButton" + PlayerCounts[index], page, "", Top, new Vector2(0f, -212f - index * 100f),
                                      new Vector2(312f, 88f), look.Face, look.Lip, pivot: Top);
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 24f;
        image.ShadowOffset = new Vector2(0f, -7f);
        var disc = UIFactory.Panel("CountDisc", button.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(66f, 66f),
                                   new Color(0, 0, 0, 60), 33f, new Vector2(0f, 0.5f));
        disc.ShadowColor = Color.Transparent;
        UIFactory.Label("Count", disc.Transform, PlayerCounts[index].ToString(), 40f, Centre, new Vector2(0f, 1f), new Vector2(60f, 56f));
        var title = UIFactory.Label("Title", button.Transform, look.Title, 34f, new Vector2(0f, 0.5f), new Vector2(92f, 12f),
                                    new Vector2(206f, 42f), pivot: new Vector2(0f, 0.5f));
        title.Alignment = UIAlignment.MiddleLeft;
        var caption = UIFactory.Label("Caption", button.Transform, look.Caption, 16f, new Vector2(0f, 0.5f), new Vector2(93f, -20f),
                                      new Vector2(200f, 22f), new Color(255, 255, 255, 220), outline: false, pivot: new Vector2(0f, 0.5f));
        caption.Alignment = UIAlignment.MiddleLeft;
        return button;
    }

    private static RankupCelebrationUI BuildCelebration(RankController ranks)
    {
        var canvas = UIFactory.Canvas("RankupCelebrationCanvas", CelebrationSortingOrder);
        var root = canvas.GameObject;
        var panel = UIFactory.Stretch("Panel", canvas.Transform);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var veil = panel.GameObject.AddComponent<Image>();
        veil.Color = new Color(10, 6, 30, 235);

        var rays = UIFactory.Rect("Rays", panel.Transform, Centre, new Vector2(0f, 40f), Vector2.Zero).GameObject.AddComponent<UIParticles>(p =>
        {
            p.Kind = UIParticleKind.Ray;
            p.Count = 14;
            p.Color = new Color(255, 220, 120);
            p.Area = new Vector2(360f, 340f);
        });
        var sand = UIFactory.Stretch("Sand", panel.Transform).GameObject.AddComponent<UIParticles>(p =>
        {
            p.Kind = UIParticleKind.Sand;
            p.Count = 48;
            p.Color = new Color(255, 210, 90);
            p.Area = new Vector2(380f, 680f);
            p.Seed = 11;
        });

        var headline = UIFactory.Label("Headline", panel.Transform, "NEW ARENA!", 46f, Top, new Vector2(0f, -70f), new Vector2(340f, 60f),
                                       UIPalette.Gold);
        headline.OutlineWidth = 5f;
        UIFactory.Label("Subline", panel.Transform, "You climbed to the next arena", 18f, Top, new Vector2(0f, -118f),
                        new Vector2(320f, 26f), UIPalette.TextMuted, outline: false);

        var oldArea = UIFactory.Rect("OldRankArea", panel.Transform, Centre, new Vector2(0f, 40f), new Vector2(220f, 260f));
        var oldGroup = oldArea.GameObject.AddComponent<CanvasGroup>();
        var (oldBadge, oldName) = BadgeWithName(oldArea.Transform);

        var track = UIFactory.Panel("ProgressTrack", panel.Transform, Centre, new Vector2(0f, -130f), new Vector2(240f, 22f),
                                    new Color(16, 12, 40), 11f);
        track.BorderWidth = 2f;
        track.BorderColor = UIPalette.PanelBorder;
        var bar = UIFactory.Panel("ProgressBar", track.Transform, Centre, Vector2.Zero, Vector2.Zero, UIPalette.Gold, 11f);
        bar.RectTransform.Stretch();
        bar.ShadowColor = Color.Transparent;
        bar.FillMethod = FillMethod.Horizontal;

        var next = UIFactory.Button("RankupButton", panel.Transform, "CONTINUE", Bottom, new Vector2(0f, 90f), new Vector2(220f, 64f),
                                    UIPalette.Green, UIPalette.GreenDark, 28f, Bottom);

        // Outside the panel's group: it swells in while the panel fades.
        var newArea = UIFactory.Rect("NewRankArea", canvas.Transform, Centre, new Vector2(0f, 40f), new Vector2(220f, 260f));
        var newGroup = newArea.GameObject.AddComponent<CanvasGroup>();
        var (newBadge, newName) = BadgeWithName(newArea.Transform);

        var ui = root.AddComponent<RankupCelebrationUI>(c =>
        {
            c.CanvasGroup = group;
            c.OldBadge = oldBadge;
            c.OldName = oldName;
            c.NewBadge = newBadge;
            c.NewName = newName;
            c.OldRankArea = oldGroup;
            c.NewRankArea = newGroup;
            c.ProgressBar = bar;
            c.RankupButton = next;
            c.SandParticles = sand;
            c.RayParticles = rays;
            c.RankController = ranks;
        });
        root.SetActive(false);
        return ui;
    }

    private static (Image Badge, Text Name) BadgeWithName(Transform area)
    {
        var badge = UIFactory.Rect("Badge", area, Top, Vector2.Zero, new Vector2(200f, 200f), Top).GameObject.AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        var name = UIFactory.Label("Name", area, "", 34f, Bottom, new Vector2(0f, 6f), new Vector2(220f, 44f), pivot: Bottom);
        return (badge, name);
    }
}
