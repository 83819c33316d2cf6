using System.Diagnostics;
using System.Text;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Velmor.Game.Tests;

/// <summary>
/// Decryptors of the game's encrypted files that share no code with it, built from the documented parameters
/// alone: BouncyCastle in process (always there, so the test command needs nothing installed), and the OpenSSL
/// command line and Python's cryptography package as outside tools. Each takes a file of Base64 text and the
/// password, and returns the plaintext bytes with the zero padding still on.
/// </summary>
static class IndependentDecryptors
{
    public static byte[] BouncyCastle(string file, string password)
    {
        var data = Org.BouncyCastle.Utilities.Encoders.Base64.Decode(File.ReadAllText(file));
        var kdf = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        kdf.Init(Encoding.UTF8.GetBytes(password), Encoding.ASCII.GetBytes(ProductSettings.SALT_KEY), 1000);
        var key = (KeyParameter)kdf.GenerateDerivedMacParameters(256);
        var cbc = new CbcBlockCipher(new AesEngine());
        cbc.Init(false, new ParametersWithIV(key, Encoding.ASCII.GetBytes(ProductSettings.VI_KEY)));
        Assert.True(data.Length % cbc.GetBlockSize() == 0, $"{data.Length} bytes of ciphertext is not whole blocks");
        var plain = new byte[data.Length];
        for (int at = 0; at < data.Length; at += cbc.GetBlockSize()) cbc.ProcessBlock(data, at, plain, at);
        return plain;
    }

    const string PYTHON_DECRYPT = """
        import base64, hashlib, os, sys
        from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
        key = hashlib.pbkdf2_hmac('sha1', os.environ['VM_PASSWORD'].encode('utf-8'), os.environ['VM_SALT'].encode('ascii'), 1000, 32)
        data = base64.b64decode(open(sys.argv[1], 'rb').read(), validate=True)
        d = Cipher(algorithms.AES(key), modes.CBC(os.environ['VM_IV'].encode('ascii'))).decryptor()
        sys.stdout.buffer.write(d.update(data) + d.finalize())
        """;

    public static byte[] Python(string file, string password)
    {
        Assert.True(OutsideTool.Usable("python3", out var why), why);
        var env = new Dictionary<string, string>
        {
            ["VM_PASSWORD"] = password, ["VM_SALT"] = ProductSettings.SALT_KEY, ["VM_IV"] = ProductSettings.VI_KEY,
        };
        var (code, output, err) = OutsideTool.Run("python3", new[] { "-c", PYTHON_DECRYPT, file }, env);
        Assert.True(code == 0, "python3 failed: " + err);
        return output;
    }

    public static byte[] OpenSsl(string file, string password)
    {
        Assert.True(OutsideTool.Usable("openssl", out var why), why);
        var (code, keyText, err) = OutsideTool.Run("openssl", new[]
        {
            "kdf", "-keylen", "32", "-kdfopt", "digest:SHA1", "-kdfopt", "hexpass:" + Hex(Encoding.UTF8.GetBytes(password)),
            "-kdfopt", "hexsalt:" + Hex(Encoding.ASCII.GetBytes(ProductSettings.SALT_KEY)), "-kdfopt", "iter:1000", "PBKDF2",
        }, null);
        Assert.True(code == 0, "openssl kdf failed: " + err);
        string key = Encoding.UTF8.GetString(keyText).Trim().Replace(":", "");
        var (code2, output, err2) = OutsideTool.Run("openssl", new[]
        {
            "enc", "-d", "-aes-256-cbc", "-nopad", "-K", key, "-iv", Hex(Encoding.ASCII.GetBytes(ProductSettings.VI_KEY)), "-base64", "-A", "-in", file,
        }, null);
        Assert.True(code2 == 0, "openssl enc failed: " + err2);
        return output;
    }

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}

/// <summary>The outside programs of the cross-checks: whether one is usable here, and running it.</summary>
static class OutsideTool
{
    /// <summary>Set to "required" (as .ci/run does) to fail instead of skipping when an outside tool is missing.</summary>
    public const string REQUIRE_VARIABLE = "VELMOR_CROSS_CHECK_TOOLS";

    static readonly Dictionary<string, string> problems = new();

    /// <summary>True when the tool answers; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool Usable(string tool, out string why)
    {
        lock (problems)
        {
            if (!problems.TryGetValue(tool, out why))
            {
                var (probe, missing) = tool switch
                {
                    "openssl" => (new[] { "kdf", "-help" }, "OpenSSL 3 (the openssl command with its kdf subcommand)"),
                    "python3" => (new[] { "-c", "import hashlib, cryptography" }, "python3 with the cryptography package"),
                    _ => throw new ArgumentException($"no probe for '{tool}'"),
                };
                var (code, _, err) = Run(tool, probe, null);
                why = code == 0 ? null : $"{missing} is not usable here ({err.Trim()})";
                problems[tool] = why;
            }
            return why == null;
        }
    }

    public static (int code, byte[] output, string error) Run(string program, string[] args, Dictionary<string, string> env)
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

/// <summary>
/// A test that needs an outside tool: skipped, with the reason in the test report, where the tool is missing,
/// unless <see cref="OutsideTool.REQUIRE_VARIABLE"/> says the run must have it (then it runs and fails).
/// </summary>
sealed class OutsideToolFactAttribute : FactAttribute
{
    public OutsideToolFactAttribute(string tool)
    {
        if (Environment.GetEnvironmentVariable(OutsideTool.REQUIRE_VARIABLE) == "required") return;
        if (!OutsideTool.Usable(tool, out var why))
            Skip = $"{why}; the BouncyCastle check covers the same file, and .ci/run runs this one";
    }
}
