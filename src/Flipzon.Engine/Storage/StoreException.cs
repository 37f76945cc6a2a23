namespace Flipzon.Engine.Storage;

/// <summary>The key-value store's file cannot be opened, read or written.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string path, string problem, Exception? inner = null)
        : base($"Preferences store '{path}': {problem}", inner)
    {
        Path = path;
    }

    public string Path { get; }
}
