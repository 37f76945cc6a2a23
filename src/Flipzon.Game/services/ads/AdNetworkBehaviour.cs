using Flipzon.Game.App;

namespace Flipzon.Game.Services.Ads;

/// <summary>How our advert network behaves: the share of loads that fill, how long a load takes, how long an advert runs.</summary>
public sealed record AdNetworkBehaviour(double Fill, double LoadSeconds, double LengthSeconds)
{
    /// <summary>The build settings, with the command line's <c>--ads</c> parts over them.</summary>
    public static AdNetworkBehaviour From(BuildSettings settings, AdsOptions? options) => new(
        options?.Fill ?? settings.AdFill,
        options?.LoadSeconds ?? settings.AdLoadSeconds,
        options?.LengthSeconds ?? settings.AdLengthSeconds);
}
