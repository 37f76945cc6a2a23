namespace Flipzon.Engine.Storage;

/// <summary>What is wrong with a store file, which decides what the game can still do with it.</summary>
public enum StoreProblem
{
    /// <summary>Not a database of ours, or one whose pages are broken: it cannot be trusted for reading.</summary>
    Damaged,
    /// <summary>Readable but not writable (file, folder or disk).</summary>
    ReadOnly,
    /// <summary>The file cannot be opened at all, or a write failed for another reason.</summary>
    Unavailable,
}

/// <summary>The key-value store's file cannot be opened, read or written.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string path, string problem, Exception? inner = null, StoreProblem kind = StoreProblem.Unavailable)
        : base($"Preferences store '{path}': {problem}", inner)
    {
        Path = path;
        Problem = problem;
        Kind = kind;
    }

    public string Path { get; }
    /// <summary>The problem in words, without the path.</summary>
    public string Problem { get; }
    public StoreProblem Kind { get; }
}
