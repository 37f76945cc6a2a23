using System.Security.Cryptography;
using Flipzon.Engine.Serialization;

namespace Flipzon.Desktop;

/// <summary>
/// Does, on the boot thread while the window is still opening, the first-time work of what the boot scene's first
/// frame uses: OpenSSL loaded behind the profile's SHA-256, the JSON writers' text encoder, and the JSON shapes of what
/// that frame saves (the profile, the scheduled reminders), made from blank copies. Nothing of the game is touched.
/// </summary>
internal static class FirstFrameWarmUp
{
    public static void Run()
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(ReadOnlySpan<byte>.Empty, hash);
        _ = System.Text.Encodings.Web.JavaScriptEncoder.Default;
        JsonRecord.ToJson(new Flipzon.Game.Player.User());
        JsonRecord.ToJson(new Flipzon.Game.Services.Notifications.ScheduledNotificationListDTO
        {
            notifications = { new Flipzon.Game.Services.Notifications.ScheduledNotificationDTO() },
        });
    }
}
