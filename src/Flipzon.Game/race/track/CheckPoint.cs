using Flipzon.Engine.Core;
using Flipzon.Engine.Rendering;

namespace Flipzon.Game.Race;

/// <summary>A marker only: cars never respawn here. Its authoring visuals hide when the level starts.</summary>
public sealed class CheckPoint : Component
{
    public SpriteRenderer? CarStartPos { get; set; }
    public GameObject? DevImage { get; set; }
    public bool IsActive { get; private set; }

    protected override void Start()
    {
        if (CarStartPos != null) CarStartPos.Enabled = false;
        DevImage?.SetActive(false);
    }

    public void Activate()
    {
        if (!IsActive) IsActive = true;
    }
}
