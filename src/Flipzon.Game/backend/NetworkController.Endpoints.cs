using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Backend;

// One operation per backend endpoint. Each stores its callback in the endpoint's slot and sends; the reply
// reaches whichever callback the slot holds when it arrives.
public partial class NetworkController
{
    public void RegisterRequest(Action<RegisterResponseDTO>? onComplete)
    {
        Trace("RegisterRequest");
        Store(BackendEndpoint.Register, onComplete);
        // No body and no content type: the account is made from nothing.
        Send(BackendEndpoint.Register, Addresses.Api("register"), null, null,
            r => HandleReported<RegisterResponseDTO>(BackendEndpoint.Register, "register", "Register Response: ", r),
            stampBeforeSend: true);
    }

    public void LoginRequest(Action<LoginResponseDTO>? onComplete)
    {
        Trace("LoginRequest");
        Store(BackendEndpoint.Login, onComplete);
        var request = new LoginRequestDTO
        {
            id = UserId,
            password = _userController?.GetUserPassword() ?? "",
            version = 2,
            isFbUser = _userController?.GetIsPasswordNew() ?? false,
        };
        Send(BackendEndpoint.Login, Addresses.Api("login"), request, null,
            r => HandleReported<LoginResponseDTO>(BackendEndpoint.Login, "login", "Login Response: ", r));
    }

    public void GetMainPageRequest(Action<GetMainPageResponseDTO>? onComplete)
    {
        Trace("GetMainPageRequest");
        Store(BackendEndpoint.MainPage, onComplete);
        var request = Stamp(new GetMainPageRequestDTO
        {
            country = _userController?.GetCountryCode() ?? "",
            trophy = _userController?.GetUserTrophy() ?? 0,
        });
        // Salted, but the leaderboard host takes it without a hash header.
        Send(BackendEndpoint.MainPage, Addresses.Leaderboard("/get-current-leaderboard"), request, null,
            r => HandleReported<GetMainPageResponseDTO>(BackendEndpoint.MainPage, "mainPage", "GetMainPage Response: ", r));
    }

    public void FindOpponentRequest(LevelDTO level, int participantCount, Action<FindOpponentResponseDTO>? onComplete)
    {
        var address = Addresses.Api("find-opponent");
        Trace("FindOpponentRequest");
        Crumb(address?.AbsoluteUri ?? "(no game backend host)");
        SendVerified(BackendEndpoint.FindOpponent, address, "FindOpponentResponse", onComplete,
            Stamp(new FindOpponentRequestDTO { level = level ?? new LevelDTO(), participants = participantCount }));
    }

    public void MatchCompleteRequest(IReadOnlyList<MatchResultDTO> result, Action<MatchCompleteResponseDTO>? onComplete)
    {
        Trace("MatchCompleteRequest");
        SendVerified(BackendEndpoint.MatchComplete, Addresses.Api("match-complete"), "MatchCompleteResponse", onComplete,
            Stamp(new MatchCompleteRequestDTO { result = result?.ToArray() ?? Array.Empty<MatchResultDTO>(), version = 2 }));
    }

    public void GetLeaderboardRequest(bool isGlobal, int start, int end, Action<GetLeaderboardResponseDTO>? onComplete)
    {
        Trace("GetLeaderboardRequest");
        Store(BackendEndpoint.GetLeaderboard, onComplete);
        var request = Stamp(new GetLeaderboardRequestDTO
        {
            min = start,
            max = end,
            country = isGlobal ? "" : _userController?.GetCountryCode() ?? "",
        });
        Send(BackendEndpoint.GetLeaderboard, Addresses.Leaderboard("/get-leaderboard"), request, request.salt,
            r => HandleUnverified<GetLeaderboardResponseDTO>(BackendEndpoint.GetLeaderboard, "GetLeaderboardResponse", r));
    }

    public void SetNicknameRequest(string nickname, Action<SetNicknameResponseDTO>? onComplete)
    {
        Trace("SetNicknameRequest");
        SendVerified(BackendEndpoint.SetNickname, Addresses.Api("set-nickname"), "SetNicknameResponse", onComplete,
            Stamp(new SetNicknameRequestDTO { nickname = nickname ?? "" }));
    }

    public void SetCountryRequest(string countryCode, Action<SetCountryResponseDTO>? onComplete)
    {
        Trace("SetCountryRequest");
        SendVerified(BackendEndpoint.SetCountry, Addresses.Api("set-country"), "SetCountryResponse", onComplete,
            Stamp(new SetCountryRequestDTO { country = countryCode ?? "" }));
    }

