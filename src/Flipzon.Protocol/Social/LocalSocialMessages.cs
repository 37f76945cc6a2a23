namespace Flipzon.Protocol;

// The local identity provider's messages: JSON over POST under "/social/". Not part of the game backend's hashed
// frame; the provider answers with plain JSON and signs only its access tokens.

public class LocalSocialLoginRequest
{
    public string clientId = "";
    public string username = "";
    public string password = "";
    /// <summary>Read permissions asked for, in order ("public_profile", "user_friends").</summary>
    public string[] scopes = [];
}

public class LocalSocialLoginReply
{
    public string accessToken = "";
    public string userId = "";
    public string name = "";
    public long expiresAt;
}

/// <summary>Any call made with a token: the friends list, a picture, an app request.</summary>
public class LocalSocialCall
{
    public string accessToken = "";
    /// <summary>Whose picture (empty: the token's own user).</summary>
    public string userId = "";
    public int height;
    public string message = "";
}

public class LocalSocialPerson
{
    public string id = "";
    public string name = "";
}

public class LocalSocialFriendsReply
{
    public LocalSocialPerson[] data = [];
}

/// <summary>A square picture as RGBA bytes, base64, top row first.</summary>
public class LocalSocialPictureReply
{
    public int width;
    public int height;
    public string rgba = "";
}

public class LocalSocialAppRequestReply
{
    public string requestId = "";
}
