using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;

namespace Flipzon.Engine.Tests.Core;

public class EngineTweenTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_frame_loop_drives_tweens_and_a_destroyed_link_kills_them()
    {
        var go = new GameObject("fader");
        float value = 0f;
        var t = Tween.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLink(go);
        Assert.Same(_engine.Tweens, Tween.Runner);

        for (int i = 0; i < 25; i++) _engine.Tick(0.02f);
        Assert.Equal(0.5f, value, 3);

        GameObject.Destroy(go);
        _engine.Tick(0.02f);
        _engine.Tick(0.02f);
        Assert.False(t.IsActive);
        Assert.True(value < 0.56f);
    }
}
