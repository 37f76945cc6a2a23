using System.Text.Json.Serialization;

namespace Flipzon.Server.Messages;

public sealed class RegisterReply
{
    public string Salt { get; init; } = "";
    public bool Success { get; init; } = true;
    public required string Id { get; init; }
    public required string Password { get; init; }
    public required string Country { get; init; }
}

public sealed class LoginRequest
{
    public required string Id { get; init; }
    public required string Password { get; init; }
    public required int Version { get; init; }
    public required bool IsFbUser { get; init; }
}

public sealed class LoginReply
{
    public bool Success { get; init; } = true;
    public required string Jwt { get; init; }
    public required string Nickname { get; init; }
    public required string Country { get; init; }
    public required int MinVersion { get; init; }
    public required int Gold { get; init; }
    public required int Speed { get; init; }
    public required int Acceleration { get; init; }
    public required int BoostStorage { get; init; }
    public required int BoostForce { get; init; }
    public required int Trophy { get; init; }
    public required int MaxReachedTrophy { get; init; }
    public required int CurrentTime { get; init; }
    public required int NextFreeGiftTime { get; init; }
    public required int NextCrownGiftTime { get; init; }
    public required int CrownLevel { get; init; }
    public required int[] CarInventory { get; init; }
    public float AndroidAdmobRate { get; init; }
    [JsonPropertyName("iOSAdmobRate")] public float IosAdmobRate { get; init; }
    public required string TournamentId { get; init; }
    public required GameConfig Config { get; init; }
    public required CrossPromo[] CrossPromo { get; init; }
    public required bool ShowCrossPromo { get; init; }
}

public sealed class GameConfig
{
    public required ArenaConfig[] ArenaConfigs { get; init; }
    public required CarConfig[] CarConfigs { get; init; }
}

public sealed class ArenaConfig
{
    public required int[] RewardGolds { get; init; }
    public required int BaseTrophy { get; init; }
}

public sealed class CarConfig
{
    public required int Id { get; init; }
    public required int Price { get; init; }
    public required int Speed { get; init; }
    public required int Acceleration { get; init; }
    public required int BoostForce { get; init; }
    public required int BoostStorage { get; init; }
}

public sealed class CrossPromo
{
    public required string Account { get; init; }
    public required string GooglePlayURL { get; init; }
    public required string AppStoreURL { get; init; }
    public required string VideoURL { get; init; }
    public required string GameTitle { get; init; }
    public required int UpdatedAt { get; init; }
}

public sealed class SetNicknameRequest : SignedRequest
{
    public required string Nickname { get; init; }
}

public sealed class SetCountryRequest : SignedRequest
{
    public required string Country { get; init; }
}

public sealed class OkReply : SignedReply;

public sealed class SetCountryReply : SignedReply
{
    public required string Country { get; init; }
}

public sealed class GeoReply
{
    public required string Status { get; init; }
    public required string CountryCode { get; init; }
}
