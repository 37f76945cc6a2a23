namespace Flipzon.Engine.Serialization;

/// <summary>Text that cannot be read into a record, or a record type the serializer cannot handle.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message, string path = "$", Exception? inner = null)
        : base(path == "$" ? message : $"{message} (at {path})", inner)
    {
        Path = path;
    }

    /// <summary>Where in the text the problem is, as "$.field[2].inner".</summary>
    public string Path { get; }
}

/// <summary>A value that does not fit its field; the path is filled in as the error travels out of the records.</summary>
internal sealed class JsonValueError(string problem) : Exception(problem)
{
    private readonly List<string> _segments = new();

    public JsonValueError Within(string segment)
    {
        _segments.Add(segment);
        return this;
    }

    public JsonRecordException ToPublic()
    {
        _segments.Reverse();
        return new JsonRecordException(Message, "$" + string.Concat(_segments), this);
    }
}
