using System.Globalization;
using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Progression;

/// <summary>One row of a tournament group: place, crowns, nickname and the gold the place pays.</summary>
public class TournamentItem : Component
{
    public Text OrderText { get; set; } = null!;
    public Text GoldText { get; set; } = null!;
    public Text NickNameText { get; set; } = null!;
    public GameObject Highlighter { get; set; } = null!;
    public Text RewardText { get; set; } = null!;
    public GameObject RewardParent { get; set; } = null!;

    public int Order { get; private set; }
    public bool IsMe { get; private set; }

    public void Init(int order, int receivedGold, string nickname, bool isMe)
    {
        Order = order;
        IsMe = isMe;
        OrderText.Value = order.ToString(CultureInfo.InvariantCulture) + ".";
        GoldText.Value = receivedGold.ToString(CultureInfo.InvariantCulture);
        NickNameText.Value = nickname ?? "";
        Highlighter.SetActive(isMe);
        RewardParent.SetActive(order >= 1 && order <= 10);
        RewardParent.Transform.LocalScale = new Vector3(order <= 3 ? 1.18f : 0.95f);
        RewardText.Value = TournamentController.GetReward(order).ToString(CultureInfo.InvariantCulture);
    }
}
