using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Endpoints;

// Buying cars and the two gifts. The free gift comes back every interval; the crown gift
// opens when ten crowns are collected and empties the crown meter.
public static class EconomyEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/buy-car", (HttpContext ctx) => s.Pipe.Signed<BuyCarRequestDTO>(ctx, async (caller, r) =>
        {
            if (s.Tables.Car(r.carId) is not { } car)
            {
                if (await s.Store.GetUserAsync(caller.UserId) is not { } user) return Outcome.NotFound;
                return new BuyCarResponseDTO { success = true, status = (int)BuyCarStatus.INVALID_ITEM, gold = user.Gold };
            }
            var (status, gold) = await s.Store.BuyCarAsync(caller.Claim, caller.UserId, car.id, car.price);
            return new BuyCarResponseDTO { success = true, status = (int)status, gold = gold };
        }));
        app.MapPost("/pinto/claim-free-gift", (HttpContext ctx) => s.Pipe.Signed<TokenDTO>(ctx, async (caller, _) =>
        {
            var claim = await s.Store.ClaimFreeGiftAsync(caller.Claim, caller.UserId, caller.Now, s.Options.FreeGiftIntervalSeconds,
                trophy => Rules.FreeGiftGold(s.RankOf(trophy)));
            if (claim is null) return Outcome.Conflict;
            return new ClaimFreeGiftResponseDTO { success = true, gold = claim.Gold, rewardedGold = claim.Rewarded, currentTime = (int)caller.Now, nextFreeGiftTime = (int)claim.NextTime };
        }));
        app.MapPost("/pinto/claim-crown-gift", (HttpContext ctx) => s.Pipe.Signed<TokenDTO>(ctx, async (caller, _) =>
        {
            var claim = await s.Store.ClaimCrownGiftAsync(caller.Claim, caller.UserId, caller.Now, trophy => Rules.CrownGiftGold(s.RankOf(trophy)));
            if (claim is null) return Outcome.Conflict;
            return new ClaimCrownGiftResponseDTO
            {
                success = true, crownLevel = claim.CrownLevel, gold = claim.Gold, rewardedGold = claim.Rewarded,
                currentTime = (int)caller.Now, nextCrownGiftTime = (int)claim.NextTime,
            };
        }));
    }
}
