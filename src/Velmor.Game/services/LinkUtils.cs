using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The two ways out of the game: its store page, to rate it, and the privacy-policy page.</summary>
public static class LinkUtils
{
    public static void RateApp() => Open(ProductSettings.STORE_ADDRESS);

    public static void PrivacyPolicy() => Open(ProductSettings.PRIVACY_ADDRESS);

    // The platform opens the address on its own; the game keeps running underneath.
    static void Open(string address) => World.Current?.application.OpenUrl(address);
}
