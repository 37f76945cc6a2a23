using Flipzon.Engine.Core;

namespace Flipzon.Desktop.Tests;

public class QuitSignalTests
{
    // The game boots on its own thread while the window opens, so the signal may come before the engine exists.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quit_signal_quits_the_engine_whether_it_comes_before_or_after_the_engine(bool signalFirst)
    {
        using var signal = new QuitSignal();
        using var engine = new GameEngine();
        if (signalFirst) signal.Raise();
        signal.Attach(engine);
        Assert.Equal(signalFirst, engine.QuitRequested);
        if (!signalFirst) signal.Raise();
        Assert.True(engine.QuitRequested);
    }
}
