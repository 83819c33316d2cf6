namespace Velmor.Game;

/// <summary>
/// Fixed values of the product, kept in this one place. The encryption pieces decide whether earlier saves
/// can still be read: they must never change between releases, and they are never written to a log.
/// </summary>
internal static class ProductSettings
{
    /// <summary>Salt of the key derivation (11 ASCII characters).</summary>
    internal const string SALT_KEY = "vLm0r#S4lt9";

    /// <summary>Initialisation vector of the cipher (16 ASCII characters, one block).</summary>
    internal const string VI_KEY = "Q7r!pX2mVe9kL4sZ";

    /// <summary>Pieces of the passwords: the fixed one is prefix + rand + suffix; the working one puts the installation's number in the middle.</summary>
    internal const string PRIVATE_KEY_PREFIX = "Vq8d";
    internal const string PRIVATE_KEY_RAND = "h3T";
    internal const string PRIVATE_KEY_SUFFIX = "z";

    /// <summary>Preferences key under which the installation's encrypted random number is stored (8 ASCII characters).</summary>
    internal const string RAND_KEY = "vmSeedK1";

    /// <summary>The page where players rate the game, an ordinary web address: a desktop has no store scheme to hand it to.</summary>
    internal const string STORE_ADDRESS = "https://velmor-games.example/rate?id=com.velmor.puzzlerooms";

    /// <summary>The maker's privacy-policy page.</summary>
    internal const string PRIVACY_ADDRESS = "https://velmor-games.example/privacy";

    /// <summary>The game's identifier with the advertising service; it is only recorded, never sent.</summary>
    internal const string ADVERTISING_ID = "velmor-desktop-0001";
}
