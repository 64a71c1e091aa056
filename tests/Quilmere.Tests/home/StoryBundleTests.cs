/*
 * Checks that a story layer created while no manifest can be fetched still takes its role,
 * animation and booster bundles once they are downloaded. The server first fails the manifest,
 * then publishes real bundle files and serves it. The test queues the bundle types and pumps the
 * host until the layer's matching asset fields are set. The layer keeps its event listener while a
 * bundle is missing and drops it after the last one.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;

namespace Quilmere.Tests.Home;

/// <summary>The story layer takes its three bundles from the download manager, against a loopback content server.</summary>
public sealed class StoryBundleTests : IDisposable
{
    private readonly OtaWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static byte[] Real(string file) => File.ReadAllBytes(Path.Combine(StoryKit.Bundles, file));

    [Fact]
    public void Bundles_no_manifest_named_at_creation_are_taken_when_their_downloads_end()
    {
        var w = _world;
        // No manifest anywhere while the layer is created.
        w.Server.Fail("manifest.txt", 500);
        var ota = w.StartManager();
        // The layer's labels need the built-in fonts.
        string fonts = Path.Combine(AppContext.BaseDirectory, "builtin", "fonts");
        Directory.CreateDirectory(Path.Combine(w.BuiltIn, "fonts"));
        foreach (var f in Directory.GetFiles(fonts)) File.Copy(f, Path.Combine(w.BuiltIn, "fonts", Path.GetFileName(f)));
        // The template has to be registered before it can be instantiated by name.
        PlotLayerTemplate.Register();
        var go = TemplateRegistry.Instantiate(CommonPlotLayer.TemplateName);
        Assert.True(go != null, string.Join("\n", w.Host.Logs.Messages.TakeLast(5)));
        var layer = go!.GetComponent<CommonPlotLayer>()!;
        w.Host.Step();
        Assert.Null(layer._roleAsset);
        Assert.NotNull(layer._bundleEventListener);

        var role = Real("role.bundle");
        var anim = Real("plot_anim.bundle");
        var booster = Real("booster.bundle");
        // The Publish calls are evaluated as arguments, so each file is on the server before the
        // manifest that names it.
        w.ServerManifest(OtaWorld.ManifestText("2",
            ("role", "role.bundle", w.Publish("2", "role.bundle", role)),
            ("plot_anim", "plot_anim.bundle", w.Publish("2", "plot_anim.bundle", anim)),
            ("booster", "booster.bundle", w.Publish("2", "booster.bundle", booster))));
        // Ends the forced failure only now, so the first fetch that succeeds finds the new
        // manifest.
        w.Server.Fail("manifest.txt", 0);
        Assert.True(w.Until(() => ota.RemoteAssetManifest != null));

        // Another type's download is not for the layer.
        EventManager.Instance!.Send(OTAEvents.OnAssetDownloaded.Create("room_3.bundle", "room"));
        Assert.Null(layer._roleAsset);

        // Role is queued alone, so the listener must survive one arrival with two bundles still
        // missing.
        ota.AddToUpdateList(null, 400, CommonPlotLayer.RoleBundleType);
        Assert.True(w.Until(() => layer._roleAsset != null));
        Assert.Equal("role.bundle", layer._roleAsset!.BundleName);
        Assert.True(layer.RoleAssets!.IndexRoleAssets().ContainsKey("rose_normal"));
        Assert.NotNull(layer._bundleEventListener);

        ota.AddToUpdateList(null, 300, CommonPlotLayer.BoosterBundleType);
        ota.AddToUpdateList(null, 190, CommonPlotLayer.AnimBundleType);
        Assert.True(w.Until(() => layer._boosterAsset != null && layer._animAsset != null));
        Assert.Null(layer._bundleEventListener);
        SceneObject? prop = null;
        // Picks a booster without a built-in template, so the prop returned below has to come from
        // the downloaded bundle.
        string onlyInBundle = layer.BoosterAssets!.IndexBoosterAssets().Keys.First(n => StoryTemplate.LoadBuiltIn(StoryTemplate.BoosterFolder, n) == null);
        layer.GetBooster(onlyInBundle, p => prop = p);
        Assert.NotNull(prop);
        Assert.NotNull(layer.AnimAssets!.IndexAnimationAssets()["anim_door_knock"].clip);
    }
}
