using Flipzon.Server.Protocol;

namespace Flipzon.Server.Tests;

// The game reads replies by key, but the wire order is part of the protocol: every hashed reply
// begins with the server's salt, then the outcome.
public sealed class ReplyShapeTests
{
    private static readonly Type[] Messages = typeof(BaseDTO).Assembly.GetTypes()
        .Where(t => t.IsClass && t.IsPublic && !t.IsAbstract && t.Name.EndsWith("DTO", StringComparison.Ordinal))
        .ToArray();

    // The login, the country lookup and the generic reply have shapes of their own.
    public static TheoryData<Type> SignedReplies() =>
        new(Messages.Where(t => t.IsSubclassOf(typeof(BaseDTO)) && t.Name.EndsWith("ResponseDTO", StringComparison.Ordinal)));

    [Theory, MemberData(nameof(SignedReplies))]
    public void Begins_with_salt_then_success(Type reply)
    {
        Assert.Equal(["salt", "success"], Keys(reply).Take(2));
    }

    private static string[] Keys(Type type)
    {
        // What the first serialization does anyway: fills in the default resolver.
        WireJson.Options.MakeReadOnly(populateMissingResolver: true);
        return WireJson.Options.GetTypeInfo(type).Properties.OrderBy(p => p.Order).Select(p => p.Name).ToArray();
    }
}
