using System.Diagnostics;
using System.Globalization;
using System.Text;
using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Serialization;

namespace Flipzon.Game.Services.Notifications;

/// <summary>One scheduled reminder as it is kept on disk.</summary>
public sealed class ScheduledNotificationDTO
{
    public string id = "";
    /// <summary>The store key it was scheduled under; at most one per kind is pending.</summary>
    public string kind = "";
    public string title = "";
    public string body = "";
    /// <summary>UTC Unix seconds.</summary>
    public long fireAt;
    public bool monthly;
}

public sealed class ScheduledNotificationListDTO
{
    public List<ScheduledNotificationDTO> notifications = new();
}

/// <summary>
/// The game's own notification service: reminders are kept in a file of the data folder, so they outlast the
/// game; a due one is shown while the game runs, or at the next start when it fell due while the game was
/// closed. Shown through the desktop's notification server (freedesktop notify-send, when installed and a
/// session bus is there) and always as a toast in the game's window.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string FileName = "notifications.json";
    private static readonly Encoding NoBom = new UTF8Encoding(false);

    private readonly string? _path;
    private readonly TimeProvider _clock;
    private ScheduledNotificationListDTO _list;
    private int _next;

    public DesktopNotificationService(string? dataFolder, TimeProvider? clock = null)
    {
        _path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        _clock = clock ?? TimeProvider.System;
        _list = Load();
    }

    /// <summary>Shows a due reminder in the game (the toast); set by whoever draws it.</summary>
    public Action<string, string>? ShowInGame { get; set; }
    /// <summary>Hands a due reminder to the desktop; notify-send unless replaced.</summary>
    public Action<string, string> ShowOnDesktop { get; set; } = NotifySend;
    public bool IsRegistered { get; private set; }

    public IReadOnlyList<ScheduledNotificationDTO> Pending => _list.notifications;

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    public void Register() => IsRegistered = true;

    public string Schedule(string kind, string title, string body, long delaySeconds, bool monthly)
    {
        string id = kind + "-" + Now.ToString(CultureInfo.InvariantCulture) + "-" + (++_next).ToString(CultureInfo.InvariantCulture);
        // The kind is replaced as well as the id: a lost id in the store must not leave two of a kind.
        _list.notifications.RemoveAll(n => n.kind == kind);
        _list.notifications.Add(new ScheduledNotificationDTO
        {
            id = id, kind = kind, title = title, body = body, fireAt = Now + delaySeconds, monthly = monthly,
        });
        Save();
        return id;
    }

    public void Cancel(string id)
    {
        if (_list.notifications.RemoveAll(n => n.id == id) > 0) Save();
    }

    /// <summary>Shows what has fallen due (oldest first); a monthly one comes back a month later.</summary>
    public int ShowDue()
    {
        long now = Now;
        int shown = 0;
        for (int i = 0; i < _list.notifications.Count; i++)
        {
            var n = _list.notifications[i];
            if (n.fireAt > now) continue;
            shown++;
            ShowInGame?.Invoke(n.title, n.body);
            try { ShowOnDesktop(n.title, n.body); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                Log.Warning("The desktop notification could not be shown: " + e.Message);
            }
            if (n.monthly)
            {
                var at = DateTimeOffset.FromUnixTimeSeconds(n.fireAt);
                while (at.ToUnixTimeSeconds() <= now) at = at.AddMonths(1);
                n.fireAt = at.ToUnixTimeSeconds();
            }
            else _list.notifications.RemoveAt(i--);
        }
        if (shown > 0) Save();
        return shown;
    }

    private ScheduledNotificationListDTO Load()
    {
        if (_path == null || !File.Exists(_path)) return new ScheduledNotificationListDTO();
        try
        {
            var list = JsonRecord.FromJson<ScheduledNotificationListDTO>(File.ReadAllText(_path)) ?? new ScheduledNotificationListDTO();
            list.notifications ??= new List<ScheduledNotificationDTO>();
            list.notifications.RemoveAll(n => n == null || string.IsNullOrEmpty(n.id) || string.IsNullOrEmpty(n.kind));
            // Edited by hand into two of a kind: the later one stays.
            var kinds = new HashSet<string>();
            for (int i = list.notifications.Count - 1; i >= 0; i--)
                if (!kinds.Add(list.notifications[i].kind)) list.notifications.RemoveAt(i);
            return list;
        }
        catch (Exception e) when (e is JsonRecordException or IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"The reminder file '{_path}' is not readable ({e.Message}); starting with none, rewritten at the next schedule.");
            return new ScheduledNotificationListDTO();
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            string temp = _path + ".tmp";
            File.WriteAllText(temp, JsonRecord.ToJson(_list), NoBom);
            File.Move(temp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reminder file '{_path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>The freedesktop notification server through notify-send; nothing when it or a session bus is missing.</summary>
    public static void NotifySend(string title, string body)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) || FindOnPath("notify-send") is not { } tool)
            return;
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--app-name=Flipzon");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(body);
        using var process = Process.Start(start);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
