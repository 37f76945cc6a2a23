using Flipzon.Engine.Core;

namespace Flipzon.Engine.UI;

/// <summary>The running engine's UI pointer state, for gameplay input that must ignore presses on UI.</summary>
public static class UIEvents
{
    private static UISystem System => (GameEngine.Current ?? throw new InvalidOperationException("No running engine.")).UI;

    /// <summary>The pointer is over a UI element that catches it (asked from Update: the UI as it stands now).</summary>
    public static bool IsPointerOverUI => System.IsPointerOverUI;

    /// <summary>The current press began on UI (true through its release frame): a tap on a button must not drive the car.</summary>
    public static bool PointerCapturedByUI => System.PointerCapturedByUI;
}
