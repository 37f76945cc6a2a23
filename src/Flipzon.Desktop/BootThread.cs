namespace Flipzon.Desktop;

/// <summary>
/// Runs the game's boot on a thread of its own while the window opens. The boot makes the engine there, so it is
/// that thread's current engine while it builds the game; the window touches the engine only once the boot is done,
/// and the thread ends with the boot, so it keeps no hold on the engine afterwards.
/// </summary>
internal static class BootThread
{
    public static Task<T> Start<T>(Func<T> boot)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The main thread's stack size: the boot runs what a frame would.
        var thread = new Thread(() =>
        {
            try { done.SetResult(boot()); }
            catch (Exception e) { done.SetException(e); }
        }, 8 * 1024 * 1024) { Name = "Boot", IsBackground = true };
        thread.Start();
        return done.Task;
    }
}
