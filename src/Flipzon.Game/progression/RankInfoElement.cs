using Flipzon.Engine.Core;
using Flipzon.Engine.UI;

namespace Flipzon.Game.Progression;

/// <summary>One arena in the rank list: badge, name, base trophies, both gift rewards and a border that shows how far the player is.</summary>
public class RankInfoElement : Component
{
    public GameObject Ornament { get; set; } = null!;
    /// <summary>Filled: full for arenas passed, the progress for the current one, empty above.</summary>
    public Image Border { get; set; } = null!;
    public Text BaseTrophy { get; set; } = null!;
    public Text FreeGiftText { get; set; } = null!;
    public Text CrownGiftText { get; set; } = null!;
    public Text ArenaName { get; set; } = null!;
    public Image RankImage { get; set; } = null!;
    public RankController RankController { get; set; } = null!;

    public int Rank { get; private set; }

    public void Init(int rank)
    {
        Rank = rank;
        Ornament.SetActive(false);
        Border.FillAmount = 0f;
        int current = RankController.GetCurrentRankOrder();
        if (rank < current) Border.FillAmount = 1f;
        else if (rank == current)
        {
            Border.FillAmount = RankController.GetCurrentRankProgressAmount();
            Ornament.SetActive(true);
        }
        BaseTrophy.Value = RankController.GetRankConfig(rank, 2).baseTrophy + "+";
        FreeGiftText.Value = GiftController.GetFreeGiftReward(rank).ToString();
        CrownGiftText.Value = GiftController.GetCrownGiftReward(rank).ToString();
        ArenaName.Value = "Arena " + rank;
        RankImage.Sprite = RankController.GetRankBadge(rank);
    }
}
