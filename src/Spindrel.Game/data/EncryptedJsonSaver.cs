using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Services.Storage;

namespace Korvane.Data;

/// <summary>
/// The file saver with the text AES-encrypted under a key bound to this device. File layout: bytes
/// 0 to 15 the initialisation vector (fresh for every save), then the AES-256-CBC ciphertext (PKCS#7)
/// of the UTF-8 JSON text. The key is PBKDF2-HMAC-SHA1 (1000 iterations, 32 bytes) of the device
/// identifier's ASCII bytes with a 32-byte salt: the configured one (<see cref="PlatformServices.SaveFileSalt"/>)
/// or the built-in <see cref="s_Salt"/>. A file from another device, or with another salt, does not load.
/// </summary>
public sealed class EncryptedJsonSaver : JsonSaver
{
    public const int IV_LENGTH = 16;
    public const int KEY_LENGTH = 32;
    public const int ITERATIONS = 1000;

    /// <summary>The built-in key-derivation salt, the default of the save-file salt setting.</summary>
    internal static readonly byte[] s_Salt =
    {
        0x55, 0x4E, 0x01, 0xC1, 0xD8, 0xA0, 0x18, 0x0D, 0x01, 0x4D, 0x2A, 0x5C, 0xE1, 0x18, 0xD6, 0x8B,
        0xB1, 0x3D, 0x97, 0x42, 0xAC, 0x24, 0x8A, 0x32, 0x19, 0x8D, 0x06, 0xAC, 0x4C, 0x3E, 0xE1, 0x64,
    };

    public EncryptedJsonSaver(PlatformServices services)
        : base(services)
    {
    }

    protected override byte[] Encode(string text)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(IV_LENGTH);
        using Aes aes = CreateAes(DeriveKey(), iv);
        return [.. iv, .. aes.EncryptCbc(s_utf8.GetBytes(text), iv, PaddingMode.PKCS7)];
    }

    protected override string Decode(byte[] bytes)
    {
        if (bytes.Length < IV_LENGTH)
        {
            throw new CryptographicException("The file is shorter than its initialisation vector.");
        }

        byte[] iv = bytes[..IV_LENGTH];
        using Aes aes = CreateAes(DeriveKey(), iv);
        return s_strictUtf8.GetString(aes.DecryptCbc(bytes.AsSpan(IV_LENGTH), iv, PaddingMode.PKCS7));
    }

    private static Aes CreateAes(byte[] key, byte[] iv)
    {
        Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    /// <summary>The device identifier as ASCII bytes, a character outside ASCII becoming "?".</summary>
    private byte[] GetUniqueDeviceBytes() => Encoding.ASCII.GetBytes(Services.Device.DeviceId);

    private byte[] DeriveKey()
        => Rfc2898DeriveBytes.Pbkdf2(GetUniqueDeviceBytes(), Services.SaveFileSalt ?? s_Salt, ITERATIONS, HashAlgorithmName.SHA1, KEY_LENGTH);
}
