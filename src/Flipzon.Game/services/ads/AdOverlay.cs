using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services.Ads;

/// <summary>
/// A shown advert: a full-screen overlay above every canvas with the advertised app, a countdown, a progress bar and a
/// close control that works at any time. A rewarded advert grants its reward when the countdown ends, so closing it
/// early grants nothing and the reward always comes before the close.
/// </summary>
public sealed class AdOverlay
{
    public const int SortingOrder = 30000;

    private readonly GameObject _root;
    private readonly Text _countdown;
    private readonly Image _progress;
    private readonly Action<AdOverlay> _onClosed;
    private readonly Action<AdOverlay> _onWatched;

    private AdOverlay(GameEngine engine, AdKind kind, string adUnit, double length, Random random,
                      Action<AdOverlay> onClosed, Action<AdOverlay> onWatched)
    {
        Kind = kind;
        AdUnit = adUnit;
        Length = length;
        _onClosed = onClosed;
        _onWatched = onWatched;
        var app = AdCreative.Apps[random.Next(AdCreative.Apps.Length)];
        Title = app.Title;

        var canvas = AdCreative.Canvas(engine, kind + "Advert", SortingOrder);
        _root = canvas.GameObject;
        var screen = canvas.RectTransform;

        // The backdrop catches every touch, so nothing under the advert reacts.
        var backdrop = AdCreative.Box("Backdrop", screen.Transform, new Color(12, 12, 18));
        backdrop.RaycastTarget = true;
        backdrop.RectTransform.Stretch();

        var tag = AdCreative.Box("AdTag", screen.Transform, new Color(250, 200, 40), 4f);
        tag.RectTransform.Place(new Vector2(0f, 1f), new Vector2(12f, -14f), new Vector2(34f, 20f));
        AdCreative.Label("Text", tag.Transform, "Ad", 13f, Color.Black, bold: true).RectTransform.Stretch();

        _countdown = AdCreative.Label("Countdown", screen.Transform, "", 15f, new Color(220, 220, 230),
            alignment: UIAlignment.MiddleRight);
        _countdown.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-62f, -12f), new Vector2(170f, 26f));

        var close = AdCreative.Box("Close", screen.Transform, new Color(255, 255, 255, 60), 18f);
        close.RaycastTarget = true;
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(36f, 36f));
        AdCreative.Label("X", close.Transform, "X", 18f, Color.White, bold: true).RectTransform.Stretch();
        CloseButton = close.GameObject.AddComponent<Button>();
        CloseButton.OnClick.Subscribe(Close);

        var card = AdCreative.Box("Card", screen.Transform, app.Color, 24f);
        card.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(300f, 330f));
        var icon = AdCreative.Box("Icon", card.Transform, Color.White, 22f);
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(96f, 96f));
        AdCreative.Label("Initial", icon.Transform, app.Title[..1], 56f, app.Color, bold: true).RectTransform.Stretch();
        AdCreative.Label("Title", card.Transform, app.Title, 32f, Color.White, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(270f, 44f));
        AdCreative.Label("Tagline", card.Transform, app.Tagline, 17f, new Color(255, 255, 255, 220))
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -58f), new Vector2(260f, 48f));
        var install = AdCreative.Box("Install", card.Transform, Color.White, 20f);
        install.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(180f, 44f));
        AdCreative.Label("Text", install.Transform, "INSTALL", 20f, app.Color, bold: true).RectTransform.Stretch();

        var track = AdCreative.Box("Progress", screen.Transform, new Color(255, 255, 255, 40), 3f);
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 6f));
        _progress = AdCreative.Box("Fill", track.Transform, new Color(250, 200, 40), 3f);
        _progress.RectTransform.Stretch();
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0f;

        Refresh();
    }

    internal static AdOverlay Create(GameEngine engine, AdKind kind, string adUnit, double length, Random random,
                                     Action<AdOverlay> onClosed, Action<AdOverlay> onWatched) =>
        new(engine, kind, adUnit, length, random, onClosed, onWatched);

    public AdKind Kind { get; }
    public string AdUnit { get; }
    public string Title { get; }
    public double Length { get; }
    public double Elapsed { get; private set; }
    /// <summary>The countdown has run out (a rewarded advert has granted its reward).</summary>
    public bool IsWatched { get; private set; }
    public bool IsClosed { get; private set; }
    public Button CloseButton { get; }
    public string CountdownText => _countdown.Value;

    internal void Advance(double seconds)
    {
        if (IsClosed || IsWatched) return;
        Elapsed += seconds;
        if (Elapsed >= Length - 1e-6) Finish();
        Refresh();
    }

    /// <summary>The close control: hides the advert; a rewarded one closed before its end grants nothing.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        GameObject.Destroy(_root);
        _onClosed(this);
    }

    private void Finish()
    {
        IsWatched = true;
        Elapsed = Length;
        _onWatched(this);
    }

    private void Refresh()
    {
        _progress.FillAmount = Length <= 0 ? 1f : (float)(Elapsed / Length);
        int left = (int)Math.Ceiling(Math.Max(0, Length - Elapsed) - 1e-6);
        _countdown.Value = Kind == AdKind.Rewarded
            ? (IsWatched ? "Reward earned" : "Reward in " + left.ToString(CultureInfo.InvariantCulture))
            : (IsWatched ? "" : "Ends in " + left.ToString(CultureInfo.InvariantCulture));
    }
}
