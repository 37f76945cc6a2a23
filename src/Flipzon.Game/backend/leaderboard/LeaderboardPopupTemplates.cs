using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Flipzon.Game.Player;
using Flipzon.Game.Progression;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Backend;

/// <summary>The look of the standings popup: three tabs over a tall card, each board a scrolling list of slim rows.</summary>
public static class LeaderboardPopupTemplates
{
    public const float CardWidth = 340f;
    public const float CardHeight = 580f;
    public const float ListWidth = 312f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Color RowColour = new(56, 50, 106);
    private static readonly Color MyRowColour = new(120, 86, 20);
    private static readonly string[] TabNames = ["WEEKLY", "GLOBAL", "LOCAL"];

    /// <summary>What the popup's parts work with.</summary>
    public sealed record Services(LeaderboardController Leaderboard, TournamentController Tournament, UserController User,
        CountryFlagController Flags, Action<int>? OnClaimed, Action<bool>? FreezeGold);

    public static LeaderboardPopup Popup(Transform parent, Services services)
    {
        var (root, card) = PopupTemplates.Card(parent, "LeaderboardPopup", CardHeight, "LEADERBOARD");
        card.RectTransform.SizeDelta = new Vector2(CardWidth, CardHeight);
        var close = PopupTemplates.CloseCross(card.Transform);

        var faces = new Image[TabNames.Length];
        var buttons = new Button[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            buttons[i] = UIFactory.Button("Tab" + i, card.Transform, TabNames[i], Top, new Vector2((i - 1) * 104f, -50f), new Vector2(98f, 34f),
                                          UIPalette.PanelLight, UIPalette.Outline, 16f, Top);
            faces[i] = buttons[i].GetComponent<Image>()!;
        }
        var remaining = UIFactory.Label("RemainingTime", card.Transform, "", 14f, Top, new Vector2(0f, -92f), new Vector2(300f, 18f),
                                        UIPalette.TextMuted, outline: false, pivot: Top);

        var weekly = Page(card.Transform, "WeeklyTournamentTab");
        var (scroll, preloader) = BuildTournament(weekly.Transform, services);
        var global = Page(card.Transform, "GlobalLeaderboardTab");
        var globalView = BuildBoard(global.Transform, services, isGlobal: true);
        var local = Page(card.Transform, "LocalLeaderboardTab");
        var localView = BuildBoard(local.Transform, services, isGlobal: false);

        var popup = root.AddComponent<LeaderboardPopup>(p =>
        {
            p.WeeklyTournamentTab = weekly.GameObject;
            p.GlobalLeaderboardTab = global.GameObject;
            p.LocalLeaderboardTab = local.GameObject;
            p.TournamentPreloader = preloader;
            p.GlobalView = globalView;
            p.LocalView = localView;
            p.TabFaces = faces;
            p.RemainingTimeText = remaining;
            p.Leaderboard = services.Leaderboard;
        });
        for (int i = 0; i < buttons.Length; i++)
        {
            int tab = i;
            buttons[i].OnClick.Subscribe(() => popup.OnTabClicked(tab));
        }
        close.OnClick.Subscribe(popup.OnCloseButtonClicked);
        return popup;
    }

    private static UIRect Page(Transform card, string name)
    {
        var page = UIFactory.Stretch(name, card);
        page.SizeDelta = new Vector2(-(CardWidth - ListWidth - 4f), -124f);
        page.AnchoredPosition = new Vector2(0f, -52f);
        return page;
    }

