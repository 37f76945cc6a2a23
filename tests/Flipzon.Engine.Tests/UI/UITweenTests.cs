using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class UITweenTests
{
    private static void Run(UITestScene s, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.02f) s.Engine.Tick(0.02f);
    }

    [Fact]
    public void Shortcuts_reach_their_targets()
    {
        using var s = new UITestScene();
        var image = s.Image("dark", s.Canvas, Vector2.Zero, new Vector2(100, 100));
        image.Color = new Color(34, 34, 60, 0);
        var group = image.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        bool faded = false;
        image.DOFade(1f, 0.5f).OnComplete(() => faded = true);
        group.DOFade(1f, 0.2f).SetEase(Ease.OutQuad);
        image.DOFillAmount(0.25f, 0.2f);
        image.RectTransform.DOAnchorPosX(-91f, 0.2f);
        image.DOScale(0f, 0.2f);
        var text = new GameObject("t", image.Transform).AddComponent<Text>();
        text.DOColor(new Color(255, 0, 0, 128), 0.2f);
        Run(s, 0.25f);
        Assert.False(faded);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0.25f, image.FillAmount, 3);
        Assert.Equal(-91f, image.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(Vector3.Zero, image.Transform.LocalScale);
        Assert.Equal(new Color(255, 0, 0, 128), text.Color);
        Run(s, 0.3f);
        Assert.True(faded);
        Assert.Equal(new Color(34, 34, 60, 255), image.Color);
    }

    [Fact]
    public void Destroying_the_element_kills_its_tweens()
    {
        using var s = new UITestScene();
        var image = s.Image("popup", s.Canvas, Vector2.Zero, new Vector2(100, 100));
        var fade = image.DOFade(0f, 1f);
        var shake = image.DOShakeScale(1f, 0.2f);
        GameObject.Destroy(image.GameObject);
        Run(s, 0.1f);
        Assert.False(fade.IsActive);
        Assert.False(shake.IsActive);
    }
}
