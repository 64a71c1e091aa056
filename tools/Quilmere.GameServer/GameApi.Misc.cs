using System.Text.Json.Nodes;

namespace Quilmere.GameServer;

internal sealed partial class GameApi
{
    /// <summary>"config": the update check ("type" "onStart") or the definitions of one word ("type" "word").</summary>
    private JsonNode? Config(Call c)
    {
        var type = c.Body.Str("type", 32);
        switch (type)
        {
            case "word":
                var word = c.Body.Str("word", 64);
                var df = glosses.Lookup(word) ?? throw ApiException.Refuse(ApiCodes.WordNotFound, "no definition");
                var list = new JsonArray();
                foreach (var d in df) list.Add(d);
                return new JsonObject { ["word"] = word, ["df"] = list };
            case "onStart":
                var version = c.Body.OptStr("version", 32) ?? "";
                var force = Older(version, options.MinimumAppVersion);
                var update = force || Older(version, options.LatestAppVersion);
                return new JsonObject
                {
                    ["msg"] = update ? options.UpdateMessage : "",
                    ["shouldUpdate"] = update,
                    ["shouldForceUpdate"] = force,
                };
            default:
                throw ApiException.Field("type must be onStart or word");
        }
    }

    /// <summary>Dotted version texts compared part by part as numbers; an unreadable part counts as 0.</summary>
    internal static bool Older(string version, string? than)
    {
        if (string.IsNullOrEmpty(than)) return false;
        static long[] Parts(string v) => v.Split('.').Select(p => long.TryParse(p, out var n) ? n : 0).ToArray();
        var a = Parts(version);
        var b = Parts(than);
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    /// <summary>"rank/updateScore": {"rank_type" (default "level"), "score"}; the best score is kept.</summary>
    /// <summary>Far above any score the game can earn; a larger one is a forged call.</summary>
    public const long MaxScore = 100_000_000;

    private JsonNode? UpdateScore(Call c)
    {
        var rankType = c.Body.OptStr("rank_type", 32) ?? "level";
        var score = c.Body.OptLong("score") ?? throw ApiException.Field("missing score");
        if (score is < 0 or > MaxScore) throw ApiException.Field($"score must be 0 to {MaxScore}");
        var kept = store.SubmitScore(c.User, rankType, score, c.NowMs);
        var place = store.ScoreOf(c.User, rankType)!.Value;
        return new JsonObject { ["rank_type"] = rankType, ["score"] = kept, ["rank"] = place.Rank };
    }

    /// <summary>"rank/get": {"rank_type", "size" (default 50, at most 100)}: the top players and the caller's place.</summary>
    private JsonNode? GetRank(Call c)
    {
        var rankType = c.Body.OptStr("rank_type", 32) ?? "level";
        var size = Math.Clamp(c.Body.OptInt("size") ?? 50, 1, 100);
        var list = new JsonArray();
        var place = 0;
        foreach (var (card, score) in store.TopScores(rankType, size))
        {
            var row = Json.Card(card);
            row["score"] = score;
            row["rank"] = ++place;
            list.Add(row);
        }
        var self = store.ScoreOf(c.User, rankType);
        return new JsonObject
        {
            ["rank_type"] = rankType,
            ["rank_list"] = list,
            ["self"] = self == null ? null : new JsonObject { ["score"] = self.Value.Score, ["rank"] = self.Value.Rank },
        };
    }
}
