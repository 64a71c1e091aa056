/*
 * Runs the remote asset manager and the remote table manager from their built-in manifests to
 * cached downloads, against the loopback server of OtaWorld. Files and manifests have to be in
 * place before Init, since Init reports on the local manifest within the call, while the server's
 * manifest and the bundles arrive as frames are stepped. Progress is observed through log lines,
 * events, the server's list of requests and the manifest stored on disk. One further test covers
 * TableManifest alone and needs no world.
 */
using common.events;
using OTAEvents;
using Quilmere.Engine;
using Quilmere.Json;

namespace Quilmere.Tests.Data.Ota;

public class RemoteManagersTests
{
    /// <summary>
    /// Well formed, so manifests accept it, but it doesn't match any bundle published here. It
    /// plays the outdated version.
    /// </summary>
    private const string Old = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Remote_asset_manager_updates_what_it_holds_downloads_a_type_and_reports_it()
    {
        using var w = new OtaWorld();
        var a1 = w.Publish("2", "a1.bundle", OtaFiles.Bundle(("one", "1")));
        var a2 = w.Publish("2", "a2.bundle", OtaFiles.Bundle(("two", "2")));
        // Of the three bundles only a1 has a local file. The manager updates what it holds, so
        // this is what makes a1 the one fetched after Init.
        File.WriteAllBytes(Path.Combine(w.BuiltIn, "a1.bundle"), OtaFiles.Bundle(("one", "old")));
        w.BuiltInManifest(OtaWorld.ManifestText("1", ("audio", "a1.bundle", Old), ("audio", "a2.bundle", Old), ("role", "r.bundle", Old)));
        w.ServerManifest(OtaWorld.ManifestText("2", ("audio", "a1.bundle", a1), ("audio", "a2.bundle", a2), ("role", "r.bundle", Old)));
        var all = new List<string?>();
        EventManager.Instance!.Listen<OnAllTypeAssetsDownloaded>(e => all.Add(e.type));

        var ram = RemoteAssetManager.Instance!;
        bool? loaded = null;
        ram.Init(ok => loaded = ok);
        // Asserted without stepping a frame: Init must answer within the call when a built-in
        // manifest exists.
        Assert.True(loaded);
        Assert.True(w.Until(() => ram.IsNewBundleDownloaded("a1.bundle")));
        Assert.True(w.Until(() => w.Host.Logs.Contains("[RemoteAssetManager] assets a1.bundle download success.")));
        // a2 has a new hash on the server but isn't held, and r has the same hash on both sides;
        // neither is fetched at this point.
        Assert.True(w.Host.Logs.Contains("[RemoteAssetManager] a2.bundle not update"));
        Assert.True(w.Host.Logs.Contains("[RemoteAssetManager] r.bundle not update"));
        Assert.True(w.Host.Logs.Contains("pending push a1.bundle 0"));
        var stored = new Manifest();
        stored.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        // The stored manifest mixes both states: version 2 and the new hash for a1, but still the
        // old hash for a2, because that bundle hasn't been downloaded. Recording the new hash
        // early would claim a file that isn't there.
        Assert.Equal(("2", a1, Old), (stored.Version, stored.GetBundleHash("a1.bundle"), stored.GetBundleHash("a2.bundle")));
        // The audio type isn't complete while a2 is missing, so its event must not have been sent.
        Assert.Empty(all);

        // Only a2 is left to fetch, and its arrival completes the type and sends the event once.
        ram.AddToDownloadQueueOfType("audio", 5);
        Assert.True(w.Until(() => all.Count == 1));
        Assert.Equal("audio", all[0]);
        Assert.Equal(["a1.bundle", "a2.bundle"], ram.GetBundlesOfType("audio"));
        Assert.True(ram.IsBundleDownloaded("a2.bundle"));
        Assert.False(ram.IsBundleDownloaded("r.bundle"));

        // Everything of the type cached: asking again reports at once.
        ram.AddToDownloadQueueOfType("audio", 5);
        // Checked without stepping a frame, so the second event must be sent inside the call.
        Assert.Equal(2, all.Count);

        // The three lists run in parallel: index 1 is a2 in each of them, now with the server's
        // hash and marked as cached.
        ram.GetAssetsState(out var names, out var hashes, out var cached);
        Assert.Equal(["a1.bundle", "a2.bundle", "r.bundle"], names);
        Assert.Equal([true, true, false], cached);
        Assert.Equal(a2, hashes[1]);

        ram.ClearAllCacheAssets();
        Assert.True(w.Host.Logs.Contains("[RemoteAssetManager] clean cache asset: a2.bundle"));
        Assert.False(ram.IsNewBundleDownloaded("a1.bundle"));
    }

