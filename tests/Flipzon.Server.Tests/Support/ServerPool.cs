namespace Flipzon.Server.Tests.Support;

// One server per backend for a whole test class; each test works with its own fresh players.
public sealed class ServerPool : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = new();

    public Task<TestServer> Get(string backend)
    {
        lock (_servers)
        {
            if (!_servers.TryGetValue(backend, out var server))
                _servers[backend] = server = TestServer.StartAsync(backend);
            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values) await (await server).DisposeAsync();
    }
}

// Visible in the results: the PostgreSQL rows of the backend theories only exist when a server is configured.
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestServer.PostgresConnection is null) Skip = $"{TestServer.PostgresVariable} is not set";
    }
}
