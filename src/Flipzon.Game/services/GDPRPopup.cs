using Flipzon.Engine.Platform;
using Flipzon.Game.App;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Services;

/// <summary>
/// The consent popup: links to the privacy policy and the terms, and a button that records the consent. The
/// consent is what lets the advert network show personalised adverts.
/// </summary>
public class GDPRPopup : Popup
{
    public void OnCloseButtonClicked()
    {
        var hub = Manager.Hub;
        hub?.UserController.SetIsGdprAccepted();
        hub?.AdvertisementController.SetHasUserConsent(true);
        PlayClickButtonAudio();
        Close();
    }

    public void OnPrivacyPolicyClicked() => ExternalLinks.Open((Manager.Hub?.Session.Settings ?? new BuildSettings()).PrivacyPolicyUrl);

    public void OnTermsOfServiceclicked() => ExternalLinks.Open((Manager.Hub?.Session.Settings ?? new BuildSettings()).TermsOfServiceUrl);
}
