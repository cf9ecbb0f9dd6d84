using System.Security.Cryptography;
using System.Text;
using EightBall.Engine.Logging;

namespace EightBall.Engine.Storage;

/// <summary>
/// Seals and opens protected preference values with AES-GCM under a random key made once per
/// installation. The key lives in its own file that only the user may read; the key name is bound
/// into each sealed value, so a value copied under another key does not open.
/// </summary>
internal sealed class ProtectedValueKey(string keyPath)
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private byte[]? key;
    private string problem = "";

    public string Seal(string name, string plainText)
    {
        var k = LoadOrCreate();
        var plain = Encoding.UTF8.GetBytes(plainText);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(k, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        return Convert.ToBase64String(blob);
    }

    /// <summary>The plain text, or null (with a warning) when the value cannot be opened.</summary>
    public string? Open(string name, string sealedText)
    {
        var k = Load();
        if (k is null)
        {
            Log.Warning($"Preferences: protected value '{name}' cannot be read: {problem}; it reads as unset.");
            return null;
        }
        try
        {
            var blob = Convert.FromBase64String(sealedText);
            if (blob.Length < NonceSize + TagSize) throw new FormatException("too short");
            var length = blob.Length - NonceSize - TagSize;
            var plain = new byte[length];
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning($"Preferences: protected value '{name}' cannot be read ({e.GetType().Name}); it reads as unset.");
            return null;
        }
    }

    /// <summary>Says at once when the stored protected values cannot be opened, and why.</summary>
    public void Check()
    {
        if (Load() is null) Log.Warning($"Preferences: {problem}; the protected values read as unset until they are stored again, under a new key.");
    }

    private byte[]? Load()
    {
        if (key is not null) return key;
        if (!File.Exists(keyPath))
        {
            problem = $"the key file '{keyPath}' is missing";
            return null;
        }
        try
        {
            // A key is a few bytes: anything past a page is no key, and a device in its place is never read.
            var bytes = RegularFile.ReadAllBytes(keyPath, 4096);
            if (bytes.Length == KeySize) return key = bytes;
            problem = $"the key file '{keyPath}' is damaged (it holds {bytes.Length} bytes, a key has {KeySize})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the key file '{keyPath}' cannot be read ({e.Message})";
        }
        return null;
    }

    private byte[] LoadOrCreate()
    {
        var existing = Load();
        if (existing is not null) return existing;
        if (File.Exists(keyPath)) SetAside();
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(keyPath, options)) stream.Write(fresh);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key = fresh;
    }

    private void SetAside()
    {
        var aside = keyPath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        File.Move(keyPath, aside, overwrite: true);
        Log.Warning($"Preferences: the damaged key file was set aside as '{aside}'; a new key was made.");
    }
}