    [Fact]
    public void Remote_asset_manager_gives_up_a_failing_download_after_a_few_growing_waits()
    {
        using var w = new OtaWorld();
        var gone = w.Publish("1", "gone.bundle", OtaFiles.Bundle(("x", "y")));
        // Both manifests agree on the hash, so Init finds no newer version. The bundle is neither
        // built in nor cached, so queuing it below does need a download.
        w.BuiltInManifest(OtaWorld.ManifestText("1", ("audio", "gone.bundle", gone)));
        w.ServerManifest(OtaWorld.ManifestText("1", ("audio", "gone.bundle", gone)));
        // The file is on the server, but the forced status wins over it, so each attempt fails.
        w.Server.Fail("gone.bundle", 404);
        var ram = RemoteAssetManager.Instance!;
        ram.Init(null);
        // Waits for the server's manifest first, so its request is done before the download is
        // queued.
        Assert.True(w.Until(() => ram.ServerManifestIsGet));

        ram.AddToDownloadQueue("gone.bundle", 1);
        // Allows 30 seconds instead of the default 10, because the growing waits between attempts,
        // one of them 3 seconds, have to pass.
        Assert.True(w.Until(() => w.Host.Logs.Contains("[RemoteAssetManager] download failed."), 30));
        Assert.Equal(Marlo.Asset.Loader.MaxDownloadTries, w.Server.CountEndingWith("gone.bundle"));
        Assert.True(w.Host.Logs.Contains("download failed , delay 3s continue"));
        // Gives a further attempt time to show up; the unchanged count then proves that the
        // manager has stopped.
        w.Settle(0.5);
        Assert.Equal(Marlo.Asset.Loader.MaxDownloadTries, w.Server.CountEndingWith("gone.bundle"));

        bool? direct = null;
        // The name is in no manifest, so the callback must report false within the call, with no
        // frame stepped.
        ram.DownloadAsset("missing.bundle", (ok, _) => direct = ok, null);
        Assert.False(direct);
    }

    [Fact]
    public void Remote_asset_manager_without_a_manifest_says_so()
    {
        // Neither a built-in nor a server manifest is written, so Init has nothing to start from
        // and reports false at once.
        using var w = new OtaWorld();
        var ram = RemoteAssetManager.Instance!;
        bool? loaded = null;
        ram.Init(ok => loaded = ok);
        Assert.False(loaded);
        ram.CheckUpdateBundles(new Manifest());
        Assert.True(w.Host.Logs.Contains("[RemoteAssetManager] local manifest is null"));
        // The absence of a request can't be waited for, so frames run for a moment before the list
        // is checked: without a local manifest the server isn't asked for its own.
        w.Settle(0.2);
        Assert.DoesNotContain(w.Server.Requests, p => p.EndsWith("manifest.txt"));
    }

    [Fact]
    public void Table_manifest_reads_its_members_and_refuses_unsafe_entries()
    {
        using var log = new CaptureLogSink();
        // One good entry between two kinds of bad ones: a name that leaves the folder and a hash
        // that is too short. The bad ones are logged and dropped, which leaves a count of 1.
        var m = new TableManifest(Doc("3", ("tables.bundle", Old), ("../x.bundle", Old), ("short.bundle", "12")));

        Assert.Equal("3", m.Version);
        Assert.True(m.ContainsBundle("tables.bundle"));
        Assert.False(m.ContainsBundle("../x.bundle"));
        Assert.False(m.ContainsBundle("short.bundle"));
        Assert.Equal(1, m.AssetMap!.Count);
        m.Version = "4";
        // Setting Version changes the document behind the object, and the refused entries don't
        // come back when it is written.
        Assert.Equal(Doc("4", ("tables.bundle", Old)), m.ToString());
        Assert.Same(m.root, m.ToJson());
        Assert.Equal(2, log.Count("table manifest: entry refused"));
        // A missing version or one containing a separator rejects the whole document, whereas a
        // bad entry costs only itself.
        Assert.Throws<ManifestFormatException>(() => new TableManifest("""{"assets":{}}"""));
        Assert.Throws<ManifestFormatException>(() => new TableManifest("""{"__version":"a/b","assets":{}}"""));

        // ErrorReader formats the message and returns the exception; throwing it is left to the
        // caller.
        var e = TableException.ErrorReader("bad cell {0} in {1}", 3, "room");
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Equal("bad cell 3 in room", e.Message);
    }

