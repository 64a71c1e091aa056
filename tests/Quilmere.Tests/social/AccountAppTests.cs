/*
 * Runs the built program twice on one data folder and compares what it left on disk with what the
 * test server holds. Start launches the program, waits for it to end and returns the decoded
 * account file; Unscramble does the decoding. The second start has to find the files of the first,
 * so the folder lives as long as the test object and is removed in Dispose.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Smoke;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>The real executable logs in against a test server: one player across starts, the record uploaded, no token on disk.</summary>
public sealed class AccountAppTests(StartServerFixture server) : IClassFixture<StartServerFixture>, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-account-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that can't be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Skips the first three bytes, decodes the rest as strict UTF-8, which throws on invalid
    /// bytes, and applies XOR 90 to each character. XOR with the same number undoes itself.
    /// </summary>
    private static JsonObject Unscramble(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string scrambled = new UTF8Encoding(false, true).GetString(bytes, 3, bytes.Length - 3);
        var plain = new StringBuilder(scrambled.Length);
        foreach (char c in scrambled) plain.Append((char)(c ^ 90));
        return JsonNode.Parse(plain.ToString())!.AsObject();
    }

    /// <summary>
    /// The program stops by itself after 480 frames, and the login must finish within them. A
    /// nonzero exit code fails with the program's output as the message.
    /// </summary>
    private JsonObject Start()
    {
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", _dir, "--exit-after-frames", "480", "--server", server.BaseUrl);
        Assert.True(code == 0, output);
        Assert.Contains("login finished: account type Guest", File.ReadAllText(Path.Combine(_dir, "quilmere.log")));
        return Unscramble(Path.Combine(_dir, "account.dat"));
    }

    [Fact]
    public void A_guest_keeps_its_user_id_on_the_second_start_and_its_record_reaches_the_server()
    {
        var first = Start();
        string userId = first["userId"]!.GetValue<string>();
        string device = first["identifier"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(userId));

        var second = Start();
        Assert.Equal(userId, second["userId"]!.GetValue<string>());
        Assert.DoesNotContain("token", second.ToJsonString(), StringComparison.OrdinalIgnoreCase);

        // The server holds the record as an object (nested, not a string), with the device's own version.
        using var client = server.Client();
        // Logging in with the same device from a separate client shows what the server itself
        // stored.
        var login = LoginResult(client, "Guest", device);
        Assert.Equal(userId, login["user"]!["user_id"]!.GetValue<string>());
        var gamedata = Assert.IsType<JsonObject>(login["gamedata"]);
        Assert.True(gamedata["version"]!.GetValue<long>() > 0);
        using var local = JsonDocument.Parse(Unscramble(Path.Combine(_dir, "userdata.dat")).ToJsonString());
        Assert.Equal(local.RootElement.GetProperty("groupId").GetInt32(), gamedata["groupId"]!.GetValue<int>());
    }
}
