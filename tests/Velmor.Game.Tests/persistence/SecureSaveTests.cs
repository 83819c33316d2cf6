/*
 * Tests the encryption of saves and preferences, and the password each installation makes for
 * itself. The password is a fixed prefix, a three-digit number and a fixed suffix; the number is
 * chosen at the first start and kept encrypted in the preferences. SecureSave needs running
 * services, so each test that encrypts or reads the password builds a room first. Restart then
 * shows whether the stored number leads back to the same password, and so to readable saves.
 */
using System.Security.Cryptography;
using System.Text;
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class SecureSaveTests
{
    /// <summary>
    /// The lengths matter to other code: prefix 4, number 3 and suffix 1 make the 8-character
    /// password, and tests cut the number out at offset 4. The accepted range runs from '!' to '~',
    /// so a space is refused as well.
    /// </summary>
    [Theory]
    [InlineData("SaltKey", ProductSettings.SALT_KEY, 11)]
    [InlineData("VIKey", ProductSettings.VI_KEY, 16)]
    [InlineData("PRIVATE_KEY_PREFIX", ProductSettings.PRIVATE_KEY_PREFIX, 4)]
    [InlineData("PRIVATE_KEY_RAND", ProductSettings.PRIVATE_KEY_RAND, 3)]
    [InlineData("PRIVATE_KEY_SUFFIX", ProductSettings.PRIVATE_KEY_SUFFIX, 1)]
    [InlineData("RAND_KEY", ProductSettings.RAND_KEY, 8)]
    public void Settings_have_their_lengths_in_printable_ascii(string setting, string value, int length)
    {
        Assert.True(value.Length == length, $"{setting} has {value.Length} characters, not {length}");
        Assert.All(value, c => Assert.InRange(c, '!', '~'));
    }

    /// <summary>
    /// Bytes are counted, not characters, and rounded up to blocks of 16; Base64 then turns every
    /// started group of 3 bytes into 4 characters. So 17 bytes become 32 and then 44 characters,
    /// and the last row's 45 bytes become 48 and then 64. Reading back must also remove the
    /// padding.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 24)]
    [InlineData("0123456789abcde", 24)]          // 15 bytes: padded to one block
    [InlineData("0123456789abcdef", 24)]         // 16 bytes: exactly one block, no extra padding block
    [InlineData("0123456789abcdefg", 44)]        // 17 bytes: two blocks
    [InlineData("0123456789abcdef0123456789abcdef", 44)]
    [InlineData("éééééééé", 24)]                 // 8 characters, 16 UTF-8 bytes
    [InlineData("Ünïcødé ✓ 日本語 🎲 \"quoted\" \\ end", 64)]
    public void Encrypted_length_follows_utf8_blocks_and_reads_back(string plain, int base64Length)
    {
        using var w = new RoomBuilder().WithServices();
        string encrypted = SecureSave.Encrypt(plain);
        Assert.Equal(base64Length, encrypted.Length);
        int utf8Bytes = Encoding.UTF8.GetByteCount(plain);
        Assert.Equal((utf8Bytes + 15) / 16 * 16, Convert.FromBase64String(encrypted).Length);
        Assert.Equal(plain, SecureSave.Decrypt(encrypted));
    }

    /// <summary>
    /// Nothing random enters an encryption, so equal texts give equal results as long as the
    /// password stays the same.
    /// </summary>
    [Fact]
    public void Same_text_gives_the_same_cipher_text_within_an_installation()
    {
        using var w = new RoomBuilder().WithServices();
        Assert.Equal(SecureSave.Encrypt("progress"), SecureSave.Encrypt("progress"));
        Assert.NotEqual(SecureSave.Encrypt("progress"), SecureSave.Encrypt("Progress"));
    }

    [Theory]
    [InlineData("this is not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")] // 15 bytes: not a whole block
    public void Decrypting_text_that_is_not_whole_cipher_blocks_fails(string text)
    {
        using var w = new RoomBuilder().WithServices();
        var e = Record.Exception(() => SecureSave.Decrypt(text));
        // Two failures are possible: text that is not Base64 gives a FormatException, while 15
        // decoded bytes pass that step and are rejected by the cipher. Callers have to expect
        // both.
        Assert.True(e is FormatException or CryptographicException, e?.ToString() ?? "no error");
    }

    [Fact]
    public void First_start_stores_one_encrypted_number_and_the_second_start_finds_the_same_password()
    {
        using var w = new RoomBuilder();
        // The room is built without services first, to show that starting them is what creates the
        // number.
        Assert.Empty(w.world.preferences.keys);
        w.WithServices();
        var prefs = w.world.preferences;
        Assert.Equal(new[] { ProductSettings.RAND_KEY }, prefs.keys.ToArray());

        string password = SecureSave.PasswordHash;
        Assert.Equal(8, password.Length);
        Assert.StartsWith(ProductSettings.PRIVATE_KEY_PREFIX, password);
        Assert.EndsWith(ProductSettings.PRIVATE_KEY_SUFFIX, password);
        // The number always has three digits, from 100 to 999, so the password keeps its length of
        // 8.
        int number = int.Parse(password.Substring(4, 3));
        Assert.InRange(number, 100, 999);

        // The number is stored encrypted (one block), not in the clear.
        string stored = prefs.GetString(ProductSettings.RAND_KEY);
        // Three digits are padded to one block of 16 bytes, which is 24 characters of Base64.
        Assert.Equal(24, stored.Length);
        Assert.DoesNotContain(number.ToString(), File.ReadAllText(prefs.filePath));

        w.main.CompleteLevel(1, 3);
        // Another seed would lead to another number if one were chosen again, so an equal password
        // shows that the stored number was used.
        w.Restart(seed: 99);
        Assert.Equal(password, SecureSave.PasswordHash);
        Assert.Equal(3, w.main.saveMainData.starsProgress[0]);
        Assert.Equal(1, w.main.saveMainData.basicPackProgress);
    }

    [Fact]
    public void Installations_choose_their_numbers_independently()
    {
        var passwords = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var w = new RoomBuilder(seed: seed).WithServices();
            passwords.Add(SecureSave.PasswordHash);
        }
        // Two installations may draw the same number, so the test asks only that twelve seeds do
        // not all agree.
        Assert.True(passwords.Count > 1, "every installation got the same password");
    }

    [Theory]
    [InlineData("not base64 at all %%")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]
    public void A_corrupted_stored_number_gives_the_short_password_without_a_crash(string corrupted)
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(2, 1);
        byte[] before = File.ReadAllBytes(w.mainFile);

        // The damage has to be done before the services start, since they read the stored number
        // and the main file while starting.
        w.Restart(beforeServices: world => world.preferences.SetString(ProductSettings.RAND_KEY, corrupted));

        // Without a readable number the password is just prefix and suffix, 5 characters instead
        // of 8. That no longer fits the save written before, which is why progress below is back
        // to 0.
        Assert.Equal(ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_SUFFIX, SecureSave.PasswordHash);
        Assert.Contains(w.world.log.recentLines, l => l.Contains("SecureSave") && l.Contains("   at "));   // the stack trace
        // The old save no longer reads: a fresh start, the old file kept aside.
        Assert.Equal(0, w.main.saveMainData.basicPackProgress);
        Assert.Equal(before, File.ReadAllBytes(w.mainFile + ".unreadable"));
        // Checked at this point because the failure has just been logged with its stack trace,
        // where a secret could slip in.
        AssertNoSecretLogged(w.world);

        // From now on the short password is used consistently, so progress made now survives the next start.
        w.main.CompleteLevel(1, 2);
        w.Restart();
        Assert.Equal(1, w.main.saveMainData.basicPackProgress);
    }

    [Fact]
    public void Stored_strings_read_back_and_empty_or_missing_ones_give_the_default()
    {
        using var w = new RoomBuilder().WithServices();
        SecureSave.SetString("name", "Ada Ünïcødé");
        Assert.Equal("Ada Ünïcødé", SecureSave.GetString("name", "x"));
        // Reading the preference directly must not give the plain text, which shows that SetString
        // stores it encrypted.
        Assert.NotEqual("Ada Ünïcødé", w.world.preferences.GetString("name"));

        // Blank, absent and undecryptable values all lead to the caller's default, so GetString
        // does not throw for any of them.
        w.world.preferences.SetString("blank", "");
        Assert.Equal("fallback", SecureSave.GetString("blank", "fallback"));
        Assert.Equal("fallback", SecureSave.GetString("absent", "fallback"));
        Assert.Equal("", SecureSave.GetString("absent"));

        w.world.preferences.SetString("garbled", "@@@@");
        Assert.Equal("fallback", SecureSave.GetString("garbled", "fallback"));
    }

    /// <summary>
    /// Looks through the recent log lines for the salt, the initialization vector and the password
    /// prefix. As the full and the short password both begin with the prefix, a line holding either
    /// one fails here.
    /// </summary>
    internal static void AssertNoSecretLogged(World world)
    {
        foreach (var line in world.log.recentLines)
        {
            Assert.DoesNotContain(ProductSettings.SALT_KEY, line);
            Assert.DoesNotContain(ProductSettings.VI_KEY, line);
            Assert.DoesNotContain(ProductSettings.PRIVATE_KEY_PREFIX, line);
            Assert.DoesNotContain(ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_RAND, line);
        }
    }
}
