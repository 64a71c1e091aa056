/*
 * Sends distinctive marker values through web requests, bundle downloads, the credential store and
 * the ad, attribution and social services, then searches the collected log and the files under the
 * host's data folder for each marker. The requests must be finished before the scan, since a line
 * logged later would be missed. Checks on the server's record and on the log prove that traffic
 * took place, so an empty log cannot pass.
 */
using System.Text;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Platform;

/// <summary>Runs every path that handles a secret and scans what was logged and written for it.</summary>
public class NoSecretsInLogTests
{
    /// <summary>
    /// Each marker is a different literal, so a failed assertion tells which value leaked. The
    /// search is for the exact text, so a new marker must be one that is not altered on its way to
    /// the log.
    /// </summary>
    private const string Body = "BODY-9f2c41";
    private const string Token = "TOKEN-77ab10";
    private const string Bearer = "BEARER-5511ee";
    private const string QueryToken = "QUERY-0c0c0c";
    private const string SdkKey = "ADKEY-31337a";
    private const string DevKey = "DEVKEY-8080ff";

    [Fact]
    public void No_secret_token_or_request_body_reaches_the_log_or_the_stand_ins_files()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.RouteText("/ok", "{\"code\":0}");
        server.Route("/slow", async ctx => { await Task.Delay(3000); try { ctx.Response.Close(); } catch { } });
        var bundle = Bundles.Make(("a", "b"));
        server.RouteBytes("/b/x.bundle", bundle);

        var requests = new List<WebRequest>();
        // Three outcomes that log differently: "ok" has a route, "missing" has none and gets an
        // error status, and "slow" outlasts the 1 second timeout. Each request carries markers in
        // its query, body and two headers.
        foreach (var path in new[] { "ok", "missing", "slow" })
        {
            var r = WebRequest.Post(server.BaseUrl + path + "?token=" + QueryToken, "{\"secret\":\"" + Body + "\"}");
            r.SetRequestHeader("token", Token);
            r.SetRequestHeader("Authorization", "Bearer " + Bearer);
            r.Timeout = 1;
            r.SendWebRequest();
            requests.Add(r);
        }
        // Nothing is expected to listen on this port, so the connection fails and the transport
        // error gets its chance to quote the address with its query.
        var refused = WebRequest.Post($"http://127.0.0.1:{LoopbackServer.FreePort()}/x?t={QueryToken}", Body);
        refused.SetRequestHeader("token", Token);
        refused.SendWebRequest();
        requests.Add(refused);
        var dl = new BundleDownloadRequest(server.BaseUrl + "b/x.bundle?sig=" + QueryToken, Hash128.Compute(bundle));
        dl.SendWebRequest();
        requests.Add(dl);
        // "bad" is not a valid hash, so this covers the message for a download refused before it
        // is sent.
        var badDl = new BundleDownloadRequest(server.BaseUrl + "b/x.bundle?sig=" + QueryToken, "bad");
        badDl.SendWebRequest();
        requests.Add(badDl);
        Assert.True(Pump.Until(host, () => requests.All(r => r.IsDone)));
        Assert.Equal(Token, server.Requests.First(r => r.Path == "/ok").Headers["token"]); // it did go out

        CredentialStore.Set("login_token", Token);
        Assert.Equal(Token, CredentialStore.Get("login_token"));

        var ads = AdMediation.Instance;
        ads.SetSdkKey(SdkKey);
        ads.InitializeSdk();
        var af = Attribution.Instance;
        af.InitSdk(DevKey, "quilmere");
        af.StartSdk();
        var social = SocialSdk.Instance;
        social.Init(null, null);
        host.Step();
        social.Desktop.AutoAnswer = true;
        social.LogInWithReadPermissions(["email"], null);
        host.Step(3);
        // This token is made during the login and has no constant, so it is read here and added to
        // the scanned values.
        string socialToken = social.CurrentAccessToken!.TokenString;

        string log = host.Logs.AllText;
        Assert.Contains("http POST", log); // the exchanges were logged, just not their secrets
        foreach (var secret in new[] { Body, Token, Bearer, QueryToken, SdkKey, DevKey, socialToken })
        {
            Assert.DoesNotContain(secret, log);
            foreach (var file in Directory.EnumerateFiles(host.DataDir, "*", SearchOption.AllDirectories))
            {
                // The match is on the bare file name, in whichever subfolder the file sits.
                if (Path.GetFileName(file) == "credentials") continue; // the one place a token may live
                Assert.DoesNotContain(secret, File.ReadAllText(file, Encoding.UTF8));
            }
        }
    }
}
