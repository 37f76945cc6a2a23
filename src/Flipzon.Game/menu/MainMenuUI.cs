using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Services;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// The online menu's paged strip: the main page and the garage page side by side, switched by a swipe or by
/// the tab buttons, with a tab indicator that follows the strip. Every menu button ignores clicks while a
/// horizontal drag moves the strip (<see cref="IsPageDragingNow"/>).
/// </summary>
public class MainMenuUI : Component
{
    /// <summary>Share of the screen width a pointer must travel before a drag counts.</summary>
    public const float ThresholdRatio = 0.05f;
    public const float QuickDragSeconds = 0.2f;
    public const float QuickDragRatio = 0.1f;
    public const float SlowDragRatio = 0.5f;
    /// <summary>Touches that start in this bottom share of the screen never move pages.</summary>
    public const float BottomDeadZone = 0.1f;
    public const float PageTweenSeconds = 0.5f;

    private MenuPage _selectedPage = MenuPage.MainPage;
    private Tween? _pageTween;
    private Vector2 _dragStartPosition;
    private float _dragStartTime;
    private Vector2 _lastDragPosition;
    private bool _horizontalThresholdReached;
    private bool _verticalThresholdReached;
    private bool _dragEnded;

    /// <summary>The strip that holds the pages side by side.</summary>
    public UIRect DragArea { get; set; } = null!;
    public UIRect MainPage { get; set; } = null!;
    public UIRect GaragePage { get; set; } = null!;
    /// <summary>The menu canvas; its width is the page width.</summary>
    public Canvas Canvas { get; set; } = null!;
    public Button HomeIcon { get; set; } = null!;
    public Button GarageIcon { get; set; } = null!;
    /// <summary>The tab indicator.</summary>
    public UIRect SelectImage { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;
    public AnalyticsController? AnalyticsController { get; set; }

    /// <summary>A horizontal drag is moving the strip.</summary>
    public bool IsPageDragingNow { get; private set; }
    /// <summary>Set while celebrations or an advert run: no page moves by dragging.</summary>
    public bool IsDragDisabled { get; set; }
    public MenuPage SelectedPage => _selectedPage;

    protected override void Start()
    {
        HomeIcon.OnClick.Subscribe(OnMainPageButtonClicked);
        GarageIcon.OnClick.Subscribe(OnGarageButtonClicked);
        PlacePages();
    }

    protected override void Update()
    {
        // A drag's release frame still counts as dragging: the buttons hear that release after this handler.
        if (_dragEnded)
        {
            _dragEnded = false;
            IsPageDragingNow = false;
        }
        var input = GameObject.Engine.Input;
        var pointer = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            _dragStartPosition = pointer;
            _dragStartTime = GameObject.Engine.Clock.UnscaledTime;
        }
        else if (input.PointerReleasedThisFrame) OnDragEnd(pointer);
        else if (input.PointerDown) OnDragMove(pointer);

        PlacePages();
        float canvasWidth = Canvas.Size.X;
        // The garage page, long and busy, is switched off while wholly outside the view. The main page stays on:
        // the rank bar's animation lives there and must not pause behind the garage.
        SetShown(GaragePage, DragArea.AnchoredPosition.X < -0.5f);
        float indicatorWidth = SelectImage.Width;
        float x = -(canvasWidth * 0.5f - indicatorWidth * 0.5f) * (DragArea.AnchoredPosition.X / canvasWidth);
        SelectImage.AnchoredPosition = new Vector2(x, 0f);
    }

    private static void SetShown(UIRect page, bool shown)
    {
        if (page.GameObject.ActiveSelf != shown) page.GameObject.SetActive(shown);
    }

    /// <summary>The pages are one canvas width each, the garage page right of the main page.</summary>
    private void PlacePages()
    {
        var size = Canvas.Size;
        if (MainPage.SizeDelta.X == size.X) return;
        MainPage.SizeDelta = new Vector2(size.X, MainPage.SizeDelta.Y);
        GaragePage.SizeDelta = new Vector2(size.X, GaragePage.SizeDelta.Y);
        MainPage.AnchoredPosition = new Vector2(0f, MainPage.AnchoredPosition.Y);
        GaragePage.AnchoredPosition = new Vector2(size.X, GaragePage.AnchoredPosition.Y);
        // A resized window keeps the selected page in view.
        if (_pageTween is not { IsActive: true } && !IsPageDragingNow)
            DragArea.AnchoredPosition = PagePosition(_selectedPage);
    }

    private bool IsDragPossible(Vector2 pointer)
    {
        var screen = GameObject.Engine.Screen;
        float width = screen.Width;
        if (!_horizontalThresholdReached)
        {
            if (!_verticalThresholdReached && _selectedPage == MenuPage.GaragePage
                && MathF.Abs((pointer.Y - _dragStartPosition.Y) / width) > ThresholdRatio)
                _verticalThresholdReached = true;
            if (MathF.Abs((pointer.X - _dragStartPosition.X) / width) > ThresholdRatio)
            {
                _horizontalThresholdReached = true;
                _lastDragPosition = pointer;
            }
        }
        // Window pixels count from the top, so the bottom tenth is the last tenth of the height.
        bool startedAboveBottom = _dragStartPosition.Y <= screen.Height * (1f - BottomDeadZone);
        return _horizontalThresholdReached && !_verticalThresholdReached && startedAboveBottom
               && !PopupController.IsPopupActive() && !IsDragDisabled;
    }

    private void OnDragMove(Vector2 pointer)
    {
        if (!IsDragPossible(pointer)) return;
        IsPageDragingNow = true;
        _pageTween?.Kill();
        float dx = (pointer.X - _lastDragPosition.X) / GameObject.Engine.Screen.Width * Canvas.Size.X;
        var p = DragArea.AnchoredPosition;
        DragArea.AnchoredPosition = new Vector2(p.X + dx, p.Y);
        _lastDragPosition = pointer;
    }

    private void OnDragEnd(Vector2 pointer)
    {
        if (IsDragPossible(pointer))
        {
            float d = (pointer.X - _dragStartPosition.X) / GameObject.Engine.Screen.Width;
            bool quick = GameObject.Engine.Clock.UnscaledTime - _dragStartTime < QuickDragSeconds;
            float ratio = quick ? QuickDragRatio : SlowDragRatio;
            int direction = d > ratio ? -1 : d < -ratio ? 1 : 0;
            int page = Math.Clamp((int)_selectedPage + direction, (int)MenuPage.MainPage, (int)MenuPage.GaragePage);
            OpenPage((MenuPage)page);
        }
        _horizontalThresholdReached = false;
        _verticalThresholdReached = false;
        _dragEnded = IsPageDragingNow;
    }

    public void OpenPage(MenuPage page)
    {
        _selectedPage = page;
        _pageTween?.Kill();
        _pageTween = Tween.To(() => DragArea.AnchoredPosition, p => DragArea.AnchoredPosition = p, PagePosition(page), PageTweenSeconds)
                          .SetEase(Ease.OutCubic).LinkTo(DragArea.GameObject);
    }

    private Vector2 PagePosition(MenuPage page) =>
        new(page == MenuPage.GaragePage ? -Canvas.Size.X : 0f, DragArea.AnchoredPosition.Y);

    public void OnGarageButtonClicked()
    {
        OpenPage(MenuPage.GaragePage);
        AnalyticsController?.SendClickEvent("garage_page");
    }

    public void OnMainPageButtonClicked()
    {
        OpenPage(MenuPage.MainPage);
        AnalyticsController?.SendClickEvent("main_page");
    }
}