    private static (UIRect Viewport, UIRect Content, ScrollRect Scroll) List(Transform page, string name)
    {
        var viewport = UIFactory.Stretch(name, page);
        viewport.GameObject.AddComponent<RectMask>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = new Color(16, 12, 40, 120);
        hit.CornerRadius = 10f;
        var content = UIFactory.Rect("Content", viewport.Transform, Top, Vector2.Zero, new Vector2(ListWidth, 0f), Top);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = true;
            s.Horizontal = false;
        });
        return (viewport, content, scroll);
    }

    private static LeaderboardBoardView BuildBoard(Transform page, Services services, bool isGlobal)
    {
        var (viewport, content, scroll) = List(page, "Viewport");
        var top = Row(viewport.Transform, services.Flags);
        top.GetComponent<UIRect>()!.AnchoredPosition = Vector2.Zero;
        var bottom = Row(viewport.Transform, services.Flags);
        var bottomRect = bottom.GetComponent<UIRect>()!;
        bottomRect.AnchorMin = bottomRect.AnchorMax = Bottom;
        bottomRect.Pivot = Bottom;
        bottomRect.AnchoredPosition = Vector2.Zero;
        return page.GameObject.AddComponent<LeaderboardBoardView>(v =>
        {
            v.IsGlobal = isGlobal;
            v.Leaderboard = services.Leaderboard;
            v.Viewport = viewport;
            v.Content = content;
            v.ScrollRect = scroll;
            v.ItemTemplate = t => Row(t, services.Flags);
            v.TopPinned = top;
            v.BottomPinned = bottom;
        });
    }

    // A list row's card and the gold band shown behind the player's own row.
    private static (Image Row, Image Highlight) RowShell(string name, Transform parent, float h)
    {
        var row = UIFactory.Panel(name, parent, Top, Vector2.Zero, new Vector2(ListWidth, h - 2f), RowColour, 6f, Top);
        row.ShadowColor = Color.Transparent;
        var highlight = UIFactory.Panel("Highlighter", row.Transform, Centre, Vector2.Zero, new Vector2(ListWidth, h - 2f), MyRowColour, 6f);
        highlight.BorderWidth = 2f;
        highlight.BorderColor = UIPalette.Gold;
        highlight.ShadowColor = Color.Transparent;
        return (row, highlight);
    }

    /// <summary>
    /// One board row: rank, flag, nickname, trophies; a gold band behind the player's own. The texts have no
    /// outline: on the dark row they need none, and a list of rows scrolling at full speed is drawn every frame.
    /// </summary>
    public static LeaderboardItem Row(Transform parent, CountryFlagController? flags)
    {
        float h = LeaderboardBoardView.RowHeight;
        var (row, highlight) = RowShell("LeaderboardItem", parent, h);
        var t = row.Transform;
        var order = UIFactory.Label("OrderText", t, "", 15f, Left, new Vector2(6f, 0f), new Vector2(58f, h - 4f), outline: false, pivot: Left);
        order.Alignment = UIAlignment.MiddleLeft;
        var flag = UIFactory.Rect("FlagImage", t, Left, new Vector2(68f, 0f), new Vector2(24f, 16f), Left).GameObject.AddComponent<Image>();
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        var nick = UIFactory.Label("NickNameText", t, "", 15f, Left, new Vector2(98f, 0f), new Vector2(136f, h - 4f), outline: false, pivot: Left);
        nick.Alignment = UIAlignment.MiddleLeft;
        RowTrophy(t, new Vector2(-66f, 0f));
        var trophy = UIFactory.Label("TrophyText", t, "", 15f, Right, new Vector2(-6f, 0f), new Vector2(52f, h - 4f), MenuIcons.TrophyGold,
                                     outline: false, pivot: Right);
        trophy.Alignment = UIAlignment.MiddleRight;
        return row.GameObject.AddComponent<LeaderboardItem>(i =>
        {
            i.OrderText = order;
            i.TrophyText = trophy;
            i.NickNameText = nick;
            i.Highlighter = highlight.GameObject;
            i.FlagImage = flag;
            i.Flags = flags;
        });
    }

    /// <summary>A small cup in three pieces: the menu's trophy has seven, too many to draw on every row.</summary>
    private static void RowTrophy(Transform row, Vector2 position)
    {
        var root = UIFactory.Rect("TrophyIcon", row, Right, position, new Vector2(16f, 16f));
        foreach (var (name, at, size, colour, radius) in new[]
                 {
                     ("Cup", new Vector2(0f, 2.5f), new Vector2(12f, 10f), MenuIcons.TrophyGold, 5f),
                     ("Stem", new Vector2(0f, -4f), new Vector2(3f, 5f), UIPalette.GoldDark, 1f),
                     ("Foot", new Vector2(0f, -6.5f), new Vector2(9f, 3f), UIPalette.GoldDark, 1f),
                 })
        {
            var piece = UIFactory.Panel(name, root.Transform, Centre, at, size, colour, radius);
            piece.ShadowColor = Color.Transparent;
            piece.RaycastTarget = false;
        }
    }

    private static (TournamentScrollUI Scroll, GameObject Preloader) BuildTournament(Transform page, Services services)
    {
        var group = page.GameObject.AddComponent<CanvasGroup>();
        var endTime = UIFactory.Label("EndTimeText", page, "", 18f, Top, new Vector2(0f, 0f), new Vector2(ListWidth, 24f), UIPalette.Gold,
                                      pivot: Top);
        var listArea = UIFactory.Stretch("Lists", page);
        listArea.SizeDelta = new Vector2(0f, -90f);
        listArea.AnchoredPosition = new Vector2(0f, 17f);
        var (activeView, activeContent, _) = List(listArea.Transform, "ScrollRect");
        var (claimView, claimContent, _) = List(listArea.Transform, "ClaimScrollRect");
        claimView.GameObject.SetActive(false);

        var claim = UIFactory.Rect("ClaimParent", page, Bottom, new Vector2(0f, 0f), new Vector2(ListWidth, 60f), Bottom);
        var claimButton = UIFactory.Button("ClaimButton", claim.Transform, "", Right, new Vector2(0f, 0f), new Vector2(200f, 48f),
                                           UIPalette.Green, UIPalette.GreenDark, 20f, Right);
        UIFactory.Label("Caption", claimButton.Transform, "CLAIM", 20f, Left, new Vector2(12f, 0f), new Vector2(70f, 30f), pivot: Left)
            .RaycastTarget = false;
        UIFactory.Coin("Coin", claimButton.Transform, Right, new Vector2(-72f, 0f), 20f);
        var reward = UIFactory.Label("ClaimRewardText", claimButton.Transform, "", 18f, Right, new Vector2(-8f, 0f), new Vector2(62f, 30f),
                                     UIPalette.Gold, pivot: Right);
        reward.RaycastTarget = false;
        var place = UIFactory.Label("ClaimPlaceText", claim.Transform, "Your reward", 17f, Left, Vector2.Zero, new Vector2(104f, 30f),
                                    pivot: Left);
        place.Alignment = UIAlignment.MiddleLeft;
        claim.GameObject.SetActive(false);

        var next = UIFactory.Rect("NextParent", page, Bottom, Vector2.Zero, new Vector2(ListWidth, 60f), Bottom);
        UIFactory.Label("NextText", next.Transform, "Top 10 win gold. Next time!", 17f, Centre, Vector2.Zero, new Vector2(ListWidth, 30f),
                        UIPalette.TextMuted);
        next.GameObject.SetActive(false);

        var preloader = UIFactory.Panel("Preloader", page, Centre, Vector2.Zero, new Vector2(160f, 44f), UIPalette.Panel, 12f);
        UIFactory.Label("Loading", preloader.Transform, "Loading...", 18f, Centre, Vector2.Zero, new Vector2(150f, 30f));

        var scroll = page.GameObject.AddComponent<TournamentScrollUI>(s =>
        {
            s.CanvasGroup = group;
            s.TournamentItem = t => TournamentRow(t);
            s.ContentParent = activeContent;
            s.ScrollRect = activeView.GameObject;
            s.ClaimContentParent = claimContent;
            s.ClaimScrollRect = claimView.GameObject;
            s.Preloader = preloader.GameObject;
            s.EndTimeText = endTime;
            s.ClaimRewardText = reward;
            s.ClaimParent = claim.GameObject;
            s.NextParent = next.GameObject;
            s.Tournament = services.Tournament;
            s.UserController = services.User;
            s.OnClaimed = services.OnClaimed;
            s.FreezeGold = services.FreezeGold;
        });
        claimButton.OnClick.Subscribe(scroll.OnClaimButtonClicked);
        return (scroll, preloader.GameObject);
    }

    /// <summary>One tournament row: place, crowns, nickname and the place's gold for the top ten.</summary>
    public static TournamentItem TournamentRow(Transform parent)
    {
        float h = TournamentScrollUI.RowHeight;
        var (row, highlight) = RowShell("TournamentItem", parent, h);
        var t = row.Transform;
        var order = UIFactory.Label("OrderText", t, "", 15f, Left, new Vector2(6f, 0f), new Vector2(34f, h - 4f), outline: false, pivot: Left);
        order.Alignment = UIAlignment.MiddleLeft;
        var nick = UIFactory.Label("NickNameText", t, "", 15f, Left, new Vector2(42f, 0f), new Vector2(120f, h - 4f), outline: false, pivot: Left);
        nick.Alignment = UIAlignment.MiddleLeft;
        MenuIcons.Crown("CrownIcon", t, Left, new Vector2(176f, 0f), 16f);
        var crowns = UIFactory.Label("GoldText", t, "", 15f, Left, new Vector2(194f, 0f), new Vector2(40f, h - 4f), MenuIcons.CrownGold,
                                     outline: false, pivot: Left);
        crowns.Alignment = UIAlignment.MiddleLeft;
        var rewardParent = UIFactory.Rect("RewardParent", t, Right, new Vector2(-6f, 0f), new Vector2(76f, h - 6f), Right);
        UIFactory.Coin("Coin", rewardParent.Transform, Left, new Vector2(8f, 0f), 14f);
        var reward = UIFactory.Label("RewardText", rewardParent.Transform, "", 14f, Right, Vector2.Zero, new Vector2(56f, h - 8f),
                                     UIPalette.Gold, outline: false, pivot: Right);
        reward.Alignment = UIAlignment.MiddleRight;
        return row.GameObject.AddComponent<TournamentItem>(i =>
        {
            i.OrderText = order;
            i.GoldText = crowns;
            i.NickNameText = nick;
            i.Highlighter = highlight.GameObject;
            i.RewardText = reward;
            i.RewardParent = rewardParent.GameObject;
        });
    }
}
