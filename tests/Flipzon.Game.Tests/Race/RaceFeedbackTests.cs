/*
 * Checks what the player sees of a wreck, a hard landing and a reward. The wreck and landing tests
 * start a race, act on the car directly instead of driving it into trouble, then run game time and
 * read the car's CarFeedback or the camera. The reward tests open the end page themselves or call
 * the static sums behind it, so they need no race.
 */
using Flipzon.Engine.UI;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Effects;

namespace Flipzon.Game.Tests.Race;

/// <summary>What the race shows of a wreck and of the reward, through the launched game.</summary>
public class RaceFeedbackTests : IDisposable
{
    private readonly GameplayScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private EndGameRewardBreakdown Breakdown => _scene.Page.GameObject.GetComponentInChildren<EndGameRewardBreakdown>(true)!;

    [Fact]
    public void AWreckBreaksTheCarIntoTumblingPiecesThatGoWhenTheLevelReloads()
    {
        _scene.TapToPlay();
        _scene.Game.Run(0.5f);
        var feedback = _scene.Car.GetComponent<CarFeedback>()!;
        var pieces = feedback.GameObject.Transform.Find("Debris")!;
        // The pieces exist under the car from the start and are only hidden, so a wreck has to
        // switch them on.
        Assert.All(Enumerable.Range(0, pieces.ChildCount), i => Assert.False(pieces.GetChild(i).GameObject.ActiveSelf));

        var before = new float[pieces.ChildCount];
        _scene.Car.ExplodeCar();
        _scene.Game.Frames(1);
        // Heights are taken one frame after the wreck, so the later comparison is between two
        // moments of the flight and not with the parked place.
        for (int i = 0; i < before.Length; i++) before[i] = pieces.GetChild(i).Position.Y;
        Assert.True(pieces.ChildCount >= 4);
        Assert.True(feedback.Smoke.IsPlaying);
        _scene.Game.Run(0.3f);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.True(pieces.GetChild(i).GameObject.ActiveSelf);
            Assert.NotEqual(before[i], pieces.GetChild(i).Position.Y); // flying, not parked
        }

