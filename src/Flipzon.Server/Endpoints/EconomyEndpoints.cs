using Flipzon.Server.Game;
using Flipzon.Server.Hosting;
using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Endpoints;

// Buying cars and the two gifts. The free gift comes back every interval; the crown gift
// opens when ten crowns are collected and empties the crown meter.
public static class EconomyEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/pinto/buy-car", (HttpContext ctx) => s.Pipe.Signed<BuyCarRequest>(ctx, async (caller, r) =>
        {
            if (s.Tables.Car(r.CarId) is not { } car)
            {
                if (await s.Store.GetUserAsync(caller.UserId) is not { } user) return Outcome.NotFound;
                return new BuyCarReply { Status = (int)Storage.BuyStatus.InvalidItem, Gold = user.Gold };
            }
            var (status, gold) = await s.Store.BuyCarAsync(caller.Claim, caller.UserId, car.Id, car.Price);
            return new BuyCarReply { Status = (int)status, Gold = gold };
        }));
        app.MapPost("/pinto/claim-free-gift", (HttpContext ctx) => s.Pipe.Signed<TokenRequest>(ctx, async (caller, _) =>
        {
            var claim = await s.Store.ClaimFreeGiftAsync(caller.Claim, caller.UserId, caller.Now, s.Options.FreeGiftIntervalSeconds,
                trophy => Rules.FreeGiftGold(s.RankOf(trophy)));
            if (claim is null) return Outcome.Conflict;
            return new FreeGiftReply { Gold = claim.Gold, RewardedGold = claim.Rewarded, CurrentTime = (int)caller.Now, NextFreeGiftTime = (int)claim.NextTime };
        }));
        app.MapPost("/pinto/claim-crown-gift", (HttpContext ctx) => s.Pipe.Signed<TokenRequest>(ctx, async (caller, _) =>
        {
            var claim = await s.Store.ClaimCrownGiftAsync(caller.Claim, caller.UserId, caller.Now, trophy => Rules.CrownGiftGold(s.RankOf(trophy)));
            if (claim is null) return Outcome.Conflict;
            return new CrownGiftReply
            {
                CrownLevel = claim.CrownLevel, Gold = claim.Gold, RewardedGold = claim.Rewarded,
                CurrentTime = (int)caller.Now, NextCrownGiftTime = (int)claim.NextTime,
            };
        }));
    }
}
