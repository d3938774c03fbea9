using System.Security.Cryptography;

namespace Platform.Bundles;

/// <summary>
/// Signed script assets: bytes 0–127 are an RSA-1024 PKCS#1 v1.5 signature over the SHA-1 of the
/// rest, which is the Lua chunk as written. The public key travels as the Base64 of a CryptoAPI
/// public-key blob (what <see cref="RSACryptoServiceProvider.ExportCspBlob"/> writes).
/// </summary>
public static class ScriptSignature
{
    public const int SignatureLength = 128;
    public const int KeySizeBits = 1024;

    /// <summary>The script bundle's asset name of a module: "/" becomes "_", lower-cased, ".lua.bytes" added.</summary>
    public static string AssetName(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        return moduleName.Replace('/', '_').ToLowerInvariant() + ".lua.bytes";
    }

    /// <summary>Signature followed by the chunk.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> chunk, RSA privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (privateKey.KeySize != KeySizeBits) throw new CryptographicException($"Script signing needs a {KeySizeBits}-bit key, not {privateKey.KeySize} bits.");
        var asset = new byte[SignatureLength + chunk.Length];
        int written = privateKey.SignData(chunk, asset.AsSpan(0, SignatureLength), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        if (written != SignatureLength) throw new CryptographicException("The signature has an unexpected length.");
        chunk.CopyTo(asset.AsSpan(SignatureLength));
        return asset;
    }

    /// <summary>True when <paramref name="asset"/> is at least a signature long and its signature fits the rest.</summary>
    public static bool Verify(ReadOnlySpan<byte> asset, RSA publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (asset.Length < SignatureLength) return false;
        return publicKey.VerifyData(asset[SignatureLength..], asset[..SignatureLength], HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
    }

    /// <summary>Reads the Base64 text of a public-key blob; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on bad input.</summary>
    public static RSA ImportPublicKeyBlob(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        var csp = new RSACryptoServiceProvider();
        try
        {
            csp.ImportCspBlob(Convert.FromBase64String(base64.Trim()));
            return csp;
        }
        catch
        {
            csp.Dispose();
            throw;
        }
    }

    /// <summary>The Base64 public-key blob of a key (its modulus and exponent only).</summary>
    public static string ExportPublicKeyBlob(RSA key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var csp = new RSACryptoServiceProvider();
        csp.ImportParameters(key.ExportParameters(false));
        return Convert.ToBase64String(csp.ExportCspBlob(false));
    }
}

/// <summary>
/// The build's private signing key. It lives outside the repository (default
/// <c>~/.config/ostrel/script-signing.key</c>, or the file named by <see cref="EnvironmentVariable"/>),
/// as PKCS#8 PEM readable by its owner only; a build that finds none makes one, so a fresh clone
/// builds. Its contents are never printed.
/// </summary>
public static class ScriptSigningKey
{
    public const string EnvironmentVariable = "OSTREL_SCRIPT_SIGNING_KEY";

    /// <summary>The per-user default place, or null when the user has no configuration folder.</summary>
    public static string? DefaultPath
    {
        get
        {
            var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(config) ? null : Path.Combine(config, "ostrel", "script-signing.key");
        }
    }

    /// <summary>An explicit path, else the environment variable's, else the default.</summary>
    public static string? ResolvePath(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultPath;
    }

    /// <summary>Reads the key at <paramref name="path"/>, or makes and stores a new one when there is no file.</summary>
    public static RSA LoadOrCreate(string path, out bool created)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rsa = RSA.Create();
        try
        {
            if (File.Exists(path))
            {
                created = false;
                rsa.ImportFromPem(File.ReadAllText(path));
                if (rsa.KeySize != ScriptSignature.KeySizeBits)
                    throw new CryptographicException($"The signing key at '{path}' has {rsa.KeySize} bits; scripts are signed with {ScriptSignature.KeySizeBits}-bit keys.");
                return rsa;
            }
            rsa.KeySize = ScriptSignature.KeySizeBits;
            Store(path, rsa.ExportPkcs8PrivateKeyPem());
            created = true;
            return rsa;
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    private static void Store(string path, string pem)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, pem);
            return;
        }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Written to a private temporary file first, so no other user ever sees a readable key and a
        // crash leaves no half-written one.
        var temp = path + ".tmp" + Environment.ProcessId;
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        };
        try
        {
            using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(pem);
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
