/*
 * Opens room 3 with its art published only on a simulated content server, and follows the screen
 * from the loading panel to the built room. Each test sets the server's behaviour for the bundle
 * first, then calls OpenRoom3, because the download begins as the dialog opens. The world's Until
 * then runs time forward until the room instance exists or the download is marked as failed.
 */
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;

namespace Quilmere.Tests.Home;

/// <summary>A room whose art is on the content server only: the loading panel, the arrival, a failing server and the retry.</summary>
public class HomeDownloadTests
{
    private static MainRoomDialog OpenRoom3(OtaWorld w)
    {
        // The screen's sprites and fonts from the built content; the room's art only on the server.
        foreach (string dir in new[] { "ui", "fonts" })
            if (Directory.Exists(Path.Combine(OtaFiles.BuiltIn, dir))) OtaFiles.CopyTree(Path.Combine(OtaFiles.BuiltIn, dir), Path.Combine(w.BuiltIn, dir));
        // The bundle's bytes are published to the server and not copied into the built-in folder,
        // while both manifests list the same entry. The room is therefore known to the game but
        // has to be fetched.
        var bytes = File.ReadAllBytes(Path.Combine(OtaFiles.ContentTree, "bundles", "room_3.bundle"));
        var entries = new[] { ("room", "room_3.bundle", w.Publish("1", "room_3.bundle", bytes)) };
        w.BuiltInManifest(OtaWorld.ManifestText("1", entries));
        w.ServerManifest(OtaWorld.ManifestText("1", entries));
        OtaWorld.Rooms((1, "room_1", 0), (3, "room_3", 1));
        var user = GameRuntime.Instance!.GetUserData();
        user.Init(GameRuntime.Instance.GetUserDataFilePath());
        GameRuntime.Instance.AddLogic<RoomLogic>();
        var m = w.StartManager();
        // The dialog is opened only after the server's manifest has arrived, so the room's art can
        // be looked up there.
        Assert.True(w.Until(() => m.RemoteAssetManifest != null));
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        // The current room is chosen before the dialog is pushed. If the push yields nothing, the
        // last eight log messages become the exception text.
        RoomManager.Instance!.UpdateDataByID(3);
        var d = UIManager.Instance!.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true)
            ?? throw new InvalidOperationException(string.Join("\n", w.Host.Logs.Messages.TakeLast(8)));
        d.Init(null, "", false);
        return d;
    }

    [Fact]
    public void An_uncached_room_shows_the_download_and_builds_when_the_art_arrives()
    {
        using var w = new OtaWorld();
        // Holding the bundle keeps the download pending, so the loading state can be examined
        // without racing the arrival.
        w.Server.Hold("room_3.bundle");
        var d = OpenRoom3(w);
        Assert.Equal(MainRoomDialog.State.AssetsDownloading, d.dialogState);
        Assert.NotNull(d.roomLoadingView);
        Assert.Equal(0f, d.roomLoadingView!.progress!.FillAmount);
        // Usable meanwhile: touch on, the level button there, the renovation buttons hidden.
        Assert.True(d.IsTouchEnabled());
        Assert.True(d.View!.levelButton!.SceneObject.ActiveInHierarchy);
        Assert.False(d.View.paintButton!.SceneObject.ActiveSelf);
        Assert.False(d.View.taskButton!.SceneObject.ActiveSelf);
        Assert.Null(d.RoomInstance);

        w.Server.Release("room_3.bundle");
        Assert.True(w.Until(() => d.RoomInstance != null));
        // The panel must be destroyed, not just hidden, once the room is built, and the renovation
        // button comes back.
        Assert.False(EngineObject.IsAlive(d.roomLoadingView));
        Assert.NotEqual(MainRoomDialog.State.AssetsDownloading, d.dialogState);
        Assert.NotEmpty(d.slotsMap);
        Assert.True(d.View.paintButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failing_server_offers_a_retry_that_succeeds_once_it_recovers()
    {
        using var w = new OtaWorld();
        // The failure is set before the room opens, so the first request already gets status 500.
        w.Server.Fail("room_3.bundle", 500);
        var d = OpenRoom3(w);
        Assert.True(w.Until(() => d.DownloadFailed, 60));
        var panel = d.roomLoadingView!;
        Assert.True(panel.retryButton!.SceneObject.ActiveSelf);
        Assert.True(panel.message!.SceneObject.ActiveSelf);
        Assert.Equal(MainRoomDialog.State.AssetsDownloading, d.dialogState);
        Assert.Null(d.RoomInstance);

        // Status 0 lifts the failure. The room does not load by itself here: OnRetryDownload
        // starts the new attempt and must hide the retry button at once, before any time passes.
        w.Server.Fail("room_3.bundle", 0);
        d.OnRetryDownload();
        Assert.False(panel.retryButton.SceneObject.ActiveSelf);
        Assert.True(w.Until(() => d.RoomInstance != null, 30));
        Assert.False(d.DownloadFailed);
        Assert.NotEmpty(d.slotsMap);
    }
}