    [Fact]
    public void Remote_table_manager_fetches_newer_table_bundles_and_the_registry_loads_from_a_bundle()
    {
        using var w = new OtaWorld();
        // The entry name is the prefix later passed to LoadTables, the table name and ".txt": "t_"
        // and "room" give "t_room.txt".
        byte[] tables = OtaFiles.Bundle(("t_room.txt", RoomTableJson()));
        string hash = OtaFiles.Md5(tables);
        string tableRoot = Path.Combine(w.Content, "tables", OtaWorld.Mode, "android", "20");
        Directory.CreateDirectory(Path.Combine(tableRoot, "5"));
        File.WriteAllBytes(Path.Combine(tableRoot, "5", "tables.bundle"), tables);
        File.WriteAllText(Path.Combine(tableRoot, "tableManifest.txt"), Doc("5", ("tables.bundle", hash)));
        // The built-in table manifest has version 1 and a different hash, so the server's version
        // 5 is a change to fetch.
        File.WriteAllText(Path.Combine(w.BuiltIn, "tableManifest"), Doc("1", ("tables.bundle", Old)));

        var rtm = RemoteTableManager.Instance!;
        rtm.Init();
        Assert.True(w.Until(() => w.Host.Logs.Contains("TableBundle tables.bundle Download Succ")));
        Assert.Contains(w.Server.Requests, p => p.EndsWith("/tables/release/android/20/tableManifest.txt"));
        Assert.Contains(w.Server.Requests, p => p.EndsWith("/tables/release/android/20/5/tables.bundle"));
        var stored = new TableManifest(File.ReadAllText(Path.Combine(w.Host.DataDir, "20", "tableManifest.txt")));
        Assert.Equal(("5", hash), (stored.Version, stored.AssetMap!["tables.bundle"]!.Value));
        // Downloading only fills the cache; the bundle must not stay loaded until someone asks for
        // it.
        Assert.False(Marlo.Asset.Loader.Instance!.IsLoaded("tables.bundle"));

        // The cached bundle fills the registry; tables the bundle lacks are logged and skipped.
        (bool Ok, Marlo.Asset? Asset)? got = null;
        // The hash is known when the call returns, while the asset arrives in the callback some
        // frames later.
        rtm.LoadAsset("tables.bundle", (ok, a) => got = (ok, a), out string usedHash);
        Assert.Equal(hash, usedHash);
        Assert.True(w.Until(() => got != null));
        Assert.True(got!.Value.Ok);
        Assert.Equal(Marlo.Asset.AssetLocation.CACHE, got.Value.Asset!.Location);

        TableManager.Instance.LoadTables("t_", got.Value.Asset.GetBundle());
        Assert.Equal("room_7.bundle", TableManager.Instance.GetRoomByID(7)!.BundleName);
        Assert.True(w.Host.Logs.Contains("Table not found: t_game_config.txt"));

        // The second load replaces the rows instead of merging them: room 7 is gone and room 8 is
        // there. For the other tables the function returns null, which must be tolerated.
        TableManager.Instance.LoadTables(name => name == "room" ? JSONNode.Parse(RoomTableJson(8)) : null);
        Assert.Null(TableManager.Instance.GetRoomByID(7));
        Assert.NotNull(TableManager.Instance.GetRoomByID(8));
    }

    /// <summary>
    /// Maps names straight to hashes, without the groups of an asset manifest. It writes no spaces,
    /// because the result is compared with ToString character by character, and it doesn't escape
    /// its input.
    /// </summary>
    private static string Doc(string version, params (string Name, string Hash)[] assets) =>
        "{\"__version\":\"" + version + "\",\"assets\":{" + string.Join(",", assets.Select(a => "\"" + a.Name + "\":\"" + a.Hash + "\"")) + "}}";

    private static string RoomTableJson(int id = 7)
    {
        // The column order must match the order of the cells in the row below, as cells have no
        // names of their own.
        string cols = string.Join(",", new[] { "id", "name", "house_id", "slot_ids", "resource_name", "txt_id", "pre_id", "task_force", "bundle_name", "ota", "en_name" }
            .Select(c => $$"""{"col_name":"{{c}}"}"""));
        // Three dollar signs make only triple braces insert values, so the single braces of the
        // JSON stay literal. With id 8 the row starts with 8 and names "room_8.bundle".
        return $$$"""{"header":[{{{cols}}}],"data":[[{{{id}}},"r",1,"","","",0,"","room_{{{id}}}.bundle",1,""]]}""";
    }
}
