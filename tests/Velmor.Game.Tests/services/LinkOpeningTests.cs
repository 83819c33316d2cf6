/*
 * Checks that the store and privacy links pass the address test, and that a platform which throws
 * on opening them leaves the game running with one log line per link.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class LinkOpeningTests
{
    /// <summary>
    /// Notes the address before throwing, so a test can prove that the request arrived although it
    /// failed.
    /// </summary>
    sealed class FailingPlatform : IPlatform
    {
        public readonly List<string> asked = new();
        public void OpenUrl(string url)
        {
            asked.Add(url);
            throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        }
    }

    [Fact]
    public void Both_links_are_web_addresses_the_desktop_opens()
    {
        Assert.True(AppServices.IsOpenableAddress(ProductSettings.STORE_ADDRESS), ProductSettings.STORE_ADDRESS);
        Assert.True(AppServices.IsOpenableAddress(ProductSettings.PRIVACY_ADDRESS), ProductSettings.PRIVACY_ADDRESS);
    }

    [Fact]
    public void A_platform_that_cannot_open_the_link_is_logged_and_the_game_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmor-links-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = new FailingPlatform();
            // LinkUtils takes no world as an argument, so this one has to exist before the calls
            // below, which then reach its platform.
            var world = new World(new WorldOptions { dataFolder = dir, resourceRoot = dir, platform = platform });

            LinkUtils.RateApp();
            LinkUtils.PrivacyPolicy();

            // The second address is present only because the first failure did not escape from
            // RateApp.
            Assert.Equal(new[] { ProductSettings.STORE_ADDRESS, ProductSettings.PRIVACY_ADDRESS }, platform.asked);
            Assert.Equal(2, world.log.recentLines.Count(l => l.StartsWith("Could not open '", StringComparison.Ordinal)));
            Assert.Contains(world.log.recentLines, l => l.Contains(ProductSettings.STORE_ADDRESS) && l.Contains("No such file"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
