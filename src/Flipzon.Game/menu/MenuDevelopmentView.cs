using System.Collections;
using Flipzon.Engine.Core;
using Flipzon.Game.App;

namespace Flipzon.Game.Menu;

/// <summary>
/// The --dev-menu switch's view: the garage page sliding in, the rank list, or a rank-up as a race would leave
/// it. It runs before the menu's controller starts, so the hand-over values are read as after a race.
/// </summary>
public class MenuDevelopmentView : Component
{
    /// <summary>Game time at which the garage page starts sliding in: the first frames of a window run long, so a fixed moment is easier to catch.</summary>
    public const float GarageSlideAt = 2f;

    public DevMenuView View { get; set; }
    public MenuSceneController Controller { get; set; } = null!;

    protected override void Start()
    {
        var user = Controller.UserController;
        switch (View)
        {
            case DevMenuView.Garage:
                StartRoutine(SlideToGarage());
                return;
            case DevMenuView.Ranks:
                Controller.PopupController.ShowRankInfoPopup();
                break;
            case DevMenuView.RankUp:
                // Into the next arena, as a won race that crossed its base would.
                int trophy = user.GetUserTrophy();
                int next = Controller.RankController.GetRankConfig(Math.Min(Controller.RankController.GetCurrentRankOrder() + 1,
                    Controller.RankController.GetTotalNumberOfRanks()), 2).baseTrophy + 10;
                user.SetUserTrophy(next);
                Controller.RankHandOver.DeltaTrophy = next - trophy;
                Controller.RankHandOver.ShowRankUpCelebration = true;
                Controller.RankButton.ShowCurrentRank();
                Controller.TopBar.UpdateTrophy();
                break;
        }
        GameObject.Destroy(this);
    }

    private IEnumerator SlideToGarage()
    {
        while (GameObject.Engine.Clock.Time < GarageSlideAt) yield return null;
        Controller.MainMenuUI.OpenPage(MenuPage.GaragePage);
        GameObject.Destroy(this);
    }
}
