/*
 * Starts real game servers, in process through GameServerHost.StartAsync and as a child process
 * through dotnet, and checks how they start, stop and keep data. Servers started here listen on
 * loopback, and the tests take the address from the server or from its output before they talk to
 * it with a GameTestClient. Database, settings and key files live in one temporary folder per test
 * instance, so a server must be stopped before that folder can be removed cleanly. Refused starts
 * are checked by the type of the exception, or by exit code and error text for the executable.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

public sealed class HostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder, and the random part keeps parallel runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quilmere-host-tests-" + Guid.NewGuid().ToString("N"));

    public HostTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file that is still held open makes the delete throw IOException; leftover temporary
        // files must not turn a passed test into a failed one.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://127.0.0.1:0;http://192.168.1.10:0")]
    [InlineData("not a url")]
    public async Task Only_loopback_addresses_are_served_unless_allowed(string urls)
    {
        // The cases are two wildcard hosts, a list that mixes a loopback with a network address,
        // and text that is no address. The mixed list shows that one outside address refuses the
        // whole start.
        var error = await Assert.ThrowsAsync<ArgumentException>(() =>
            GameServerHost.StartAsync(new GameServerOptions { Urls = urls, DbPath = Path.Combine(folder, "x.db") }));
        Assert.Contains("loopback", error.Message);
        // The addresses are checked before the database is opened, so a refused start leaves no
        // file behind.
        Assert.False(File.Exists(Path.Combine(folder, "x.db")));
    }

    [Fact]
    public async Task Data_outlives_a_restart_and_the_database_file_is_released_on_stop()
    {
        var db = Path.Combine(folder, "keep.db");
        string userId;
        // The glosses path names a file that does not exist. That must not stop the start; it only
        // leaves WordCount at 0.
        await using (var first = await GameServerHost.StartAsync(new GameServerOptions { DbPath = db, GlossesPath = Path.Combine(folder, "absent.tsv") }))
        {
            Assert.StartsWith("http://127.0.0.1:", first.BaseUrl);
            // The trailing slash is part of the contract, because paths are appended to BaseUrl by
            // plain concatenation, as the next assertion does.
            Assert.EndsWith("/", first.BaseUrl);
            Assert.Equal(first.BaseUrl + "v1/quilmere/", first.ApiUrl);
            Assert.Equal(0, first.WordCount);
            using var client = new GameTestClient(first.ApiUrl, TimeSpan.FromSeconds(10));
            var p = await client.NewGuestAsync("restart-device");
            userId = p.UserId;
            await client.CallAsync(p, "data/update", new JsonObject { ["gamedata"] = new JsonObject { ["coin"] = 77, ["version"] = 2 } });
            // Without a glosses file every word is simply unknown.
            Assert.Equal(ApiCodes.WordNotFound, (await client.CallAsync(p, "config", new JsonObject { ["type"] = "word", ["word"] = "new" })).Code);
        }
        // The first server has been disposed at the end of its block, so this one opens a database
        // that nobody else holds and can only know what was written to the file.
        await using (var second = await GameServerHost.StartAsync(new GameServerOptions { DbPath = db }))
        {
            using var client = new GameTestClient(second.ApiUrl, TimeSpan.FromSeconds(10));
            var login = (await client.LoginAsync("Guest", "restart-device")).Ok;
            // The same device name must lead back to the same account, not to a new guest;
            // otherwise the coins below would be missing too.
            Assert.Equal(userId, login["user"]!["user_id"]!.GetValue<string>());
            Assert.Equal(77, login["gamedata"]!["coin"]!.GetValue<int>());
        }
        // On Windows a delete fails while any handle is open, so this step shows that stopping let
        // go of the file.
        File.Delete(db);
        Assert.False(File.Exists(db));
    }

    [Fact]
    public async Task Stopping_ends_a_held_reply_at_once()
    {
        var server = await GameServerHost.StartAsync(new GameServerOptions { DbPath = Path.Combine(folder, "stop.db"), FaultDelay = TimeSpan.FromMinutes(5) });
        using var client = new GameTestClient(server.ApiUrl, TimeSpan.FromSeconds(30));
        // With FaultDelay at five minutes the reply to this path is held far longer than the test
        // runs, so only the stop can end it early.
        server.Faults.Next("system/getTime", Fault.Delay);
        var held = client.GetAsync("system/getTime");
        // The call above is deliberately not awaited. The pause gives it time to reach the server,
        // since a stop before that would not test a held reply.
        await Task.Delay(200);
        var watch = Stopwatch.StartNew();
        await server.StopAsync();
        // How the broken call surfaces depends on where the connection was cut, so any exception
        // type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => held);
        // The bound lies below the client's 30 second timeout. Without it, a call that merely
        // timed out would also satisfy the assertion above.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20));
        // Disposing after an explicit stop must work as well, as callers may do both.
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Update_check_offers_and_forces_by_version()
    {
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DbPath = Path.Combine(folder, "update.db"),
            LatestAppVersion = "1.0.22",
            MinimumAppVersion = "1.0.20",
            UpdateMessage = "Fresh rooms await.",
        });
        using var client = new GameTestClient(server.ApiUrl, TimeSpan.FromSeconds(10));
        var p = await client.NewGuestAsync();
        async Task<JsonObject> Check(string version) =>
            (await client.CallAsync(p, "config", new JsonObject { ["platform"] = "android", ["type"] = "onStart", ["version"] = version })).Ok;

        // 1.0.20 equals the minimum and is below the latest 1.0.22, so the update is offered but
        // not forced. The minimum itself is still accepted.
        var offered = await Check("1.0.20");
        Assert.True(offered["shouldUpdate"]!.GetValue<bool>());
        Assert.False(offered["shouldForceUpdate"]!.GetValue<bool>());
        Assert.Equal("Fresh rooms await.", offered["msg"]!.GetValue<string>());
        // 1.0.19 is below both limits, so the same check now forces the update. The latest
        // version, tried last, is offered nothing.
        var forced = await Check("1.0.19");
        Assert.True(forced["shouldUpdate"]!.GetValue<bool>());
        Assert.True(forced["shouldForceUpdate"]!.GetValue<bool>());
        Assert.False((await Check("1.0.22"))["shouldUpdate"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Missing_or_broken_settings_stop_the_start_with_a_clear_error()
    {
        await Assert.ThrowsAsync<FileNotFoundException>(() =>
            GameServerHost.StartAsync(new GameServerOptions { DbPath = Path.Combine(folder, "s.db"), SettingsPath = Path.Combine(folder, "none.json") }));
        var shortKey = Path.Combine(folder, "short.json");
        // The key has 3 characters where 16 bytes are needed, and the message must name that size
        // so that the user can correct the file.
        File.WriteAllText(shortKey, """{"envelopeKey":"abc","envelopeIv":"Qm7r2Lw9Xc4Tp8Vb"}""");
        var error = await Assert.ThrowsAsync<ArgumentException>(() =>
            GameServerHost.StartAsync(new GameServerOptions { DbPath = Path.Combine(folder, "s.db"), SettingsPath = shortKey }));
        Assert.Contains("16 bytes", error.Message);
        var noKey = Path.Combine(folder, "nokey.json");
        // Valid JSON that lacks the envelope values is a different failure from a value of the
        // wrong length, and so has its own exception type.
        File.WriteAllText(noKey, """{"scrambleKey":90}""");
        await Assert.ThrowsAsync<InvalidDataException>(() =>
            GameServerHost.StartAsync(new GameServerOptions { DbPath = Path.Combine(folder, "s.db"), SettingsPath = noKey }));
    }

    [Fact]
    public async Task The_executable_serves_on_the_address_and_database_it_is_given()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quilmere.GameServer.dll");
        var db = Path.Combine(folder, "cli.db");
        var keyFile = Path.Combine(folder, "identity.key");
        // 32 random bytes become 44 base64 characters. The wrong key used further down has 44
        // characters too, so its length does not give it away.
        var identityKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // The file ends with a line break, as editors leave it, while the client gets the key
        // without one. The proofs match only if the server ignores that break.
        File.WriteAllText(keyFile, identityKey + "\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from what the
        // process prints.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", db, "--identity-key-file", keyFile }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            var lineTask = process.StandardOutput.ReadLineAsync();
            // The time limit makes a child that hangs at startup fail the test instead of blocking
            // the run. A null line means the child closed its output without printing.
            var line = await lineTask.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(line);
            var url = System.Text.RegularExpressions.Regex.Match(line!, @"http://127\.0\.0\.1:\d+/").Value;
            Assert.False(string.IsNullOrEmpty(url), line);
            using var client = new GameTestClient(url + "v1/quilmere/", TimeSpan.FromSeconds(10), identityKey);
            Assert.Equal(0, (await client.GetAsync("system/getTime")).Code);
            Assert.Equal(0, (await client.LoginAsync("Guest", "cli-device")).Code);
            // The key of the file proves social logins; a proof made with another key does not.
            Assert.Equal(0, (await client.LoginAsync("Facebook", "cli-fb")).Code);
            Assert.Equal(ApiCodes.UnprovenIdentity, (await client.LoginAsync("Facebook", "cli-fb", proof: client.Proof("cli-fb", key: new string('x', 44)))).Code);
            Assert.True(File.Exists(db));

            // A service manager's stop: SIGTERM ends it cleanly.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            // Output is drained to its end before waiting for the exit, so the child cannot block
            // on a full pipe. The end comes when the child closes the stream.
            var rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Game server stopped.", rest);
        }
        finally
        {
            // A failed assertion above leaves the child running; killing it keeps it from
            // outliving the test and holding the database in the temporary folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task The_executable_explains_bad_options()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quilmere.GameServer.dll"), "--port", "5" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The child is expected to print its complaint and quit, so standard error reaches its end
        // by itself. If it started serving instead, the time limit would fail the test.
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("unknown option --port", error);
    }
}
