using System.Text;
using System.Text.Json;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Services;

/// <summary>The real executable on a fresh data folder: what it hands the analytics services and what it writes.</summary>
public sealed class AnalyticsAppTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qa-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void The_first_game_events_are_loading_start_then_loading_end_and_no_file_holds_a_token_key_or_body()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--data-dir", data, "--exit-after-frames", "480");
        Assert.True(code == 0, output);

        // The stand-in's journal, one JSON line per call: {"time", "call", "args": [name, properties, ...]}.
        var tracked = File.ReadAllLines(Path.Combine(data, "sdk", "product_analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("call").GetString() == "track")
            .Select(l => (Name: l.GetProperty("args")[0].GetString()!, Props: l.GetProperty("args")[1]))
            .Where(e => !e.Name.StartsWith("app_", StringComparison.Ordinal))
            .ToList();
        // Ads load alongside the start-up; their reports take sequence numbers too.
        bool IsAdLoad((string Name, JsonElement Props) e) => e.Name.Contains("_ad_loading_", StringComparison.Ordinal);
        int adsBeforeEnd = tracked.TakeWhile(e => e.Name != "loading_end").Count(IsAdLoad);
        tracked = tracked.Where(e => !IsAdLoad(e)).ToList();
        Assert.Equal("loading_start", tracked[0].Name);
        Assert.Equal(1, tracked[0].Props.GetProperty("current_sequence").GetInt32());
        Assert.Equal(12, tracked[0].Props.EnumerateObject().Count());
        Assert.Equal("loading_end", tracked[1].Name);
        Assert.Equal(2 + adsBeforeEnd, tracked[1].Props.GetProperty("current_sequence").GetInt32());

        // The attribution id reached the report channel after the login.
        string reports = File.ReadAllText(Path.Combine(data, "native", "ga_report.jsonl"));
        Assert.Contains("sdk_s_create_succ", reports);
        Assert.Contains(File.ReadAllText(Path.Combine(data, "sdk", "attribution_id.txt")).Trim(), reports);

        // The credential store is the one place the token may be; no other file shows it, a key or a request body.
        var credentials = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "credentials")))!;
        var forbidden = credentials.Values.Where(v => v.Length >= 8).ToList();
        Assert.NotEmpty(forbidden);
        forbidden.Add(ProjectConfig.ENVELOPE_KEY);
        forbidden.Add(ProjectConfig.AppsFlyerDevKey);
        forbidden.Add("\"configuration_version\"");
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == "credentials") continue;
            string text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var secret in forbidden)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetRelativePath(data, file)} shows {secret[..4]}…");
        }
    }
}
