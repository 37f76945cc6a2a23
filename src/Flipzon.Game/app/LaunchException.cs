namespace Flipzon.Game.App;

/// <summary>The game cannot start (unusable data folder, corrupt store): the host prints the message and exits with <see cref="ExitCode"/>.</summary>
public sealed class LaunchException : Exception
{
    public const int DataFolderUnusable = 3;
    public const int StoreUnreadable = 4;

    public LaunchException(string message, int exitCode, Exception? inner = null) : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}
