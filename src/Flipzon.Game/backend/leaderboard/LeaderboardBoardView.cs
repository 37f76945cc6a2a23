using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Backend;

/// <summary>
/// One board's list in the leaderboard popup. A fixed pool of row widgets is moved along the content as it
/// scrolls and filled from the held rows; ranks not held yet are asked for by range as they come into view,
/// and one more range past the last held rank until the board's end is known. The player's own row is pinned
/// at the top or the bottom of the list while it lies outside the view.
/// </summary>
public class LeaderboardBoardView : Component
{
    public const float RowHeight = 27f;
    public const int PoolSize = 21;
    /// <summary>Rows asked in one range request.</summary>
    public const int PageRows = 50;

    private readonly LeaderboardItem[] _pool = new LeaderboardItem[PoolSize];
    private readonly Dictionary<int, string> _pendingLabels = new();
    private int _built;
    private bool _centrePending;

    public bool IsGlobal { get; set; }
    public LeaderboardController Leaderboard { get; set; } = null!;
    public UIRect Viewport { get; set; } = null!;
    public UIRect Content { get; set; } = null!;
    public ScrollRect ScrollRect { get; set; } = null!;
    public Func<Transform, LeaderboardItem> ItemTemplate { get; set; } = null!;
    public LeaderboardItem TopPinned { get; set; } = null!;
    public LeaderboardItem BottomPinned { get; set; } = null!;

    private LeaderboardBoard Board => IsGlobal ? Leaderboard.GlobalBoard : Leaderboard.LocalBoard;

    /// <summary>Ranks the list spans now: up to the board's end, or one range past the last held rank.</summary>
    public int RowCount
    {
        get
        {
            var board = Board;
            if (board.Count == 0) return 0;
            int held = Math.Max(board.MaxOrder, board.MyOrder);
            return board.EndOrder != int.MaxValue ? board.EndOrder : held + PageRows;
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            _pool[i] = ItemTemplate(Content.Transform);
            _pool[i].GameObject.SetActive(false);
        }
        _built = PoolSize;
        TopPinned.GameObject.SetActive(false);
        BottomPinned.GameObject.SetActive(false);
    }

    /// <summary>Scrolls so the player's own row sits in the middle of the view, once the list is laid out.</summary>
    public void CentreOnMe() => _centrePending = true;

    protected override void LateUpdate()
    {
        if (_built == 0) return;
        Layout();
        if (!_centrePending || Board.MyOrder < 1) return;
        _centrePending = false;
        Content.AnchoredPosition = new Vector2(0f, Math.Max(0f, (Board.MyOrder - 0.5f) * RowHeight - Viewport.Height * 0.5f));
        ScrollRect.Clamp();
        Layout();
    }

    private void Layout()
    {
        var board = Board;
        int count = RowCount;
        float height = count * RowHeight;
        if (Content.SizeDelta.Y != height) Content.SizeDelta = new Vector2(Content.SizeDelta.X, height);
        float top = Content.AnchoredPosition.Y;
        int first = Math.Max(0, (int)(top / RowHeight));
        for (int k = 0; k < PoolSize; k++)
        {
            var item = _pool[k];
            int order = first + k + 1;
            if (order > count)
            {
                if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
                continue;
            }
            if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
            var rect = item.GetComponent<UIRect>()!;
            var at = new Vector2(0f, -(order - 1) * RowHeight);
            if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
            if (board.Get(order) is { } player) item.Init(player);
            else
            {
                if (item.Order != order || item.IsMe) item.InitPending(PendingLabel(order), order);
                Ask(board, order);
            }
        }
        Pin(board, top);
    }

    private void Pin(LeaderboardBoard board, float top)
    {
        int me = board.MyOrder;
        var mine = me >= 1 ? board.Get(me) : null;
        float rowTop = (me - 1) * RowHeight;
        bool above = mine != null && rowTop < top;
        bool below = mine != null && rowTop + RowHeight > top + Viewport.Height;
        if (above) TopPinned.Init(mine!);
        if (below) BottomPinned.Init(mine!);
        if (TopPinned.GameObject.ActiveSelf != above) TopPinned.GameObject.SetActive(above);
        if (BottomPinned.GameObject.ActiveSelf != below) BottomPinned.GameObject.SetActive(below);
    }

    private void Ask(LeaderboardBoard board, int order)
    {
        if (Leaderboard.IsPaging || board.IsRequested(order)) return;
        int first = (order - 1) / PageRows * PageRows + 1;
        int last = first + PageRows - 1;
        board.MarkRequested(first, last);
        if (IsGlobal) Leaderboard.GetMoreGlobalLeaderboard(first, last);
        else Leaderboard.GetMoreLocalLeaderboard(first, last);
    }

    private string PendingLabel(int order)
    {
        if (!_pendingLabels.TryGetValue(order, out var label)) _pendingLabels[order] = label = LeaderboardPlayer.OrderText(order);
        return label;
    }
}
