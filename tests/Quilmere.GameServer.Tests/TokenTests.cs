/*
 * Tests how long login tokens last and how many a user keeps, against an in-process server whose
 * time comes from a ManualClock. xUnit shares one ClockServer between the tests of the class, so
 * time moved by one test stays moved for the next. Each test therefore logs in new devices, and
 * judges a token by the status of a "friend/list" call.
 */
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private long nowMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>
    /// The server may read the time on its own threads while a test moves it, so both sides go
    /// through Interlocked.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref nowMs));
    public void Advance(TimeSpan by) => Interlocked.Add(ref nowMs, (long)by.TotalMilliseconds);
}

public class TokenTests : IClassFixture<TokenTests.ClockServer>
{
    public sealed class ClockServer : GameServerFixture
    {
        public ClockServer() : this(new ManualClock()) { }
        /// <summary>
        /// One ManualClock has to reach both the options callback and the Clock property; the
        /// callback runs later, in InitializeAsync, just before the server starts.
        /// </summary>
        private ClockServer(ManualClock clock) : base(o => o.Time = clock) => Clock = clock;
        public ManualClock Clock { get; }
    }

    private readonly ClockServer fx;
    public TokenTests(ClockServer fx) => this.fx = fx;

    private static async Task<int> Use(GameTestClient client, string token) =>
        (await client.PostAsync("friend/list", new JsonObject { ["group_name"] = "ordinary" }, token)).Status;

    [Fact]
    public async Task A_token_is_refused_after_thirty_days_and_a_new_login_works_again()
    {
        using var client = fx.Client();
        var device = Guid.NewGuid().ToString();
        var player = await client.NewGuestAsync(device);
        Assert.Equal(200, await Use(client, player.Token));

        fx.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(200, await Use(client, player.Token));
        // 29 days plus 1 day and 1 minute is one minute past thirty days, and the successful call
        // at day 29 has not extended the token.
        fx.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        var refused = await client.PostAsync("friend/list", new JsonObject { ["group_name"] = "ordinary" }, player.Token);
        Assert.Equal(401, refused.Status);
        Assert.Equal(ApiCodes.BadToken, refused.Code);

        var again = await client.NewGuestAsync(device);
        Assert.Equal(player.UserId, again.UserId);
        Assert.Equal(200, await Use(client, again.Token));
    }

    [Fact]
    public async Task A_user_keeps_the_five_newest_tokens_and_other_users_keep_theirs()
    {
        using var client = fx.Client();
        var device = Guid.NewGuid().ToString();
        var other = await client.NewGuestAsync();
        var tokens = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            tokens.Add((await client.NewGuestAsync(device)).Token);
            if (i < 6) fx.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // A login in the same millisecond as the one before still counts as the newer.
        tokens.Add((await client.NewGuestAsync(device)).Token);

        var statuses = new List<int>();
        foreach (var t in tokens) statuses.Add(await Use(client, t));
        // Eight tokens were issued and five are kept: indexes 0 to 2 are refused, 3 to 7 still
        // work.
        Assert.Equal([401, 401, 401, 200, 200, 200, 200, 200], statuses);
        Assert.Equal(200, await Use(client, other.Token));
    }
}
