using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Player;

namespace Flipzon.Game.Backend;

/// <summary>One row of a trophy board: rank, flag, nickname and trophies; the player's own row is highlighted.</summary>
public class LeaderboardItem : Component
{
    private LeaderboardPlayer? _shown;

    public Text OrderText { get; set; } = null!;
    public Text TrophyText { get; set; } = null!;
    public Text NickNameText { get; set; } = null!;
    public GameObject Highlighter { get; set; } = null!;
    public Image FlagImage { get; set; } = null!;
    public CountryFlagController? Flags { get; set; }

    public bool IsMe { get; private set; }
    public int Order { get; private set; }

    public void Init(int order, int trophy, string nickname, string countryCode, bool isMe)
    {
        _shown = null;
        Show(LeaderboardPlayer.OrderText(order), trophy.ToString(System.Globalization.CultureInfo.InvariantCulture), nickname, countryCode, isMe);
        Order = order;
    }

    /// <summary>The same, from a held row: its texts were made when it arrived, so scrolling makes none.</summary>
    public void Init(LeaderboardPlayer player)
    {
        if (ReferenceEquals(_shown, player)) return;
        _shown = player;
        Show(player.OrderLabel, player.TrophyLabel, player.Nickname, player.CountryCode, player.IsMyPlayer);
        Order = player.Order;
    }

    /// <summary>A rank whose row has not come yet.</summary>
    public void InitPending(string orderLabel, int order)
    {
        _shown = null;
        Show(orderLabel, "", "...", null, false);
        Order = order;
    }

    private void Show(string order, string trophy, string nickname, string? countryCode, bool isMe)
    {
        OrderText.Value = order;
        TrophyText.Value = trophy;
        NickNameText.Value = nickname;
        Highlighter.SetActive(isMe);
        IsMe = isMe;
        if (Flags != null) FlagImage.Sprite = countryCode == null ? null : Flags.GetCountryFlag(countryCode);
        FlagImage.GameObject.SetActive(countryCode != null);
    }
}
