namespace Flipzon.Game.Race;

/// <summary>Engine tags that track objects carry and the car reacts to.</summary>
public static class Tags
{
    public const string Finish = "Finish";
    public const string Accelerator = "Accelerator";
    public const string Obstacle = "Obstacle";
    /// <summary>Plain track and scenery (the engine's default tag): the roof wrecks on it when upside down.</summary>
    public const string Untagged = "Untagged";
    public const string TutorialPart1 = "TutorialPart1";
    public const string TutorialPart2 = "TutorialPart2";
    public const string TutorialPart3 = "TutorialPart3";
    public const string CheckPoint = "CheckPoint";
    /// <summary>Gold pieces: not plain track, so a roof sweeping through a coin does not count as a roof landing.</summary>
    public const string Gold = "Gold";
    public const string Car = "Car";
}
