using System.Text;

namespace Velmor.Game.Tests;

/// <summary>
/// Decrypts a game-wide save file written by the game, and the installation number it keeps in the preferences,
/// with implementations that share no code with the game, from the documented parameters alone.
/// </summary>
public class SaveFileCrossCheckTests
{
    [Fact]
    public void A_save_file_decrypts_with_BouncyCastle_in_process() => Check(IndependentDecryptors.BouncyCastle);

    [OutsideToolFact("openssl")]
    public void A_save_file_decrypts_with_the_openssl_command_line() => Check(IndependentDecryptors.OpenSsl);

    [OutsideToolFact("python3")]
    public void A_save_file_decrypts_with_python_and_its_cryptography_package() => Check(IndependentDecryptors.Python);

    static void Check(Func<string, string, byte[]> decrypt)
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(3, 2);
        w.main.SetSound();
        string expectedJson = EncryptedSaveFile.ToJson(w.main.saveMainData);
        string password = SecureSave.PasswordHash;

        byte[] plain = decrypt(w.mainFile, password);
        Assert.True(plain.Length % 16 == 0, $"{plain.Length} bytes is not whole blocks");
        Assert.Equal(expectedJson, Encoding.UTF8.GetString(plain).TrimEnd('\0'));

        // The stored installation number decrypts with the fixed password to the middle of the working one.
        string numberFile = Path.Combine(w.dataFolder, "number.b64");
        File.WriteAllText(numberFile, w.world.preferences.GetString(ProductSettings.RAND_KEY));
        string fixedPassword = ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_RAND + ProductSettings.PRIVATE_KEY_SUFFIX;
        Assert.Equal(password.Substring(4, 3), Encoding.UTF8.GetString(decrypt(numberFile, fixedPassword)).TrimEnd('\0'));
    }
}
