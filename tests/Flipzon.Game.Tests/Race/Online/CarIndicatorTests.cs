using Flipzon.Engine.UI;
using Flipzon.Game.Race;
using Flipzon.Game.Race.Online;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Tests.Race.Online;

/// <summary>The name label over an opponent's car, on the launched race scene with a second car beside the player's.</summary>
public class CarIndicatorTests : IDisposable
{
    private readonly GameplayScene _scene = new();
    private readonly Car _opponent;
    private readonly CarIndicator _label;

    public CarIndicatorTests()
    {
        var me = _scene.Car;
        _opponent = _scene.Hub.GarageController.GetCarFromId(3).Instantiate(me.Transform.Position + new Vector3(5f, 0f, 0f));
        // A ghost: it touches nothing, so placing it never pushes the player's car.
        _opponent.Body.IsKinematic = true;
        var colliders = new List<Flipzon.Engine.Physics.Collider2D>();
        _opponent.GameObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders) c.Enabled = false;
        _label = CarIndicator.Build(_scene.Hub.PopupController.Flags);
        _label.Init(_opponent, me, "Zoomer", "de");
        _scene.Game.Frames(1);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Puts the opponent <paramref name="distance"/> metres ahead of the player's car and lets a frame pass.</summary>
    private void PlaceOpponent(float distance)
    {
        var me = _scene.Car.Body.Position;
        _opponent.Body.Position = me + new Vector2(distance, 0f);
        _scene.Game.Frames(1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(2.01f, 1f)]
    [InlineData(30f, 1f)]
    public void TheLabelFadesOutAsTheCarComesWithinTwoMetresOfThePlayers(float distance, float alpha)
    {
        Assert.Equal(alpha, CarIndicator.FadeAlpha(distance), 3);
        PlaceOpponent(distance);
        Assert.Equal(alpha, _label.CanvasGroup.Alpha, 2);
    }

    [Fact]
    public void TheLabelFloatsCentredAboveTheCarWithoutTurningWithIt()
    {
        _opponent.Body.Rotation = 40f;
        PlaceOpponent(4f);
        var car = _opponent.Transform.Position;
        Assert.Equal(car.Y + CarIndicator.HeightAbove, _label.Transform.Position.Y, 3);
        Assert.Equal(0f, _label.Transform.Rotation);
        // The pill starts at the label's origin; its middle is over the car.
        float pillMetres = _label.Background.SizeDelta.X * CarIndicator.WorldScale;
        Assert.True(pillMetres > 0.3f, $"pill {pillMetres} m");
        Assert.Equal(car.X, _label.Transform.Position.X + pillMetres / 2f, 3);
        Assert.Equal("Zoomer", _label.NameText.Value);
        Assert.Same(_scene.Hub.PopupController.Flags.GetCountryFlag("de"), _label.FlagImage.Sprite);
        Assert.Same(_label, _opponent.CarIndicator);
    }

    [Fact]
    public void AHiddenLabelFadesAwayEvenFarFromThePlayerAndARespawnShowsItAgain()
    {
        PlaceOpponent(10f);
        _label.HideIndicator();
        _scene.Game.Run(CarIndicator.HideSeconds / 2f);
        Assert.InRange(_label.CanvasGroup.Alpha, 0.2f, 0.8f);
        _scene.Game.Run(CarIndicator.HideSeconds);
        Assert.Equal(0f, _label.CanvasGroup.Alpha);
        Assert.False(_label.IsShown);

        _opponent.Respawn();
        PlaceOpponent(10f);
        Assert.True(_label.IsShown);
        Assert.Equal(1f, _label.CanvasGroup.Alpha);
    }

    [Fact]
    public void TheLabelOverThePlayersOwnCarIsAlwaysShown()
    {
        var mine = CarIndicator.Build(null);
        mine.Init(_scene.Car, _scene.Car, "Me", "gb");
        _scene.Game.Frames(1);
        Assert.Equal(1f, mine.CanvasGroup.Alpha);
    }

    [Fact]
    public void TheLabelGoesWithItsCar()
    {
        Flipzon.Engine.Core.GameObject.Destroy(_opponent.GameObject);
        _scene.Game.Frames(2);
        Assert.False(_label.GameObject.ActiveSelf);
    }
}
