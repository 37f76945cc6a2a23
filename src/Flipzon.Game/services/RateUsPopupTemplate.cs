using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Services;

/// <summary>The rate-us card: a headline, five stars, the rate and no-thanks buttons, and the thank-you view.</summary>
public static class RateUsPopupTemplate
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static RateUsPopup Build(Transform parent)
    {
        var (root, card) = PopupTemplates.Card(parent, "RateUsPopup", 330f, "RATE US");

        var rate = UIFactory.Stretch("RateParent", card.Transform).GameObject;
        var love = UIFactory.Label("LoveTheGameText", rate.Transform, "Love the game?", 28f, Centre, new Vector2(0f, 90f),
                                   new Vector2(280f, 40f), UIPalette.Gold);
        var tap = UIFactory.Label("TapAStarText", rate.Transform, "Tap a star to rate it", 17f, Centre, new Vector2(0f, 56f),
                                  new Vector2(280f, 26f), UIPalette.TextMuted, outline: false);

        var stars = new RateUsStarBehaviour[5];
        for (int i = 0; i < 5; i++)
        {
            var button = UIFactory.Button("Star" + (i + 1), rate.Transform, "", Centre, new Vector2(-104f + i * 52f, 6f),
                                          new Vector2(48f, 48f), Color.Transparent, Color.Transparent);
            var image = button.GetComponent<Image>()!;
            image.BorderWidth = 0f;
            UIFactory.Label("Empty", button.Transform, "★", 46f, Centre, Vector2.Zero, new Vector2(48f, 48f), new Color(80, 74, 130));
            var lit = UIFactory.Label("Active", button.Transform, "★", 46f, Centre, Vector2.Zero, new Vector2(48f, 48f), UIPalette.Gold);
            lit.GameObject.SetActive(false);
            int id = i + 1;
            var star = button.GameObject.AddComponent<RateUsStarBehaviour>(s =>
            {
                s.StarId = id;
                s.StarValue = 1;
                s.ActiveStar = lit.GameObject;
            });
            button.OnClick.Subscribe(star.OnStarClicked);
            stars[i] = star;
        }

        var rateButton = UIFactory.Button("RateButton", rate.Transform, "RATE", new Vector2(0.5f, 0f), new Vector2(0f, 62f),
                                          new Vector2(180f, 54f), UIPalette.Green, UIPalette.GreenDark, 26f, new Vector2(0.5f, 0f));
        var noThanks = UIFactory.Button("NoThanksButton", rate.Transform, "", new Vector2(0.5f, 0f), new Vector2(0f, 18f),
                                        new Vector2(160f, 34f), Color.Transparent, Color.Transparent, 18f, new Vector2(0.5f, 0f));
        noThanks.GetComponent<Image>()!.BorderWidth = 0f;
        var noThanksText = UIFactory.Label("NoThanksText", noThanks.Transform, "NO THANKS", 18f, Centre, Vector2.Zero,
                                           new Vector2(160f, 30f), outline: false);

        var thanks = UIFactory.Stretch("ThanksParent", card.Transform).GameObject;
        var thanksText = UIFactory.Label("ThanksText", thanks.Transform, "Thank you!\nWe'll keep making it better.", 24f, Centre,
                                         Vector2.Zero, new Vector2(270f, 90f));

        var popup = root.AddComponent<RateUsPopup>(p =>
        {
            p.Stars = stars;
            p.NoThanksButton = noThanks;
            p.RateButton = rateButton;
            p.RateParent = rate;
            p.ThanksParent = thanks;
            p.LoveTheGameText = love;
            p.TapAStarText = tap;
            p.NoThanksText = noThanksText;
            p.ThanksText = thanksText;
        });
        rateButton.OnClick.Subscribe(popup.OnRateButtonClicked);
        noThanks.OnClick.Subscribe(popup.OnNoThanksButtonClicked);
        return popup;
    }
}
