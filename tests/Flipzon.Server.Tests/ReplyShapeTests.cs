using Flipzon.Server.Messages;
using Flipzon.Server.Protocol;

namespace Flipzon.Server.Tests;

// The game reads replies by key, but the wire order is part of the protocol: every hashed reply
// begins with the server's salt, then the outcome, then its own fields in their declared order.
public sealed class ReplyShapeTests
{
    public static TheoryData<Type> SignedReplies() =>
        new(typeof(SignedReply).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(SignedReply)) && !t.IsAbstract));

    [Theory, MemberData(nameof(SignedReplies))]
    public void Begins_with_salt_then_success(Type reply)
    {
        // What the first serialization does anyway: fills in the default resolver.
        WireJson.Options.MakeReadOnly(populateMissingResolver: true);
        var keys = WireJson.Options.GetTypeInfo(reply).Properties.OrderBy(p => p.Order).Select(p => p.Name).ToArray();
        var own = reply.GetProperties().Where(p => p.DeclaringType == reply).Select(p => WireJson.Options.PropertyNamingPolicy!.ConvertName(p.Name));
        Assert.Equal(["salt", "success", .. own], keys);
    }
}
