using System.Diagnostics;
using Flipzon.Engine.Physics;

namespace Flipzon.Bench;

/// <summary>
/// The physics step with its bytes counted apart, since Aether allocates inside its step and that is the library's,
/// not ours. A clock given is stopped after each step (a bench times a car's fixed update plus the step with it).
/// </summary>
internal sealed class CountedPhysics(IPhysicsStep inner, Stopwatch? stopAfterStep = null) : IPhysicsStep
{
    public long Bytes;
    public int Steps;

    public void Step(float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Step(dt);
        Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        stopAfterStep?.Stop();
        Steps++;
    }
}
