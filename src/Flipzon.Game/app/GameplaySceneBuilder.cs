using Flipzon.Engine.Core;
using Flipzon.Engine.Scenes;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.App;

/// <summary>Builds "GameplayScene": for now its backdrop and the development switches, which the race reads.</summary>
public static class GameplaySceneBuilder
{
    public static void Build(Scene scene)
    {
        Backdrop.CreateCanvas("GameplayBackdrop", new Color(86, 180, 238), new Color(255, 214, 150));

        var options = GameLauncher.Options;
        new GameObject("GamePlaySceneController").AddComponent<GamePlaySceneController>(c =>
        {
            c.IsGamePlayDevelopment = options.DevLevel != null || options.DevCarId != null;
            c.DevelopmentCarId = options.DevCarId ?? 0;
            c.DevelopmentLevel = options.DevLevel;
        });
    }
}
