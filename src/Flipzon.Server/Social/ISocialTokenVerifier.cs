namespace Flipzon.Server.Social;

// Confirms that an access token was issued by the social network to that social user id.
public interface ISocialTokenVerifier
{
    Task<bool> VerifyAsync(string fbId, string accessToken, CancellationToken cancel);
}
