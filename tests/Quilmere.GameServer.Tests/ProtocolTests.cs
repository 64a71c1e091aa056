/*
 * Checks the rules that hold for calls in general: how bodies are sealed, who needs a token, and
 * which status and code a faulty request gets. Sealed calls go through the client's helpers, while
 * PostRawAsync sends a body exactly as given, so faults can be planted at each layer from the
 * envelope to a single field. Envelope and version comparison are tested directly without the
 * network. The other tests share the server of the class fixture and work with new guests of their
 * own.
 */
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

public class ProtocolTests(GameServerFixture fx) : IClassFixture<GameServerFixture>
{
    [Fact]
    public void Envelope_matches_an_independent_aes_128_cbc_pkcs7_vector()
    {
        // Made with openssl enc -aes-128-cbc -K/-iv of the 16 ASCII bytes, -base64.
        var envelope = new Envelope("Qm1m7Fo9Pt3Hg5Xg", "Qm1m7Fo9Pt3Hg5Xg");
        // The text has 28 bytes; PKCS7 adds 4 to reach two blocks, and those 32 bytes give the 44
        // base64 characters below. Changing a single character here makes the fixed vector wrong.
        const string plain = """{"type":"word","word":"new"}""";
        const string sealedText = "8ReWd5I8hkf8KN35SJ96rWFoYJraYxkCPiHRoyBD0cM=";
        Assert.Equal(sealedText, envelope.Encrypt(plain));
        Assert.Equal(plain, envelope.TryDecrypt(sealedText));
        // Characters outside ASCII take several bytes, so this round trip covers the text
        // encoding, which the vector above does not.
        Assert.Equal("é漢", envelope.TryDecrypt(envelope.Encrypt("é漢")));
        // The cases are no data, invalid base64, 3 bytes that do not fill a block, and a full
        // block that does not decrypt to valid padding. TryDecrypt answers each with null and does
        // not throw, so callers must test for null.
        foreach (var bad in new[] { "", "not base64!", "AAAA", Convert.ToBase64String(new byte[16]) })
            Assert.Null(envelope.TryDecrypt(bad));
        Assert.Throws<ArgumentException>(() => new Envelope("short", "Qm1m7Fo9Pt3Hg5Xg"));
    }

    [Fact]
    public async Task Server_time_is_a_plain_get_in_unix_seconds()
    {
        using var client = fx.Client();
        // Taken before the call so that the server's time must fall between two readings. One
        // second of slack on each side covers the cut to whole seconds.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var reply = await client.GetAsync("system/getTime");
        Assert.Equal(200, reply.Status);
        Assert.False(reply.WasSealed);
        Assert.Equal(0, reply.Code);
        Assert.InRange(reply.Result!["time"]!.GetValue<long>(), before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // The path exists but takes only GET, so the answer is a wrong method and not an unknown
        // path.
        Assert.Equal(ApiCodes.WrongMethod, (await client.PostRawAsync("system/getTime", "")).Code);
    }

    [Fact]
    public async Task Word_definitions_come_from_the_glosses_file()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        var reply = await client.CallAsync(p, "config", new JsonObject { ["type"] = "word", ["word"] = "new" });
        Assert.True(reply.WasSealed);
        var result = reply.Ok;
        Assert.Equal("new", result["word"]!.GetValue<string>());
        // A word has a list of definitions, and their order is part of the result.
        Assert.Equal(new[] { "not old", "recently made", "just found" }, result["df"]!.AsArray().Select(d => d!.GetValue<string>()));
        Assert.Equal(ApiCodes.WordNotFound, (await client.CallAsync(p, "config", new JsonObject { ["type"] = "word", ["word"] = "zzzq" })).Code);
        // A missing word is a faulty request, which is kept apart from a well-formed question
        // about a word that is not in the file.
        Assert.Equal(ApiCodes.BadField, (await client.CallAsync(p, "config", new JsonObject { ["type"] = "word" })).Code);
    }

