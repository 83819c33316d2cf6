using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Turns text into encrypted Base64 text and back, and keeps encrypted strings in the preferences store.
/// The working password holds a random number chosen once per installation, so a save file copied from
/// another installation does not read. One store per world (found through its services); the static
/// <see cref="SecureSave"/> is a view onto the store of the running world.
/// </summary>
public sealed class SecureSaveStore
{
    const int ITERATIONS = 1000;
    const int KEY_BYTES = 32;
    const int BLOCK_BYTES = 16;

    readonly World world;

    // Deriving the key costs a thousand hash rounds; the password only changes during Init, so the key of
    // the last password is kept.
    string cachedPassword;
    Aes cachedAes;

    public SecureSaveStore(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    /// <summary>The store of a world, created and registered on first use.</summary>
    public static SecureSaveStore For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.services.TryGet<SecureSaveStore>(out var store)) return store;
        store = new SecureSaveStore(world);
        world.services.Register(store);
        return store;
    }

    /// <summary>The working password; empty until <see cref="Init"/> has run.</summary>
    public string PasswordHash { get; private set; } = "";

    Preferences preferences => world.preferences;

    static string FixedPassword => ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_RAND + ProductSettings.PRIVATE_KEY_SUFFIX;

    /// <summary>
    /// Whether the installation's number behind the working password is in the preferences file. Until it
    /// is, no save file may be written: the next start could not rebuild the password and would throw that
    /// save away.
    /// </summary>
    public bool installationNumberStored { get; private set; }

    /// <summary>
    /// Sets up the working password from the world's preferences store. Runs first at program start, so it
    /// also clears away the temporary files of writes that were killed half-way in the data folder.
    /// </summary>
    public void Init()
    {
        RemoveLeftoverTemporaries();
        if (preferences.HasKey(ProductSettings.RAND_KEY))
        {
            PasswordHash = FixedPassword;
            string n = GetString(ProductSettings.RAND_KEY);
            PasswordHash = ProductSettings.PRIVATE_KEY_PREFIX + n + ProductSettings.PRIVATE_KEY_SUFFIX;
            installationNumberStored = !preferences.hasUnsavedChanges;
        }
        else
        {
            int r = world.random.Range(100, 1000);
            string text = r.ToString(CultureInfo.InvariantCulture);
            PasswordHash = FixedPassword;
            SetString(ProductSettings.RAND_KEY, text);
            PasswordHash = ProductSettings.PRIVATE_KEY_PREFIX + text + ProductSettings.PRIVATE_KEY_SUFFIX;
            installationNumberStored = !preferences.hasUnsavedChanges;
            if (!installationNumberStored)
                world.log.Error($"The installation's number could not be stored in '{preferences.filePath}'; saves are held back until it is");
        }
    }

    /// <summary>
    /// Makes sure the installation's number is on disk before a save file is written under it: retries the
    /// preferences write if it failed before, and fails (holding the save back) while it still cannot be written.
    /// </summary>
    public void EnsureInstallationNumberStored()
    {
        // Without a password (Init has not run) the encryption itself refuses, with its own error.
        if (installationNumberStored || string.IsNullOrEmpty(PasswordHash)) return;
        if (preferences.hasUnsavedChanges && !preferences.Save())
            throw new IOException($"The installation's number is not stored in '{preferences.filePath}' yet; the save is held back so that it is never written under a password the next start cannot rebuild");
        installationNumberStored = true;
        world.log.Write($"The installation's number is now stored in '{preferences.filePath}'");
    }

    void RemoveLeftoverTemporaries()
    {
        string folder = world.application.persistentDataPath;
        foreach (var file in KeptFiles.RemoveLeftoverTemporaries(folder, world.log.Write))
            world.log.Write($"Removed '{file}', the temporary file of a write that was interrupted");
    }

    public string Encrypt(string plainText)
    {
        var plain = Encoding.UTF8.GetBytes(plainText ?? "");
        int padded = (plain.Length + BLOCK_BYTES - 1) / BLOCK_BYTES * BLOCK_BYTES;
        if (padded != plain.Length) Array.Resize(ref plain, padded);
        if (plain.Length == 0)
        {
            CurrentCipher(); // still refuses to work without a password
            return "";
        }
        return Convert.ToBase64String(CurrentCipher().EncryptCbc(plain, Iv, PaddingMode.None));
    }

    /// <summary>Fails on text that is not Base64 or not whole cipher blocks; a wrong password gives meaningless text.</summary>
    public string Decrypt(string encryptedText)
    {
        var cipher = Convert.FromBase64String(encryptedText ?? "");
        if (cipher.Length % BLOCK_BYTES != 0)
            throw new CryptographicException($"Encrypted text holds {cipher.Length} bytes, not a whole number of {BLOCK_BYTES}-byte blocks");
        var aes = CurrentCipher();
        if (cipher.Length == 0) return "";
        var plain = aes.DecryptCbc(cipher, Iv, PaddingMode.None);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    public void SetString(string key, string val) => preferences.SetString(key, Encrypt(val));

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        try
        {
            string v = preferences.HasKey(key) ? preferences.GetString(key, defaultValue) : defaultValue;
            if (v == defaultValue || string.IsNullOrEmpty(v)) return defaultValue;
            return Decrypt(v);
        }
        catch (Exception e)
        {
            world.log.Write(e.ToString());
            return defaultValue;
        }
    }

    // Read-only by the cipher calls, so one copy serves every encryption.
    static readonly byte[] Iv = Encoding.ASCII.GetBytes(ProductSettings.VI_KEY);

    Aes CurrentCipher()
    {
        string password = PasswordHash;
        if (string.IsNullOrEmpty(password))
            throw new ArgumentException("The encrypted store has no password yet: SecureSave.Init must run first", nameof(PasswordHash));
        if (cachedAes != null && cachedPassword == password) return cachedAes;
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.ASCII.GetBytes(ProductSettings.SALT_KEY),
            ITERATIONS, HashAlgorithmName.SHA1, KEY_BYTES);
        var aes = Aes.Create();
        aes.Key = key;
        cachedAes?.Dispose();
        cachedAes = aes;
        cachedPassword = password;
        return aes;
    }
}

/// <summary>
/// The encrypted store of the running world (<see cref="World.Current"/>), under the names the rest of the
/// game uses. Each world has its own password, so worlds side by side never read each other's saves.
/// </summary>
public static class SecureSave
{
    /// <summary>The working password of the running world's store; empty until <see cref="Init(World)"/> has run.</summary>
    public static string PasswordHash => World.Current?.services.Get<SecureSaveStore>()?.PasswordHash ?? "";

    /// <summary>Sets up the working password from the preferences store of a world.</summary>
    public static void Init(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SecureSaveStore.For(world).Init();
    }

    public static string Encrypt(string plainText) => Store().Encrypt(plainText);

    /// <summary>Fails on text that is not Base64 or not whole cipher blocks; a wrong password gives meaningless text.</summary>
    public static string Decrypt(string encryptedText) => Store().Decrypt(encryptedText);

    public static void SetString(string key, string val) => Store().SetString(key, val);

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue) =>
        World.Current is { } world ? SecureSaveStore.For(world).GetString(key, defaultValue) : defaultValue;

    static SecureSaveStore Store() =>
        World.Current is { } world ? SecureSaveStore.For(world) : throw new InvalidOperationException("There is no encrypted store: no world is running");
}
