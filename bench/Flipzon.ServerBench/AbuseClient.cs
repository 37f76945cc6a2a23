using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Flipzon.Server.Tests.Support;
using static Flipzon.Server.Tests.Support.RawBackendClient;

namespace Flipzon.Server.Bench;

// Hostile clients against a server of its own process on loopback: one case per call, one line with
// its figures and PASS or FAIL. Clients come from many 127.x.y.z source addresses, which are all
// loopback, so per-address limits see them as the different machines they stand for. Every loop
// stops after its time or count.
internal static class AbuseClient
{
    public static async Task<int> RunAsync(string[] args)
    {
        var url = Args.Get(args, "--url") ?? throw new ArgumentException("--url");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IPAddress.TryParse(uri.Host.Trim('[', ']'), out var host) || !IPAddress.IsLoopback(host))
            throw new ArgumentException("abuse traffic goes to loopback only: " + url);
        var pid = Args.Int(args, "--pid", 0);
        var scale = args.Contains("--short") ? 0.25 : 1.0;
        var data = new DataSize(Args.Get(args, "--data"), Args.Get(args, "--pg"));
        var ok = Args.Get(args, "--case") switch
        {
            "disk-fill" => await DiskFill(url.TrimEnd('/'), data, scale),
            "login-flood" => await LoginFlood(url.TrimEnd('/'), scale),
            "non-reading" => await NonReading(uri, pid, scale),
            "malformed-body" => await Malformed(url.TrimEnd('/'), scale),
            var other => throw new ArgumentException("unknown case " + other),
        };
        return ok ? 0 : 1;
    }

    private static string Verdict(bool ok) => ok ? "PASS" : "FAIL";

    // The n-th client address, 127.1.0.1 and up (the server listens on 127.0.0.1).
    private static IPAddress Address(int n) => new([127, (byte)(1 + n / 65000), (byte)(n % 65000 / 250), (byte)(1 + n % 250)]);

    private static HttpClient ClientFrom(IPAddress local, int connections = 4) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<RawBackendClient> Player(string url, int addressIndex, HttpClient? http = null)
    {
        var p = new RawBackendClient(http ?? ClientFrom(Address(addressIndex)), url);
        await p.RegisterAndLoginAsync();
        return p;
    }

    // One signed-in client sending as fast as it can: events with the largest record, match results
    // by the hundred, and reads. The steady growth is measured once the bursts are spent.
    private static async Task<bool> DiskFill(string url, DataSize data, double scale)
    {
        var me = await Player(url, 0, ClientFrom(Address(0), 16));
        var record = Str(new string('r', 32 * 1024));
        var many = MatchComplete(Enumerable.Range(0, 200).Select(i => Result(1 + i % 4, time: i)).ToArray());
        var status = new int[600];
        var sequence = 0;
        async Task Flood(TimeSpan length, bool bursts)
        {
            var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            await Task.WhenAll(Enumerable.Range(0, 16).Select(worker => Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < until)
                {
                    var n = Interlocked.Increment(ref sequence);
                    // The bursts: the day's exit events and the match-result allowance first.
                    var r = (bursts ? (n % 4 == 0 ? 1 : 0) : n % 3) switch
                    {
                        0 => await me.SignedAsync("/pinto/exit-game-event", $"\"record\":{record},\"level\":{Level(3, 1)},\"trophy\":{n}"),
                        1 => await me.SignedAsync("/pinto/match-complete", many.Replace("\"time\":0,", $"\"time\":{1_000_000 + n},")),
                        _ => await me.SignedAsync("/pinto/find-opponent", $"\"level\":{Level(3, 1)},\"participants\":4"),
                    };
                    Interlocked.Increment(ref status[Math.Clamp(r.Status, 0, status.Length - 1)]);
                }
            })));
        }
        var start = await data.BytesAsync();
        await Flood(TimeSpan.FromSeconds(10), bursts: true);
        var afterBurst = await data.BytesAsync();
        // The steady rate is taken once the tables have their first pages and PostgreSQL its free-space and
        // visibility maps (a few tens of KB a table, once): what follows is what an hour of it would add.
        var priming = TimeSpan.FromSeconds(scale < 1 ? 5 : 30);
        await Flood(priming, bursts: false);
        var primed = await data.BytesAsync();
        var tablesPrimed = await data.TablesAsync();
        var steady = TimeSpan.FromSeconds(scale < 1 ? 10 : 150);
        await Flood(steady, bursts: false);
        var end = await data.BytesAsync();
        // Where the steady growth went, largest first.
        var grown = (await data.TablesAsync()).Select(t => (t.Key, Bytes: t.Value - tablesPrimed.GetValueOrDefault(t.Key)))
            .Where(t => t.Bytes > 0).OrderByDescending(t => t.Bytes).Take(4).Select(t => $"{t.Key} +{t.Bytes / 1024} KB").ToArray();
        var perHour = (end - primed) * 3600.0 / steady.TotalSeconds / 1e6;
        var burst = (afterBurst - start) / 1e6;
        var total = (end - start) / 1e6;
        var seconds = 10 + priming.TotalSeconds + steady.TotalSeconds;
        // Pages are 4-8 KB, so a short window's rate is coarse: the whole run must stay within the burst
        // and the hourly bound, and the full run's steady rate within the bound as well.
        var ok = total <= 5 + 5 * seconds / 3600 && (scale < 1 || perHour <= 5) && status[503] == 0;
        Console.WriteLine($"disk-fill: {sequence} requests in {seconds:F0} s (200: {status[200]}, 429: {status[429]}, 413: {status[413]}, 503: {status[503]}); " +
                          $"data +{burst:F2} MB in the first 10 s, then {perHour:F2} MB/h over the last {steady.TotalSeconds:F0} s, {total:F2} MB in all " +
                          $"(bound 5 MB/h after a 5 MB burst{(scale < 1 ? "; the rate is checked in the full run only" : "")}) {Verdict(ok)}" +
                          (grown.Length > 0 ? $"; steady growth in {string.Join(", ", grown)}" : ""));
        return ok;
    }

    // Wrong passwords for real accounts from many addresses, each under its own login limit, while other
    // players keep playing.
    private static async Task<bool> LoginFlood(string url, double scale)
    {
        // A few at a time: sign-ups hash a password too, and the server queues only a few.
        var players = new List<RawBackendClient>();
        for (var i = 0; i < 140; i += 4)
            players.AddRange(await Task.WhenAll(Enumerable.Range(i, 4).Select(n => Player(url, n < 100 ? 1 + n / 10 : 20 + n))));
        var victims = players.Take(100).ToArray();
        var others = players.Skip(100).ToArray();
        var attackers = (int)(1000 * Math.Max(scale, 0.2));
        var length = TimeSpan.FromSeconds(Math.Max(8, 30 * scale));

        async Task<(double P50, double P99, int Errors)> Play(TimeSpan time, CancellationToken stop = default)
        {
            var until = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
            var errors = 0;
            var samples = await Task.WhenAll(others.Select(p => Task.Run(async () =>
            {
                var own = new List<double>();
                await Task.Delay(Random.Shared.Next(800));
                while (Stopwatch.GetTimestamp() < until)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    if (!await p.SignedOkAsync("/pinto/find-opponent", $"\"level\":{Level(3, 1)},\"participants\":4")) Interlocked.Increment(ref errors);
                    own.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // About as often as a real client, under the per-player limit.
                    await Task.Delay(800);
                }
                return own;
            })));
            var all = samples.SelectMany(s => s).Order().ToArray();
            return all.Length == 0 ? (0, 0, errors) : (all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors);
        }

        var quiet = await Play(TimeSpan.FromSeconds(4));
        var counts = new int[600];
        var sent = 0;
        var floodUntil = Stopwatch.GetTimestamp() + (long)((length.TotalSeconds + 1) * Stopwatch.Frequency);
        var flood = Task.WhenAll(Enumerable.Range(0, attackers).Select(a => Task.Run(async () =>
        {
            using var http = ClientFrom(Address(1000 + a), 1);
            var wrong = new RawBackendClient(http, url);
            while (Stopwatch.GetTimestamp() < floodUntil)
            {
                wrong.UserId = victims[Random.Shared.Next(victims.Length)].UserId;
                try
                {
                    var r = await wrong.LoginAsync("wrong-password-" + a);
                    Interlocked.Increment(ref counts[Math.Clamp(r.Status, 0, counts.Length - 1)]);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref counts[0]); }
                Interlocked.Increment(ref sent);
                // About 0.9 logins a second per address: the flood seen in the field, 1,000 addresses at 800-900/s.
                await Task.Delay(900 + Random.Shared.Next(400));
            }
        })));
        await Task.Delay(1000);
        var loud = await Play(length);
        await flood;
        var rate = sent / (length.TotalSeconds + 1);
        var ok = loud.P99 < 50 && loud.Errors == 0 && quiet.Errors == 0;
        Console.WriteLine($"login-flood: {attackers} addresses, {rate:F0} logins/s (401: {counts[401]}, 429: {counts[429]}, failed: {counts[0] + counts[503]}); " +
                          $"other players p50/p99 {quiet.P50:F1}/{quiet.P99:F1} ms before, {loud.P50:F1}/{loud.P99:F1} ms during, errors {loud.Errors} " +
                          $"(bound p99 < 50 ms) {Verdict(ok)}");
        return ok;
    }

    // Clients that pipeline requests and never read a reply; the server's memory while they are
    // connected and after they leave.
    private static async Task<bool> NonReading(Uri uri, int pid, double scale)
    {
        if (pid <= 0) throw new ArgumentException("--pid of the server is needed");
        var clients = scale < 1 ? 200 : 2000;
        var length = TimeSpan.FromSeconds(Math.Max(8, 20 * scale));
        var junk = new string('x', 4000);
        var request = Encoding.ASCII.GetBytes(
            $"POST /get-current-leaderboard HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: {junk.Length + 2}\r\n\r\n\"{junk}\"");
        var chunk = Enumerable.Repeat(request, 16).SelectMany(b => b).ToArray();
        using var players = ClientFrom(Address(4000), 2);

        // count clients pipelining for the time given, all from their own addresses; the peak memory meanwhile.
        async Task<(long Peak, long Sent)> Flood(int count, TimeSpan time)
        {
            var peak = Rss(pid);
            var sent = 0L;
            using var stop = new CancellationTokenSource(time);
            var sockets = new List<Socket>();
            var writers = Enumerable.Range(0, count).Select(c => Task.Run(async () =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                lock (sockets) sockets.Add(socket);
                try
                {
                    socket.ReceiveBufferSize = 4096;
                    socket.Bind(new IPEndPoint(Address(5000 + c), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, uri.Port), stop.Token);
                    while (!stop.IsCancellationRequested) Interlocked.Add(ref sent, await socket.SendAsync(chunk, SocketFlags.None, stop.Token));
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
            })).ToArray();
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Rss(pid));
                try { await Task.Delay(200, stop.Token); } catch (OperationCanceledException) { }
            }
            peak = Math.Max(peak, Rss(pid));
            await Task.WhenAll(writers);
            lock (sockets) foreach (var s in sockets) s.Dispose();
            return (peak, sent);
        }

        // The server goes on serving a few players, as it would, for the given time or until its memory is at most the bound.
        async Task<long> Serve(TimeSpan time, long bound = 0)
        {
            var watch = Stopwatch.StartNew();
            long now;
            while ((now = Rss(pid)) > bound && watch.Elapsed < time)
            {
                try { (await players.GetAsync(new Uri(uri, "/health"))).Dispose(); } catch (HttpRequestException) { }
                await Task.Delay(100);
            }
            return now;
        }

        // The start is a server that has served such clients before, a few of them: the code their requests
        // take is compiled and the collector's heaps are in use. What the many leave behind is measured from there.
        await Flood(Math.Max(20, clients / 40), TimeSpan.FromSeconds(3));
        var before = await Serve(TimeSpan.FromSeconds(5));
        var (peak, sentBytes) = await Flood(clients, length);
        const long returnBound = 50L << 20;
        var left = Stopwatch.StartNew();
        var after = await Serve(TimeSpan.FromSeconds(20), before + returnBound);
        var mb = (long b) => b / (1024.0 * 1024);
        var ok = peak < 400L << 20 && after <= before + returnBound;
        Console.WriteLine($"non-reading: {clients} clients pipelining {sentBytes / 1e6:F0} MB for {length.TotalSeconds:F0} s; server memory {mb(before):F0} MB before, " +
                          $"{mb(peak):F0} MB peak, {mb(after):F0} MB {left.Elapsed.TotalSeconds:F1} s after they left " +
                          $"(bound 400 MB peak, back within 50 MB of the start in 20 s) {Verdict(ok)}");
        return ok;
    }

    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    // Malformed bodies on every kind of endpoint: each must be a 4xx with an error code.
    private static async Task<bool> Malformed(string url, double scale)
    {
        var me = await Player(url, 0);
        var friend = await Player(url, 1);
        var nul = "\\u0000";
        var signed = new (string Name, string Path, string Fields, string? Salt)[]
        {
            ("null result element", "/pinto/match-complete", "\"result\":[null],\"version\":2", null),
            ("null friend id", "/pinto/get-friends", "\"friendFbIds\":[null]", null),
            ("NUL in salt", "/pinto/find-opponent", $"\"level\":{Level(3, 1)},\"participants\":4", "12" + "\0" + "34"),
            ("NUL in nickname", "/pinto/set-nickname", $"\"nickname\":\"ab{nul}cd\"", null),
            ("NUL in country", "/pinto/set-country", $"\"country\":\"d{nul}\"", null),
            ("NUL in record", "/pinto/exit-game-event", $"\"record\":\"x{nul}\",\"level\":{Level(3, 1)},\"trophy\":1", null),
            ("NUL in match record", "/pinto/match-complete", MatchComplete(Result(1, record: "a\0b")), null),
            ("NUL in friend id", "/pinto/get-friends", $"\"friendFbIds\":[\"a{nul}\"]", null),
            ("NUL in fb id", "/pinto/fb-connect", $"\"fbId\":\"a{nul}\",\"accessToken\":\"t\"", null),
            ("negative trophy", "/pinto/exit-game-event", $"\"record\":\"\",\"level\":{Level(3, 1)},\"trophy\":-2147483648", null),
        };
        var bad = new List<string>();
        var total = 0;
        foreach (var c in signed)
        {
            total++;
            var r = await me.SignedAsync(c.Path, c.Fields, c.Salt);
            if (r.Status is < 400 or >= 500 || !r.Body.Contains("\"error\"")) bad.Add($"{c.Name}: {r.Status}");
        }
        var plain = new (string Name, string Path, string Body)[]
        {
            ("NUL in login id", "/pinto/login", $"{{\"id\":\"a{nul}b\",\"password\":\"p\",\"version\":2,\"isFbUser\":false}}"),
            ("NUL in support mail", "/base/support-ticket", $"{{\"email\":\"a{nul}@b.c\",\"content\":\"x\",\"gameID\":\"pintorun\"}}"),
            ("NUL in board country", "/get-current-leaderboard", me.Body($"\"country\":\"x{nul}\",\"trophy\":0", NewSalt())),
            ("null board field", "/get-leaderboard", me.Body("\"min\":0,\"max\":null,\"country\":\"\"", NewSalt())),
        };
        foreach (var c in plain)
        {
            total++;
            var r = await me.PostAsync(c.Path, c.Body, hash: null, checkHash: false);
            if (r.Status is < 400 or >= 500 || !r.Body.Contains("\"error\"")) bad.Add($"{c.Name}: {r.Status}");
        }
        // Chunked bodies over the server's limit, many times: the answer must never depend on timing.
        // The reply is read while the body still goes out, as a streaming client would.
        var target = new Uri(url);
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
        var chunked = Math.Max(5, (int)(20 * scale));
        for (var i = 0; i < chunked; i++)
        {
            total++;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(Address(10 + i), 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port));
            var status = ReadStatusAsync(socket);
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"POST /pinto/match-complete HTTP/1.1\r\nHost: {target.Authority}\r\nTransfer-Encoding: chunked\r\n\r\n"));
            try
            {
                for (var k = 0; k < 18 && !status.IsCompleted; k++) await socket.SendAsync(chunk);
            }
            catch (SocketException) { }
            if (await status is var s && s != "413") bad.Add($"chunked over 1 MB: {s}");
        }
        // Bodies that stop half-way and disconnect: refused quietly.
        var slow = Math.Max(50, (int)(200 * scale));
        await Task.WhenAll(Enumerable.Range(0, slow).Select(async i =>
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(Address(100 + i), 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port));
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"POST /pinto/find-opponent HTTP/1.1\r\nHost: {target.Authority}\r\nContent-Length: 5000\r\n\r\n{{\"salt\":"));
            await Task.Delay(100 + i % 200);
        }));
        var ok = bad.Count == 0;
        Console.WriteLine($"malformed-body: {total - bad.Count}/{total} answered 4xx with an error code" +
                          (bad.Count > 0 ? " (not: " + string.Join("; ", bad) + ")" : "") + $", {slow} bodies cut off half-way {Verdict(ok)}");
        return ok;
    }

    private static async Task<string> ReadStatusAsync(Socket socket)
    {
        var buffer = new byte[256];
        var length = 0;
        try
        {
            while (length < 12)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(length));
                if (n == 0) break;
                length += n;
            }
        }
        catch (SocketException e) { return "reset (" + e.SocketErrorCode + ")"; }
        var line = Encoding.ASCII.GetString(buffer, 0, length);
        return line.Length >= 12 ? line[9..12] : "closed";
    }

    // The database's bytes: pages in use for SQLite (log included); for a PostgreSQL schema each table's rows
    // (with their tuple header and line pointer), the TOAST pages that hold values, and its indexes. PostgreSQL
    // gives each connection inserting side by side a page of its own, and extends a table by many empty pages
    // at once; those fill before it grows again, so counting pages would make a few minutes' rate many times
    // the true one.
    private sealed class DataSize(string? dataDir, string? pg)
    {
        // Each PostgreSQL table's bytes; none for SQLite.
        public async Task<Dictionary<string, long>> TablesAsync()
        {
            var sizes = new Dictionary<string, long>();
            if (pg is null) return sizes;
            await using var c = new Npgsql.NpgsqlConnection(pg);
            await c.OpenAsync();
            var tables = new List<(string Name, string? Toast, long Indexes)>();
            await using (var cmd = new Npgsql.NpgsqlCommand(
                             "SELECT c.relname, NULLIF(c.reltoastrelid, 0)::regclass::text, pg_indexes_size(c.oid) FROM pg_class c " +
                             "JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = current_schema() AND c.relkind = 'r'", c))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) tables.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2)));
            // The names come from the catalogue, quoted as identifiers.
            async Task<long> Scalar(string sql)
            {
                await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
                return Convert.ToInt64(await cmd.ExecuteScalarAsync());
            }
            foreach (var (name, toast, indexes) in tables)
            {
                var table = "\"" + name.Replace("\"", "\"\"") + "\"";
                sizes[name] = indexes + await Scalar($"SELECT COALESCE(SUM(pg_column_size(t.*) + 28), 0) FROM {table} t") +
                              (toast is null ? 0 : await Scalar($"SELECT COUNT(DISTINCT (ctid::text::point)[0]) * 8192 FROM {toast}"));
            }
            return sizes;
        }

        public async Task<long> BytesAsync()
        {
            if (pg is not null) return (await TablesAsync()).Values.Sum();
            await using var db = new Microsoft.Data.Sqlite.SqliteConnection(
                $"Data Source={Path.Combine(dataDir ?? throw new ArgumentException("--data"), "flipzon.db")};Mode=ReadOnly;Pooling=False");
            await db.OpenAsync();
            long Pragma(string name)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA " + name;
                return Convert.ToInt64(cmd.ExecuteScalar());
            }
            return (Pragma("page_count") - Pragma("freelist_count")) * Pragma("page_size");
        }
    }
}