    [Fact]
    public async Task Update_check_without_a_newer_version_asks_for_nothing()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        var result = (await client.CallAsync(p, "config", new JsonObject { ["platform"] = "android", ["type"] = "onStart", ["version"] = "1.0.20" })).Ok;
        Assert.False(result["shouldUpdate"]!.GetValue<bool>());
        Assert.False(result["shouldForceUpdate"]!.GetValue<bool>());
        // The message is present but empty when there is nothing to offer, so a client can read it
        // without checking that it exists.
        Assert.Equal("", result["msg"]!.GetValue<string>());
    }

    /// <summary>
    /// Parts compare as numbers: 9 is below 20, although as text it would sort after it. The first
    /// differing part decides, so 1.1 is not older than 1.0.21, and a shorter version is older than
    /// one that adds a non-zero part. Without a version to compare with nothing is older, while
    /// unreadable text is older than 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.20", "1.0.20", false)]
    [InlineData("1.0.9", "1.0.20", true)]
    [InlineData("1.0.20", "1.0.3", false)]
    [InlineData("1.1", "1.0.21", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("1.0.20", null, false)]
    [InlineData("junk", "1.0", true)]
    public void Version_texts_compare_part_by_part_as_numbers(string version, string? than, bool older) =>
        Assert.Equal(older, GameApi.Older(version, than));

    [Fact]
    public async Task Every_call_but_login_time_and_config_needs_a_valid_token()
    {
        using var client = fx.Client();
        // No token is passed here, yet the call succeeds, because a client asks for updates before
        // it has logged in.
        var check = await client.PostAsync("config", new JsonObject { ["type"] = "onStart", ["version"] = "1.0.0" });
        Assert.True(check.Status == 200 && check.Code == 0, check.Text);
        // The list is kept by hand, so a new path that needs a token is covered only once it is
        // added here.
        var paths = new[]
        {
            "user/bind", "user/update", "data/update", "mail/get", "mail/set", "mail/add", "mail/onekey", "friend/list",
            "user/find", "friend/sample", "friend/delete", "friend/data/get", "friend/facebook/update", "rank/updateScore", "rank/get",
        };
        foreach (var path in paths)
        {
            // The bodies are empty objects that lack required fields. Getting 401 and not a field
            // error shows that the token is checked first.
            var none = await client.PostAsync(path, new JsonObject());
            Assert.True(none.Status == 401 && none.Code == ApiCodes.NoToken, $"{path}: {none.Status} {none.Text}");
            // An unknown token gets a code of its own, so a client can tell a forgotten token from
            // one that is no longer accepted.
            var wrong = await client.PostAsync(path, new JsonObject(), new string('a', 64));
            Assert.True(wrong.Status == 401 && wrong.Code == ApiCodes.BadToken, $"{path}: {wrong.Status} {wrong.Text}");
        }
        Assert.Equal(0, (await client.LoginAsync("Guest", Guid.NewGuid().ToString())).Code);
    }

    [Fact]
    public async Task Broken_requests_get_clear_codes_and_the_server_keeps_answering()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        // The cases move inward through the layers. First come bodies without a usable envelope,
        // then envelopes whose content is not a JSON object, repeats a key or nests 70 arrays,
        // past the 64 levels System.Text.Json reads by default. An unknown path follows, then
        // valid JSON with a wrong type, an unknown word, a missing field, or a score that is
        // fractional, too large or negative.
        var cases = new (string Path, string Body, int Status, int Code)[]
        {
            ("user/login", "this is not json", 400, ApiCodes.BadEnvelope),
            ("user/login", "[1,2]", 400, ApiCodes.BadEnvelope),
            ("user/login", """{"data":"x"}""", 400, ApiCodes.BadEnvelope),
            ("user/login", """{"secret":12}""", 400, ApiCodes.BadEnvelope),
            ("user/login", """{"secret":"%%%"}""", 400, ApiCodes.BadEnvelope),
            ("user/login", """{"secret":"AAAAAAAAAAAAAAAAAAAAAA=="}""", 400, ApiCodes.BadEnvelope),
            ("user/login", new JsonObject { ["secret"] = client.Seal("{not json") }.ToJsonString(), 400, ApiCodes.BadJson),
            ("user/login", new JsonObject { ["secret"] = client.Seal("\"text\"") }.ToJsonString(), 400, ApiCodes.BadJson),
            ("user/login", new JsonObject { ["secret"] = client.Seal("""{"type":"Guest","type":"Facebook"}""") }.ToJsonString(), 400, ApiCodes.BadJson),
            ("data/update", new JsonObject { ["secret"] = client.Seal("{\"data\":" + new string('[', 70) + new string(']', 70) + "}") }.ToJsonString(), 400, ApiCodes.BadJson),
            ("no/such/path", new JsonObject { ["secret"] = client.Seal("{}") }.ToJsonString(), 404, ApiCodes.UnknownPath),
            ("mail/get", new JsonObject { ["secret"] = client.Seal("""{"box_name":["receive_box"]}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("mail/set", new JsonObject { ["secret"] = client.Seal("""{"mail_id":"1","action":["read"]}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("mail/set", new JsonObject { ["secret"] = client.Seal("""{"mail_id":["1"],"action":["burn"]}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("mail/onekey", new JsonObject { ["secret"] = client.Seal("""{"action":"drop_tables"}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("friend/list", new JsonObject { ["secret"] = client.Seal("""{"group_name":"enemies"}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("friend/delete", new JsonObject { ["secret"] = client.Seal("""{"friend_type":"ordinary"}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("user/find", new JsonObject { ["secret"] = client.Seal("""{"type":"name","user_id":"x"}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("rank/updateScore", new JsonObject { ["secret"] = client.Seal("""{"score":1.5}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("rank/updateScore", new JsonObject { ["secret"] = client.Seal("""{"score":9000000000000}""") }.ToJsonString(), 400, ApiCodes.BadField),
            ("rank/updateScore", new JsonObject { ["secret"] = client.Seal("""{"score":-1}""") }.ToJsonString(), 400, ApiCodes.BadField),
        };
        foreach (var (path, body, status, code) in cases)
        {
            // A valid token goes along with each case, so the code reported stems from the planted
            // fault and not from a missing login.
            var reply = await client.PostRawAsync(path, body, p.Token);
            Assert.True(reply.Status == status && reply.Code == code, $"{path} {body}: {reply.Status} {reply.Text}");
            // Clients get a readable message with each error, next to the numeric code.
            Assert.False(string.IsNullOrEmpty(reply.Json!["msg"]!.GetValue<string>()));
        }
        Assert.Equal(ApiCodes.UnknownPath, (await client.GetAsync("../other")).Code);
        // The first segment of known paths is not a path itself, so it is not found, whereas
        // mail/get exists and only refuses the method.
        Assert.Equal(404, (await client.GetAsync("mail")).Status);
        Assert.Equal(ApiCodes.WrongMethod, (await client.GetAsync("mail/get")).Code);

        // Text that would break a string-built query is only data.
        var hostile = (await client.CallAsync(p, "user/find", new JsonObject { ["type"] = "id", ["user_id"] = "1' OR '1'='1" })).Ok;
        Assert.False(hostile["is_find"]!.GetValue<bool>());
        // A search text longer than any id is a search that finds nobody, not a refused call.
        var tooLong = (await client.CallAsync(p, "user/find", new JsonObject { ["type"] = "id", ["user_id"] = new string('7', 5000) })).Ok;
        Assert.False(tooLong["is_find"]!.GetValue<bool>());
        Assert.Equal(0, (await client.CallAsync(p, "user/update", new JsonObject { ["nickname"] = "Robert'); DROP TABLE users;--" })).Code);
        Assert.Equal(0, (await client.LoginAsync("Guest", "x')--")).Code);
        // A plain query after all the odd texts shows that the tables still answer and the account
        // still works.
        Assert.Equal(0, (await client.CallAsync(p, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Code);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        // Five times 1024 times 1024 is 5,242,880 characters, which puts the body over the limit
        // before the JSON around it is counted. The text need not be a valid envelope, since the
        // size is refused first.
        var huge = new JsonObject { ["secret"] = new string('A', 5 * 1024 * 1024) }.ToJsonString();
        // The server answers before the body is in, so the client sees either that answer or a closed connection.
        try
        {
            // Only a failed connection is tolerated as the other outcome. If an answer does
            // arrive, it must be 413 with the matching code.
            var reply = await client.PostRawAsync("data/update", huge, p.Token);
            Assert.Equal(413, reply.Status);
            Assert.Equal(ApiCodes.TooLarge, reply.Code);
        }
        catch (HttpRequestException)
        {
        }
        // The server drops the connection that carried the unread body; the next call comes on a new one.
        using var next = fx.Client();
        // The token was issued before the refused call and is used through another client, so the
        // refusal cost only the connection, not the session.
        Assert.Equal(0, (await next.CallAsync(p, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Code);
    }
}
