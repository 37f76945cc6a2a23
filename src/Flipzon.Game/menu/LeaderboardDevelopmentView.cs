using Flipzon.Engine.Core;
using Flipzon.Game.Backend;
using Flipzon.Game.Player;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// --dev-leaderboard: once the player is signed in, the leaderboard popup opens on the asked tab. The global
/// board is then scrolled to its top, so the player's row far below shows pinned at the bottom.
/// </summary>
public class LeaderboardDevelopmentView : Component
{
    public const float ScrollAfterSeconds = 1.5f;

    private bool _opened;
    private float _scrollAt = -1f;

    public int Tab { get; set; }
    public UserController UserController { get; set; } = null!;
    public PopupController PopupController { get; set; } = null!;

    protected override void Update()
    {
        float now = GameObject.Engine.Clock.UnscaledTime;
        if (!_opened)
        {
            if (!UserController.IsUserLoggedIn) return;
            _opened = true;
            PopupController.ShowLeaderboardPopup(Tab);
            if (Tab == LeaderboardPopup.GlobalTab) _scrollAt = now + ScrollAfterSeconds;
            return;
        }
        if (_scrollAt < 0f || now < _scrollAt) return;
        _scrollAt = -1f;
        if (PopupController.ActivePopup is LeaderboardPopup popup) popup.GlobalView.Content.AnchoredPosition = Vector2.Zero;
    }
}