        // With the 0.3 seconds above, 1.3 have passed since the wreck, so the end page is up and
        // can be closed.
        _scene.Game.Run(1f);
        _scene.ClosePage();
        Assert.All(Enumerable.Range(0, pieces.ChildCount), i => Assert.False(pieces.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void WreckPiecesComeToRestOnTheRoadThenFadeAway()
    {
        _scene.TapToPlay();
        _scene.Game.Run(1.5f);
        var feedback = _scene.Car.GetComponent<CarFeedback>()!;
        var track = _scene.Race.CurrentLevel!.Track;
        Assert.Same(track, feedback.Track);
        _scene.Car.ExplodeCar();
        // Still short of LingerSeconds, so the pieces must be at rest but not yet fading.
        _scene.Game.Run(2.7f);
        Assert.Equal(1f, feedback.DebrisAlpha);
        for (int i = 0; i < feedback.PieceCount; i++)
        {
            var p = feedback.PieceState(i);
            Assert.True(p.Asleep || p.Lost, $"piece {i} still moving at {p.Velocity}");
            // A lost piece has no road to rest on, so its ground is not looked up.
            if (p.Lost) continue;
            // The search starts one unit above the piece's centre, so it begins over the road even
            // for a piece lying on it.
            float ground = track.SurfaceBelow(p.Position.X, p.Position.Y + 1f)!.Value;
            // Extent is the piece's reach down to a road of this slope; taken from the centre's
            // height it gives the underside, which may be 0.05 off the surface.
            float bottom = p.Position.Y - Debris.Extent(p, track.SlopeAt(p.Position.X, p.Position.Y + 1f));
            Assert.InRange(bottom - ground, -0.05f, 0.05f);
        }

        // Adding the 2.7 seconds already run, this stops at LingerSeconds plus half the fade. The
        // 0.6 of a fade run next ends at 1.1 fades, just past its end.
        _scene.Game.Run(CarFeedback.LingerSeconds - 2.7f + CarFeedback.FadeSeconds * 0.5f);
        Assert.InRange(feedback.DebrisAlpha, 0.01f, 0.99f);
        _scene.Game.Run(CarFeedback.FadeSeconds * 0.6f);
        Assert.Equal(0f, feedback.DebrisAlpha);
        var holder = feedback.GameObject.Transform.Find("Debris")!;
        Assert.All(Enumerable.Range(0, holder.ChildCount), i => Assert.False(holder.GetChild(i).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0.15f, false)] // a hop: no dust, no shake
    [InlineData(9f, true)]    // a long drop onto the road
    public void AHardLandingRaisesDustAndShakesTheViewThenSettles(float drop, bool hard)
    {
        _scene.TapToPlay();
        _scene.Game.Run(1f);
        var camera = _scene.Race.CameraController;
        var feedback = _scene.Car.GetComponent<CarFeedback>()!;
        var body = _scene.Car.Body;
        // The car is lifted from where it is and its velocity cleared, so the drop alone decides
        // how hard it lands.
        body.Position += new Microsoft.Xna.Framework.Vector2(0f, drop);
        body.Velocity = Microsoft.Xna.Framework.Vector2.Zero;
        float shake = 0f;
        int dust = 0;
        for (int i = 0; i < 150; i++)
        {
            _scene.Game.Frames(1);
            // Shake and dust both die away, so the highest value of each is kept over the whole
            // fall and landing.
            shake = Math.Max(shake, camera.ShakeAmount);
            dust = Math.Max(dust, feedback.Dust.Count);
        }
        // Compared with the flag both ways: the long drop must show the effect and the hop must
        // not.
        Assert.Equal(hard, shake > 0.01f);
        Assert.Equal(hard, dust > 0);
        Assert.True(shake <= CameraController.MaxShake);
        _scene.Game.Run(1.5f);
        Assert.Equal(0f, camera.ShakeAmount);
    }

    [Fact]
    public void ThePassedPageCountsTheRewardUpFromItsPartsWhileTheTotalStandsAtOnce()
    {
        _scene.Page.ShowEndGamePage(true, 1, 0, 3, 2, 0, () => { });
        _scene.Game.Run(0.6f);
        var b = Breakdown;
        Assert.True(b.IsCounting);
        // The total is final from the start, while the lines below it are still counting.
        Assert.Equal("90", _scene.Page.DeltaGoldText.Value);
        Assert.NotEqual("+30", b.ValueTexts[0].Value); // still counting
        Assert.Contains(b.Coins, c => c.GameObject.ActiveSelf);

        _scene.Game.Run(3f);
        Assert.False(b.IsCounting);
        // 3 gold give 30, 2 flips give 20 and the level gives 40, together the 90 shown as the
        // total.
        Assert.Equal(["+30", "+20", "+40"], b.ValueTexts.Select(t => t.Value));
        Assert.DoesNotContain(b.Coins, c => c.GameObject.ActiveSelf);
        var (gold, flips, level) = EndGameRewardBreakdown.Parts(3, 2);
        Assert.Equal(_scene.Page.RewardGold, gold + flips + level);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(25, 7)]
    [InlineData(120, 30)]
    public void ThePartsAlwaysAddUpToThePagesReward(int goldPicked, int flipCount)
    {
        var (gold, flips, level) = EndGameRewardBreakdown.Parts(goldPicked, flipCount);
        // The parts and the page's reward come from separate methods; if one changes alone, the
        // lines shown no longer add up to the gold paid.
        Assert.Equal(EndGamePage.Reward(goldPicked, flipCount), gold + flips + level);
    }

    [Theory]
    [InlineData(0, "+0")]
    [InlineData(1230, "+1,230")]
    [InlineData(99999, "+99,999")]
    public void CountedValuesReadWithThousandsSeparators(int value, string text) => Assert.Equal(text, EndGameRewardBreakdown.Plus(value));
}
