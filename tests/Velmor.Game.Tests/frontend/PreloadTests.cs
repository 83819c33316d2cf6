/*
 * Drives the program from its preload scene to the main menu and checks the notice, the stored
 * acceptance and the services that must outlive the scene change. Each test builds its own
 * MenuRun, whose constructor has already loaded the preload scene and run two frames, so
 * assertions can follow at once. Reaching the menu takes longer, and `UntilMenu` waits for it. A
 * run built with `accepted: true` has the acceptance key set before that first load.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class PreloadTests
{
    [Fact]
    public void The_first_run_shows_the_notice_and_the_back_key_quits()
    {
        using var run = new MenuRun();
        Assert.True(run.Shown("Canvas/Privacy"));
        Assert.True(run.Shown("Main Camera"));
        Assert.False(run.InScene(MainManager.SCENE_NAME));

        run.host.TapKey(Key.Escape);
        Assert.True(run.world.application.quitRequested);
        Assert.Contains("QUIT", run.world.log.recentLines);
    }

    [Fact]
    public void Accepting_stores_the_key_opens_the_start_screen_and_the_next_run_skips_the_notice()
    {
        using var run = new MenuRun();
        run.Click("Canvas/Privacy/Card/AcceptButton").UntilMenu();
        Assert.Equal(1, run.world.preferences.GetInt(PreloadManager.ACCEPT_KEY));
        Assert.True(run.Shown("Canvas/Start"));
        Assert.False(run.Shown("Canvas/Packs"));

        // Nothing sets the key again, so a hidden notice after this restart shows that the value
        // was read back from what the first run stored.
        run.Restart();
        Assert.False(run.Shown("Canvas/Privacy"));
        run.UntilMenu();
        Assert.True(run.Shown("Canvas/Start"));
        Assert.False(run.world.application.quitRequested);
    }

    [Fact]
    public void The_privacy_button_opens_the_policy_and_the_notice_stays()
    {
        using var run = new MenuRun();
        run.Click("Canvas/Privacy/Card/PolicyButton");
        Assert.Equal(new[] { ProductSettings.PRIVACY_ADDRESS }, run.world.application.openedUrls);
        Assert.True(run.Shown("Canvas/Privacy"));
        // The extra frames give a wrongly started scene load time to show itself.
        run.host.Frames(5);
        Assert.False(run.InScene(MainManager.SCENE_NAME));
    }

    [Fact]
    public void The_services_last_across_scene_loads_and_the_advertising_adapter_only_records_its_start()
    {
        using var run = new MenuRun(accepted: true);
        run.UntilMenu();
        Assert.NotNull(SaveMainVariables.For(run.world));
        Assert.NotNull(SaveLevelVariables.For(run.world));
        Assert.NotNull(run.world.services.Get<AudioManager>());
        // No level has been played, so start-up itself must have written this file.
        Assert.True(File.Exists(run.game.mainFile));

        var ads = run.world.services.Get<AdvertisingService>();
        Assert.True(ads.isInitialized);
        Assert.False(string.IsNullOrEmpty(ads.advertisingId));
        Assert.Equal(new[] { "interstitial", "rewarded" }, ads.preparedUnits);
        Assert.Empty(run.world.application.openedUrls);
        Assert.Equal(60, run.world.application.targetFrameRate);
        Assert.Equal("mainmenu", run.world.services.Get<AudioManager>().music.name);
    }
}
