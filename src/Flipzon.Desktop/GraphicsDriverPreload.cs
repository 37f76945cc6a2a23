using System.Runtime.InteropServices;

namespace Flipzon.Desktop;

/// <summary>
/// Maps Mesa's GL driver on a worker while the runtime starts. Creating the window's GL context loads it anyway
/// (with LLVM behind it, some 20 ms of relocations on the main thread); loaded early, the window finds it in place.
/// The Mesa drivers of one install are one file under several names, so any of them serves the one picked later.
/// Where there is no Mesa driver nothing is loaded, and the window loads its own as before.
/// </summary>
internal static class GraphicsDriverPreload
{
    private static readonly string[] DriverFolders =
    {
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri",
    };

    public static void StartInBackground()
    {
        if (!OperatingSystem.IsLinux()) return;
        var thread = new Thread(Load) { Name = "GL preload", IsBackground = true };
        thread.Start();
    }

    private static void Load()
    {
        // An explicit driver folder is Mesa's own first choice.
        var folders = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")?.Split(':', StringSplitOptions.RemoveEmptyEntries)
                      ?? DriverFolders;
        foreach (var folder in folders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (!File.Exists(driver)) continue;
            // Kept loaded for the whole run, as the GL context keeps it.
            NativeLibrary.TryLoad("libGL.so.1", out _);
            NativeLibrary.TryLoad(driver, out _);
            return;
        }
    }
}
