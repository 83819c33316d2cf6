using System.Diagnostics;
using System.Text;

namespace Velmor.Game.Tests;

/// <summary>
/// Decrypts a save file written by the game with tools that share no code with it (Python's hashlib and
/// cryptography package, or the OpenSSL command line), from the documented parameters alone.
/// </summary>
public class SaveFileCrossCheckTests
{
    const string PYTHON_DECRYPT = """
        import base64, hashlib, os, sys
        from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
        key = hashlib.pbkdf2_hmac('sha1', os.environ['VM_PASSWORD'].encode('utf-8'), os.environ['VM_SALT'].encode('ascii'), 1000, 32)
        data = base64.b64decode(open(sys.argv[1], 'rb').read(), validate=True)
        d = Cipher(algorithms.AES(key), modes.CBC(os.environ['VM_IV'].encode('ascii'))).decryptor()
        sys.stdout.buffer.write(d.update(data) + d.finalize())
        """;

    [Fact]
    public void A_save_file_decrypts_outside_the_game_with_the_documented_parameters()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(3, 2);
        w.main.SetSound();
        string expectedJson = EncryptedSaveFile.ToJson(w.main.saveMainData);
        string password = SecureSave.PasswordHash;

        // The stored installation number decrypts with the fixed password.
        string numberFile = Path.Combine(w.dataFolder, "number.b64");
        File.WriteAllText(numberFile, w.world.preferences.GetString(ProductSettings.RAND_KEY));
        string fixedPassword = ProductSettings.PRIVATE_KEY_PREFIX + ProductSettings.PRIVATE_KEY_RAND + ProductSettings.PRIVATE_KEY_SUFFIX;

        var tools = new List<(string name, Func<string, string, byte[]> decrypt)>();
        var missing = new List<string>();
        if (Python(out var why)) tools.Add(("python", DecryptWithPython)); else missing.Add(why);
        if (OpenSsl(out why)) tools.Add(("openssl", DecryptWithOpenSsl)); else missing.Add(why);
        Assert.True(tools.Count > 0, "No independent AES tool is available: " + string.Join("; ", missing));

        foreach (var (name, decrypt) in tools)
        {
            byte[] plain = decrypt(w.mainFile, password);
            Assert.True(plain.Length % 16 == 0, $"{name}: {plain.Length} bytes is not whole blocks");
            Assert.Equal(expectedJson, Encoding.UTF8.GetString(plain).TrimEnd('\0'));
            Assert.Equal(password.Substring(4, 3), Encoding.UTF8.GetString(decrypt(numberFile, fixedPassword)).TrimEnd('\0'));
        }
    }

    static bool Python(out string why)
    {
        var (code, _, err) = Run("python3", new[] { "-c", "import hashlib, cryptography" }, null);
        why = code == 0 ? null : $"python3 with the cryptography package is not usable ({err.Trim()})";
        return code == 0;
    }

    internal static bool OpenSsl(out string why)
    {
        var (code, _, err) = Run("openssl", new[] { "kdf", "-help" }, null);
        why = code == 0 ? null : $"openssl 3 is not usable ({err.Trim()})";
        return code == 0;
    }

    static byte[] DecryptWithPython(string file, string password)
    {
        var env = new Dictionary<string, string>
        {
            ["VM_PASSWORD"] = password, ["VM_SALT"] = ProductSettings.SALT_KEY, ["VM_IV"] = ProductSettings.VI_KEY,
        };
        var (code, output, err) = RunBytes("python3", new[] { "-c", PYTHON_DECRYPT, file }, env);
        Assert.True(code == 0, "python3 failed: " + err);
        return output;
    }

    internal static byte[] DecryptWithOpenSsl(string file, string password)
    {
        var (code, keyText, err) = Run("openssl", new[]
        {
            "kdf", "-keylen", "32", "-kdfopt", "digest:SHA1", "-kdfopt", "hexpass:" + Hex(Encoding.UTF8.GetBytes(password)),
            "-kdfopt", "hexsalt:" + Hex(Encoding.ASCII.GetBytes(ProductSettings.SALT_KEY)), "-kdfopt", "iter:1000", "PBKDF2",
        }, null);
        Assert.True(code == 0, "openssl kdf failed: " + err);
        string key = keyText.Trim().Replace(":", "");
        var (code2, output, err2) = RunBytes("openssl", new[]
        {
            "enc", "-d", "-aes-256-cbc", "-nopad", "-K", key, "-iv", Hex(Encoding.ASCII.GetBytes(ProductSettings.VI_KEY)), "-base64", "-A", "-in", file,
        }, null);
        Assert.True(code2 == 0, "openssl enc failed: " + err2);
        return output;
    }

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    static (int code, string output, string error) Run(string program, string[] args, Dictionary<string, string> env)
    {
        var (code, output, error) = RunBytes(program, args, env);
        return (code, Encoding.UTF8.GetString(output), error);
    }

    static (int code, byte[] output, string error) RunBytes(string program, string[] args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
            string stderr = p.StandardError.ReadToEnd();
            copy.Wait();
            p.WaitForExit();
            return (p.ExitCode, stdout.ToArray(), stderr);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, Array.Empty<byte>(), e.Message);
        }
    }
}
