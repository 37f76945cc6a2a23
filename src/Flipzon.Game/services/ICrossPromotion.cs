namespace Flipzon.Game.Services;

/// <summary>What the advert component needs of the cross-promotion videos: a rewarded fallback once both are cached.</summary>
public interface ICrossPromotion
{
    bool IsAllVideosCached { get; }

    /// <summary>Plays a promotion video; it later raises the rewarded and closed callbacks, in that order.</summary>
    void ShowRewarded();
}
