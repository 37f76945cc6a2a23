using Flipzon.Game.Backend;

namespace Flipzon.Game.Player;

// What a successful login hands on to services that arrive later. Each registers itself on the UserController
// (scene components when they start, hub members when the hub builds them); an unregistered one is skipped.

/// <summary>The gift service takes the next gift times and the crown level.</summary>
public interface ILoginGiftService
{
    void SetGiftState(int nextFreeGiftTime, int nextCrownGiftTime, int crownLevel);
}

/// <summary>The time service takes the server's clock (Unix seconds) to keep its offset.</summary>
public interface ILoginTimeService
{
    void SetServerTime(int currentTime);
}

/// <summary>The tournament service takes the active tournament id.</summary>
public interface ILoginTournamentService
{
    void SetActiveTournamentId(string tournamentId);
}

/// <summary>The cross-promotion service starts with the backend's list.</summary>
public interface ILoginCrossPromotionService
{
    void Init(bool showCrossPromo, CrossPromoDTO[] crossPromo);
}
