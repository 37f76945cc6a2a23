namespace Flipzon.Server.Tests.Support;

// Every backend theory runs on SQLite, and on PostgreSQL when one is configured.
public sealed class BackendsAttribute() : MemberDataAttributeBase(nameof(TestServer.Backends), [])
{
    protected override object[] ConvertDataItem(System.Reflection.MethodInfo testMethod, object item) => (object[])item;

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => TestServer.Backends();
}