    public void BuyCarRequest(int carID, Action<BuyCarResponseDTO>? onComplete)
    {
        Trace("BuyCarRequest");
        SendVerified(BackendEndpoint.BuyCar, Addresses.Api("buy-car"), "BuyCarResponse", onComplete,
            Stamp(new BuyCarRequestDTO { carId = carID }));
    }

    public void ClaimFreeGiftRequest(Action<ClaimFreeGiftResponseDTO>? onComplete)
    {
        Trace("ClaimFreeGift");
        SendVerified(BackendEndpoint.ClaimFreeGift, Addresses.Api("claim-free-gift"), "ClaimFreeGiftResponse", onComplete,
            Stamp(new TokenDTO()));
    }

    public void ClaimCrownGiftRequest(Action<ClaimCrownGiftResponseDTO>? onComplete)
    {
        Trace("ClaimCrownGift");
        SendVerified(BackendEndpoint.ClaimCrownGift, Addresses.Api("claim-crown-gift"), "ClaimCrownGiftResponse", onComplete,
            Stamp(new TokenDTO()));
    }

    public void FbConnectRequest(string fbId, string accessToken, Action<FbConnectResponseDTO>? onComplete)
    {
        Trace("FbConnect");
        SendVerified(BackendEndpoint.FbConnect, Addresses.Api("fb-connect"), "FbConnectResponse", onComplete,
            Stamp(new FbConnectRequestDTO { fbId = fbId ?? "", accessToken = accessToken ?? "" }));
    }

    public void GetFriendsRequest(IReadOnlyList<string> fbIds, Action<GetFriendsResponseDTO>? onComplete)
    {
        Trace("GetFriends");
        SendVerified(BackendEndpoint.GetFriends, Addresses.Api("get-friends"), "GetFriendsResponse", onComplete,
            Stamp(new GetFriendsRequestDTO { friendFbIds = fbIds?.ToArray() ?? Array.Empty<string>() }));
    }

    public void JoinTournamentRequest(Action<JoinTournamentResponseDTO>? onComplete)
    {
        Trace("JoinTournamentRequest");
        SendVerified(BackendEndpoint.JoinTournament, Addresses.Api("join-tournament"), "JoinTournamentResponse", onComplete,
            Stamp(new TokenDTO()));
    }

    public void GetTournamentRequest(string tournamentId, string groupId, Action<JoinTournamentResponseDTO>? onComplete)
    {
        Trace("GetTournamentRequest");
        SendVerified(BackendEndpoint.GetTournament, Addresses.Api("get-tournament"), "GetTournamentResponse", onComplete,
            Stamp(new GetTournamentRequestDTO { tournamentId = tournamentId ?? "", groupId = groupId ?? "" }));
    }

    public void ClaimTournamentRequest(string tournamentId, string groupId, Action<ClaimTournamentResponseDTO>? onComplete)
    {
        Trace("ClaimTournamentRequest");
        SendVerified(BackendEndpoint.ClaimTournament, Addresses.Api("claim-tournament"), "ClaimTournamentResponse", onComplete,
            Stamp(new GetTournamentRequestDTO { tournamentId = tournamentId ?? "", groupId = groupId ?? "" }));
    }

    /// <summary>Variant D: the first answer of the IP-geolocation service is kept and given to every later call.</summary>
    public void FindCountryCode(Action<FindCountryResponseDTO>? onComplete)
    {
        Log.Info("Sending FindCountryCode Request");
        Crumb("FindCountryCode");
        if (_keptCountryReply != null)
        {
            onComplete?.Invoke(_keptCountryReply);
            return;
        }
        Store(BackendEndpoint.FindCountry, onComplete);
        var mainThread = GameObject.Engine.MainThread;
        Http.PostAsync(Addresses.Geo(), null, null, null, ConnectLimit, TotalLimit)
            .ContinueWith(t => mainThread.Post(() => HandleCountry(t.Result)), TaskScheduler.Default);
    }

    private FindCountryResponseDTO? _keptCountryReply;

    private void HandleCountry(HttpReply? reply)
    {
        Crumb("FindCountryResponse");
        var record = reply is { Status: 200 } ? ReplyRecord<FindCountryResponseDTO>.TryParse(reply.Body) : null;
        if (record != null) _keptCountryReply = record;
        Slot<FindCountryResponseDTO>(BackendEndpoint.FindCountry)?.Invoke(record ?? new FindCountryResponseDTO());
    }

    private void SendVerified<T>(BackendEndpoint endpoint, Uri? address, string replyBreadcrumb, Action<T>? onComplete, BaseDTO request)
        where T : BaseDTO, new()
    {
        Store(endpoint, onComplete);
        string userId = UserId;
        Send(endpoint, address, request, request.salt, r => HandleVerified<T>(endpoint, replyBreadcrumb, userId, r));
    }

    private static void Crumb(string line) => Breadcrumbs.Leave(line);
}
