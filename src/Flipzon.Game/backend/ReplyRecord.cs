using System.Reflection;
using Flipzon.Engine.Serialization;

namespace Flipzon.Game.Backend;

/// <summary>Reads reply records: parsing that cannot fail the caller, and the <c>success</c> field every reply has.</summary>
internal static class ReplyRecord<T> where T : class, new()
{
    private static readonly FieldInfo? SuccessField = typeof(T).GetField("success", BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The record in <paramref name="body"/>, or null when the body is not such a record.</summary>
    public static T? TryParse(string body)
    {
        try { return JsonRecord.FromJson<T>(body); }
        catch (JsonRecordException) { return default; }
    }

    public static bool Success(T record) => SuccessField?.GetValue(record) is true;

    public static void Fail(T record) => SuccessField?.SetValue(record, false);
}
