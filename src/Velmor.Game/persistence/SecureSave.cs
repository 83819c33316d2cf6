using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Turns text into encrypted Base64 text and back, and keeps encrypted strings in the preferences store.
/// The working password holds a random number chosen once per installation, so a save file copied from
/// another installation does not read.
/// </summary>
public static class SecureSave
{
    const int Iterations = 1000;
    const int KeyBytes = 32;
    const int BlockBytes = 16;

    static Preferences preferences;
    static DebugLog log;

    // Deriving the key costs a thousand hash rounds; the password only changes during Init, so the key of
    // the last password is kept.
    static string cachedPassword;
    static Aes cachedAes;

    /// <summary>The working password; empty until <see cref="Init()"/> has run.</summary>
    public static string PasswordHash { get; private set; } = "";

    static string FixedPassword => ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_RAND + ProductSettings.PRIVATE_KEY_SUFFIX;

    /// <summary>Sets up the working password from the preferences store of the running world.</summary>
    public static void Init() => Init(World.Current);

    public static void Init(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        preferences = world.preferences;
        log = world.log;
        if (preferences.HasKey(ProductSettings.RAND_KEY))
        {
            PasswordHash = FixedPassword;
            string n = GetString(ProductSettings.RAND_KEY);
            PasswordHash = ProductSettings.PRIVATE_KEY_PREFIX + n + ProductSettings.PRIVATE_KEY_SUFFIX;
        }
        else
        {
            int r = world.random.Range(100, 1000);
            string text = r.ToString(CultureInfo.InvariantCulture);
            PasswordHash = FixedPassword;
            SetString(ProductSettings.RAND_KEY, text);
            PasswordHash = ProductSettings.PRIVATE_KEY_PREFIX + text + ProductSettings.PRIVATE_KEY_SUFFIX;
        }
    }

    public static string Encrypt(string plainText)
    {
        var plain = Encoding.UTF8.GetBytes(plainText ?? "");
        int padded = (plain.Length + BlockBytes - 1) / BlockBytes * BlockBytes;
        if (padded != plain.Length) Array.Resize(ref plain, padded);
        if (plain.Length == 0)
        {
            CurrentCipher(); // still refuses to work without a password
            return "";
        }
        return Convert.ToBase64String(CurrentCipher().EncryptCbc(plain, Iv, PaddingMode.None));
    }

    /// <summary>Fails on text that is not Base64 or not whole cipher blocks; a wrong password gives meaningless text.</summary>
    public static string Decrypt(string encryptedText)
    {
        var cipher = Convert.FromBase64String(encryptedText ?? "");
        if (cipher.Length % BlockBytes != 0)
            throw new CryptographicException($"Encrypted text holds {cipher.Length} bytes, not a whole number of {BlockBytes}-byte blocks");
        var aes = CurrentCipher();
        if (cipher.Length == 0) return "";
        var plain = aes.DecryptCbc(cipher, Iv, PaddingMode.None);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    public static void SetString(string key, string val)
    {
        var store = Store();
        store.SetString(key, Encrypt(val));
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        try
        {
            var store = Store();
            string v = store.HasKey(key) ? store.GetString(key, defaultValue) : defaultValue;
            if (v == defaultValue || string.IsNullOrEmpty(v)) return defaultValue;
            return Decrypt(v);
        }
        catch (Exception e)
        {
            (log ?? World.Current?.log)?.Write(e.ToString());
            return defaultValue;
        }
    }

    static Preferences Store() =>
        preferences ?? World.Current?.preferences ?? throw new InvalidOperationException("There is no preferences store: no world is running");

    static byte[] Iv => Encoding.ASCII.GetBytes(ProductSettings.VIKey);

    static Aes CurrentCipher()
    {
        string password = PasswordHash;
        if (string.IsNullOrEmpty(password))
            throw new ArgumentException("The encrypted store has no password yet: SecureSave.Init must run first", nameof(PasswordHash));
        if (cachedAes != null && cachedPassword == password) return cachedAes;
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.ASCII.GetBytes(ProductSettings.SaltKey),
            Iterations, HashAlgorithmName.SHA1, KeyBytes);
        var aes = Aes.Create();
        aes.Key = key;
        cachedAes?.Dispose();
        cachedAes = aes;
        cachedPassword = password;
        return aes;
    }
}
