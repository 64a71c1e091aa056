/*
 * Tests accounts over the game server's API: login, identity binding, cloud saves, table delivery
 * and player lookup. A test takes a client from the shared fixture, signs in or creates a guest,
 * sends requests and checks the reply's code and JSON. Many refusals arrive with HTTP status 200
 * and a nonzero code, so status and code are checked separately where that matters. Stored state
 * is verified from outside, by logging in again or by asking as another player.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

/// <summary>
/// xUnit creates one fixture for the whole class, so accounts made by one test are still there for
/// the next. Tests that create accounts therefore use fresh random identifiers; a fixed one could
/// turn a first login into a repeat.
/// </summary>
public class AccountTests(GameServerFixture fx) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Builds a save in which version decides whether the server takes it and coin shows which save
    /// was kept. The nickname and maxLevel also surface on the player's card. A new tree is built
    /// on each call because a JsonNode can have only one parent, so one object could not be placed
    /// in two request bodies.
    /// </summary>
    private static JsonObject Save(long version, int coin, string nickname = "Mira") => new()
    {
        ["nickname"] = nickname,
        ["avatarId"] = 4,
        ["maxLevel"] = 12,
        ["coin"] = coin,
        ["currentRoomID"] = 2,
        ["roomDatas"] = new JsonObject { ["2"] = new JsonObject { ["roomName"] = "", ["id"] = 2, ["slotData"] = new JsonObject() } },
        ["version"] = version,
    };

    [Fact]
    public async Task Guest_login_creates_the_user_once_and_then_finds_it()
    {
        using var client = fx.Client();
        var device = Guid.NewGuid().ToString();

        // The same device logs in twice, then a new device, then the first device's id under
        // another login type. Only the second call may find an existing user, which shows that an
        // identity is the type and the identifier together.
        var first = (await client.LoginAsync("Guest", device)).Ok;
        var second = (await client.LoginAsync("Guest", device)).Ok;
        var otherDevice = (await client.LoginAsync("Guest", Guid.NewGuid().ToString())).Ok;
        var sameIdAsFacebook = (await client.LoginAsync("Facebook", device)).Ok;

        // sign_in is true when this very login created the user and false when it found one.
        Assert.True(first["sign_in"]!.GetValue<bool>());
        Assert.False(second["sign_in"]!.GetValue<bool>());
        var userId = first["user"]!["user_id"]!.GetValue<string>();
        Assert.Equal(userId, second["user"]!["user_id"]!.GetValue<string>());
        Assert.NotEqual(userId, otherDevice["user"]!["user_id"]!.GetValue<string>());
        Assert.NotEqual(userId, sameIdAsFacebook["user"]!["user_id"]!.GetValue<string>());
        Assert.True(sameIdAsFacebook["sign_in"]!.GetValue<bool>());
        // A new token at every login, and a new user has no cloud save yet.
        Assert.NotEqual(first["token"]!.GetValue<string>(), second["token"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{64}$", first["token"]!.GetValue<string>());
        // Both checks are needed. Reading a missing key from a JsonObject also gives null, so only
        // ContainsKey proves that the field is sent with a null value.
        Assert.True(first.ContainsKey("gamedata"));
        Assert.Null(first["gamedata"]);
    }

    [Fact]
    public async Task Saved_record_comes_back_at_the_next_login_and_a_stale_one_is_refused()
    {
        using var client = fx.Client();
        var device = Guid.NewGuid().ToString();
        var player = await client.NewGuestAsync(device);

        // The first save for this player sets the stored version to 10, which the later attempts
        // are measured against.
        var stored = await client.CallAsync(player, "data/update", new JsonObject { ["gamedata"] = Save(10, 500) });
        Assert.Equal(0, stored.Code);
        Assert.True(stored.WasSealed);

        // Three attempts against version 10. A lower version is refused, and so is the same
        // version with other content. The same version with the same content is accepted, so a
        // client that lost the answer can send its save again without getting an error.
        var older = await client.CallAsync(player, "data/update", new JsonObject { ["gamedata"] = Save(9, 99999) });
        var sameVersionOtherContent = await client.CallAsync(player, "data/update", new JsonObject { ["gamedata"] = Save(10, 1) });
        var sameAgain = await client.CallAsync(player, "data/update", new JsonObject { ["gamedata"] = Save(10, 500) });
        // The refusal is a normal HTTP answer; only the code in the body tells the client that its
        // save was stale.
        Assert.Equal(200, older.Status);
        Assert.Equal(ApiCodes.StaleVersion, older.Code);
        Assert.Equal(ApiCodes.StaleVersion, sameVersionOtherContent.Code);
        Assert.Equal(0, sameAgain.Code);

        var login = (await client.LoginAsync("Guest", device)).Ok;
        var gamedata = Assert.IsType<JsonObject>(login["gamedata"]);
        // Version 10 with 500 coins shows that neither refused save, with 99999 coins or with 1,
        // replaced any part of the stored one.
        Assert.Equal(10, gamedata["version"]!.GetValue<long>());
        Assert.Equal(500, gamedata["coin"]!.GetValue<int>());
        Assert.Equal(2, gamedata["roomDatas"]!["2"]!["id"]!.GetValue<int>());

        // The player still uses the token from before the login above, so a new login does not end
        // the earlier session at once. Version 11 is higher than 10 and replaces the save.
        var newer = await client.CallAsync(player, "data/update", new JsonObject { ["gamedata"] = Save(11, 700) });
        Assert.Equal(0, newer.Code);
        Assert.Equal(700, (await client.LoginAsync("Guest", device)).Ok["gamedata"]!["coin"]!.GetValue<int>());
    }

    /// <summary>
    /// The four bodies have no gamedata at all, gamedata as a string holding JSON, an object
    /// without a version, and a version that is not a number.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"gamedata":"{\"version\":3}"}""")]
    [InlineData("""{"gamedata":{"coin":3}}""")]
    [InlineData("""{"gamedata":{"version":"three"}}""")]
    public async Task A_save_without_a_readable_version_is_a_bad_field(string body)
    {
        using var client = fx.Client();
        // A new player has no stored save, so the refusal cannot come from a version comparison.
        // Unlike a stale save, an unreadable one is answered with HTTP status 400.
        var player = await client.NewGuestAsync();
        var reply = await client.CallAsync(player, "data/update", JsonNode.Parse(body)!.AsObject());
        Assert.Equal(400, reply.Status);
        Assert.Equal(ApiCodes.BadField, reply.Code);
    }

    /// <summary>
    /// The cases place the server's table version at 7: a client at 6 receives the tables, one at 7
    /// or 8 does not. The last case has the oldest client version but asks for a different group,
    /// and it receives nothing, so the group has to match as well.
    /// </summary>
    [Theory]
    [InlineData(-1, GameServerFixture.TableGroup, true)]
    [InlineData(6, GameServerFixture.TableGroup, true)]
    [InlineData(7, GameServerFixture.TableGroup, false)]
    [InlineData(8, GameServerFixture.TableGroup, false)]
    [InlineData(-1, 6, false)]
    public async Task Login_carries_new_tables_only_when_the_clients_version_is_older(long clientVersion, int group, bool expected)
    {
        using var client = fx.Client();
        var result = (await client.LoginAsync("Guest", Guid.NewGuid().ToString(), clientVersion, group)).Ok;
        Assert.Equal(expected, result["shoud_update_configuration"]!.GetValue<bool>());
        if (!expected)
        {
            // With nothing to update the data key is left out entirely; it is not sent as null or
            // as an empty string.
            Assert.False(result.ContainsKey("new_configuration_data"));
            return;
        }
        // The tables travel as base64 text around gzip data around UTF-8 JSON, so they are
        // unpacked in that order. The result must equal the fixture's document character for
        // character.
        var gz = Convert.FromBase64String(result["new_configuration_data"]!.GetValue<string>());
        using var inflate = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var reader = new StreamReader(inflate, Encoding.UTF8);
        Assert.Equal(GameServerFixture.TableDocument, reader.ReadToEnd());
    }

    [Fact]
    public async Task Binding_links_facebook_to_the_guest_again_as_often_as_asked_and_never_moves_another_players_identity()
    {
        using var client = fx.Client();
        var guest = await client.NewGuestAsync();
        // Random on each run, because a binding made earlier against the same server would
        // otherwise change the outcome.
        var fbId = "fb-" + Guid.NewGuid().ToString("N");

        var bound = (await client.BindAsync(guest, fbId)).Ok;
        Assert.Equal(guest.UserId, bound["user"]!["user_id"]!.GetValue<string>());
        // Binding issues a new token, just as a login does. The guest variable keeps the old one,
        // which is used again further down.
        Assert.NotEqual(guest.Token, bound["token"]!.GetValue<string>());
        // Logging in with the bound identity opens the guest's account and creates no user, hence
        // sign_in is false.
        var fbLogin = (await client.LoginAsync("Facebook", fbId)).Ok;
        Assert.Equal(guest.UserId, fbLogin["user"]!["user_id"]!.GetValue<string>());
        Assert.False(fbLogin["sign_in"]!.GetValue<bool>());
        // The caller's own identity again: still this account, with its save.
        await client.CallAsync(guest, "data/update", new JsonObject { ["gamedata"] = Save(3, 42) });
        // The 42 coins are saved just before this, so finding them in the answer shows that a
        // repeated bind returns the current save along with the account.
        var again = (await client.BindAsync(guest, fbId)).Ok;
        Assert.Equal((guest.UserId, 42), (again["user"]!["user_id"]!.GetValue<string>(), again["gamedata"]!["coin"]!.GetValue<int>()));

        // Another player binding it with a valid proof: answered with the owner's account, as a sign-in would be;
        // the identity stays with its owner and the caller's own account gains nothing.
        var second = await client.NewGuestAsync();
        var proven = (await client.BindAsync(second, fbId)).Ok;
        Assert.Equal((guest.UserId, 42), (proven["user"]!["user_id"]!.GetValue<string>(), proven["gamedata"]!["coin"]!.GetValue<int>()));
        var signIn = (await client.LoginAsync("Facebook", fbId)).Ok;
        Assert.Equal(guest.UserId, signIn["user"]!["user_id"]!.GetValue<string>());
        // second still holds its own token. The NotFacebook code shows that its account did not
        // gain the identity it presented, even though the bind itself was answered with success.
        Assert.Equal(ApiCodes.NotFacebook, (await client.CallAsync(second, "friend/facebook/update", new JsonObject { ["data"] = new JsonArray() })).Code);

        // The owner's newest token: each sign-in above issued one, and only the newest few stay valid.
        guest = guest with { Token = signIn["token"]!.GetValue<string>() };
        // An account holds one Facebook identity at most, so a different one is refused even with
        // a valid proof.
        var secondFacebook = await client.BindAsync(guest, "fb-other-" + Guid.NewGuid());
        Assert.Equal(ApiCodes.AlreadyBound, secondFacebook.Code);
        // A guest identity cannot be bound to an account; the type is rejected as a bad field.
        var bindGuest = await client.CallAsync(guest, "user/bind", new JsonObject { ["type"] = "Guest", ["identifier"] = "x" });
        Assert.Equal(ApiCodes.BadField, bindGuest.Code);
    }

    /// <summary>
    /// The first value is only a readable label for the test name. The second selects an arm in
    /// BadProof, so a new row needs a matching arm there.
    /// </summary>
    public static TheoryData<string, string> BadProofs => new()
    {
        { "none", "" },
        { "forged", "another key" },
        { "expired", "expired" },
        { "not yet issued", "future" },
        { "wrong audience", "audience" },
        { "wrong subject", "subject" },
        { "wrong login type", "type" },
        { "too long a lifetime", "lifetime" },
        { "not three parts", "garbage" },
        { "signature cut", "cut" },
        { "another algorithm", "alg" },
    };

    /// <summary>
    /// Turns a case name into a proof that is wrong in one respect and otherwise built like a valid
    /// one, so each refusal points to a single check. Null means that no proof exists at all. The
    /// times lie well past the tolerance tested further down: 10 minutes ahead where 1 is accepted,
    /// and issued 20 minutes ago where 11 is accepted. An unknown name throws, so a row without an
    /// arm fails loudly.
    /// </summary>
    private static string? BadProof(GameTestClient client, string how, string id) => how switch
    {
        "" => null,
        "another key" => client.Proof(id, key: new string('k', 40)),
        "expired" => client.Proof(id, issued: DateTimeOffset.UtcNow.AddMinutes(-20)),
        "future" => client.Proof(id, issued: DateTimeOffset.UtcNow.AddMinutes(10)),
        "audience" => client.Proof(id, audience: "another-game"),
        "subject" => client.Proof("fb-someone-else"),
        "type" => client.Proof(id, type: "Apple"),
        "lifetime" => client.Proof(id, lifetime: TimeSpan.FromDays(365)),
        "garbage" => "not-a-proof",
        "cut" => client.Proof(id)[..^4],
        "alg" => client.Proof(id, alg: "none"),
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// The first parameter is not used in the body; it is there so the label shows in the test's
    /// name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadProofs))]
    public async Task A_facebook_login_or_bind_without_a_valid_proof_is_a_refusal_the_client_stops_on(string _, string how)
    {
        using var client = fx.Client();
        var fbId = "fb-" + Guid.NewGuid().ToString("N");
        var owner = await client.NewGuestAsync();
        // The identity is bound to an owner first, so a login that wrongly passed would open a
        // real player's account.
        Assert.Equal(0, (await client.BindAsync(owner, fbId)).Code);

        // Login with another's identity, and a bind of a new one: both refused with the same code in a 200 answer.
        var login = await client.LoginAsync("Facebook", fbId, proof: BadProof(client, how, fbId) ?? "");
        var guest = await client.NewGuestAsync();
        // Nobody owns this identity yet, so the bind can be refused only for its proof and not
        // because it belongs to someone.
        var freshId = "fb-" + Guid.NewGuid().ToString("N");
        var bindBody = new JsonObject { ["type"] = "Facebook", ["identifier"] = freshId };
        // In the case without a proof the field is left out here, while the login above sends an
        // empty string. Both forms of a missing proof are covered that way.
        if (BadProof(client, how, freshId) is { } p) bindBody["proof"] = p;
        var bind = await client.CallAsync(guest, "user/bind", bindBody);

        foreach (var reply in new[] { login, bind })
        {
            // One code for all the bad proofs, so the answer does not reveal which check failed.
            // The result is null, so no account data or token comes with the refusal.
            Assert.Equal((200, ApiCodes.UnprovenIdentity), (reply.Status, reply.Code));
            Assert.True(reply.WasSealed);
            Assert.Null(reply.Result);
        }
        // Nothing was bound: the same identity binds once proven.
        Assert.Equal(guest.UserId, (await client.BindAsync(guest, freshId)).Ok["user"]!["user_id"]!.GetValue<string>());
    }

    [Fact]
    public async Task Proofs_count_within_the_clock_skew_and_guest_logins_need_none()
    {
        using var client = fx.Client();
        var fbId = "fb-" + Guid.NewGuid().ToString("N");
        // Issued a minute ahead of the server's clock, or expired a minute ago: within the allowed skew.
        Assert.Equal(0, (await client.LoginAsync("Facebook", fbId, proof: client.Proof(fbId, issued: DateTimeOffset.UtcNow.AddMinutes(1)))).Code);
        // Issued 11 minutes ago and expired for one minute means the client's proofs last 10
        // minutes by default. If that default changes, this offset has to change with it.
        Assert.Equal(0, (await client.LoginAsync("Facebook", fbId, proof: client.Proof(fbId, issued: DateTimeOffset.UtcNow.AddMinutes(-11)))).Code);
        var appleId = "apple-" + Guid.NewGuid().ToString("N");
        Assert.Equal(0, (await client.LoginAsync("Apple", appleId)).Code);
        // The same Apple identity was accepted on the line before, so only the type inside the
        // proof differs. A proof counts for the login type it was issued for and no other.
        Assert.Equal(ApiCodes.UnprovenIdentity, (await client.LoginAsync("Apple", appleId, proof: client.Proof(appleId, type: "Facebook"))).Code);
        // A guest login succeeds with a proof that is plain nonsense, so the field is not checked
        // for that type.
        Assert.Equal(0, (await client.LoginAsync("Guest", Guid.NewGuid().ToString(), proof: "ignored")).Code);
    }

    /// <summary>
    /// In order: no type, no identifier, an empty identifier, an unknown type, a configuration
    /// version that is not a number, and a type that is a number where text is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"identifier":"d1"}""")]
    [InlineData("""{"type":"Guest"}""")]
    [InlineData("""{"type":"Guest","identifier":""}""")]
    [InlineData("""{"type":"Offline","identifier":"d1"}""")]
    [InlineData("""{"type":"Guest","identifier":"d1","configuration_version":"old"}""")]
    [InlineData("""{"type":5,"identifier":"d1"}""")]
    public async Task Login_with_bad_fields_is_refused_with_a_clear_code(string body)
    {
        using var client = fx.Client();
        // Posted as a raw body because LoginAsync fills in the fields itself and could not send
        // these malformed ones.
        var reply = await client.PostAsync("user/login", JsonNode.Parse(body)!.AsObject());
        // A code in a 200 answer, which the game stops on; an HTTP error it would retry every 10 s for ever.
        Assert.Equal(200, reply.Status);
        Assert.Equal(ApiCodes.BadField, reply.Code);
        // The message must hold some text, but its wording is left open so that it can change
        // without breaking the test.
        Assert.False(string.IsNullOrEmpty(reply.Json!["msg"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Profile_changes_are_what_other_players_find()
    {
        using var client = fx.Client();
        // Two players are needed: a changes its profile and b looks it up, so the check does not
        // rest on what a is told about itself.
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();

        var card = (await client.CallAsync(a, "user/update", new JsonObject { ["nickname"] = "Wren", ["avatar"] = 3 })).Ok;
        Assert.Equal("Wren", card["nickname"]!.GetValue<string>());

        var found = (await client.CallAsync(b, "user/find", new JsonObject { ["type"] = "id", ["user_id"] = a.UserId })).Ok;
        Assert.True(found["is_find"]!.GetValue<bool>());
        Assert.Equal(a.UserId, found["user_id"]!.GetValue<string>());
        Assert.Equal("Wren", found["nickname"]!.GetValue<string>());
        Assert.Equal(3, found["avatar"]!.GetValue<int>());
        // No save has been uploaded yet, so the card shows the starting level of 1.
        Assert.Equal(1, found["current_level"]!.GetValue<int>());

        // The uploaded save refreshes the card too.
        await client.CallAsync(a, "data/update", new JsonObject { ["gamedata"] = Save(1, 10, "Juniper") });
        // The card now has the nickname from the save in place of "Wren", and its current_level is
        // the save's maxLevel of 12. A later upload thus overrides a name set through user/update.
        found = (await client.CallAsync(b, "user/find", new JsonObject { ["type"] = "id", ["user_id"] = a.UserId })).Ok;
        Assert.Equal("Juniper", found["nickname"]!.GetValue<string>());
        Assert.Equal(12, found["current_level"]!.GetValue<int>());

        // An unknown id is a successful call with is_find set to false. The user_id key is absent,
        // so callers have to test is_find before reading the other fields.
        var missing = (await client.CallAsync(b, "user/find", new JsonObject { ["type"] = "id", ["user_id"] = "000" })).Ok;
        Assert.False(missing["is_find"]!.GetValue<bool>());
        Assert.False(missing.ContainsKey("user_id"));
    }
}
