/*
 * Checks that the two link calls hand their addresses to the platform in call order, using the
 * headless record of opened addresses so that no browser starts.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class LinkUtilsTests
{
    [Fact]
    public void Links_hand_the_store_and_privacy_addresses_to_the_platform()
    {
        using var room = new RoomBuilder();
        LinkUtils.RateApp();
        LinkUtils.PrivacyPolicy();
        Assert.Equal(new[] { ProductSettings.STORE_ADDRESS, ProductSettings.PRIVACY_ADDRESS }, room.world.application.openedUrls);
        Assert.StartsWith("https://", ProductSettings.STORE_ADDRESS);
        Assert.StartsWith("https://", ProductSettings.PRIVACY_ADDRESS);
    }
}
