namespace Flipzon.Game.Backend;

/// <summary>The endpoints that keep a completion callback slot.</summary>
internal enum BackendEndpoint
{
    Register,
    Login,
    MainPage,
    FindOpponent,
    MatchComplete,
    GetLeaderboard,
    SetNickname,
    SetCountry,
    BuyCar,
    ClaimFreeGift,
    ClaimCrownGift,
    FbConnect,
    GetFriends,
    JoinTournament,
    GetTournament,
    ClaimTournament,
    FindCountry,
}
