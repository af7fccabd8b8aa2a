using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>
/// The secure key-value store on a desktop: one encrypted file per key in the data folder's "secure"
/// sub-folder, owner-only. Each value is sealed with AES-256-GCM under a key derived (HKDF-SHA256) from
/// a random secret kept in that folder and this device's identifier, so a copied folder does not open
/// on another machine and a changed or damaged file is detected. The key name is bound into the seal,
/// so files swapped between keys fail too. Writes are atomic (<see cref="AtomicFile"/>). A value that
/// cannot be opened (damaged, or sealed on another device) reads as empty, with one log line, and its
/// file is moved aside, never deleted. A value or secret that exists but cannot be read now reads as
/// empty and turns saving off for the run (<see cref="DataFolder.ReportUnreadable"/>): only a secret that
/// is really absent is ever made anew, and no value is moved aside while the secret is out of reach.
/// When the folder cannot be written, values set in this run are kept in memory.
/// </summary>
public sealed class EncryptedFileStore : ISecureStore
{
    public const string FOLDER_NAME = "secure";
    public const string SECRET_FILE = "store.key";
    public const string VALUE_SUFFIX = ".kv";

    private const byte FORMAT_VERSION = 1;
    private const int NONCE_LENGTH = 12;
    private const int TAG_LENGTH = 16;
    private const int HEADER_LENGTH = 1 + NONCE_LENGTH + TAG_LENGTH;
    private const int KEY_LENGTH = 32;
    private const int MAX_KEY_NAME_LENGTH = 128;
    private static readonly byte[] s_keyInfo = Encoding.ASCII.GetBytes("Spindrel secure store v1");

    private readonly DataFolder m_folder;
    private readonly IDeviceIdentity m_device;
    private readonly IWallClock m_clock;
    private readonly EngineLog m_log;
    private readonly string m_storePath;

    // Values that could not be written this run; a null value stands for a failed deletion.
    private readonly Dictionary<string, string?> m_unsaved = new(StringComparer.Ordinal);
    private byte[]? m_secret;
    private byte[]? m_key;
    private SecretState m_secretState;

    private enum SecretState
    {
        Fresh,
        Kept,
        Unreachable,
    }

    public EncryptedFileStore(DataFolder folder, IDeviceIdentity device, IWallClock clock, EngineLog log)
    {
        m_folder = folder;
        m_device = device;
        m_clock = clock;
        m_log = log;
        m_storePath = folder.GetFilePath(FOLDER_NAME) ?? throw new ArgumentException("The encrypted store needs a data folder with a path.", nameof(folder));
    }

    /// <summary>Full path of the file that holds <paramref name="key"/>'s value.</summary>
    public string GetValuePath(string key) => Path.Combine(m_storePath, key + VALUE_SUFFIX);

    public void Set(string key, string value)
    {
        if (!CheckKey(key))
        {
            return;
        }

        string path = GetValuePath(key);
        if (!m_folder.EnsureExists(FOLDER_NAME) || !KeepSecret())
        {
            m_unsaved[key] = value;
            return;
        }

        try
        {
            m_folder.WriteAllBytes(path, Seal(key, value));
            m_unsaved.Remove(key);
            m_folder.ReportWriteSuccess();
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            m_unsaved[key] = value;
            m_folder.ReportWriteFailure(path, e);
        }
    }

    public string Get(string key)
    {
        if (!CheckKey(key))
        {
            return string.Empty;
        }

        if (m_unsaved.TryGetValue(key, out string? unsaved))
        {
            return unsaved ?? string.Empty;
        }

        string path = GetValuePath(key);
        if (m_folder.TryReadAllBytes(path, $"the secure value '{key}'", out byte[] sealedValue) != StoredRead.Read)
        {
            return string.Empty;
        }

        if (TryOpen(key, sealedValue, out string value))
        {
            return value;
        }

        MoveAside(path, $"The secure value '{key}' in '{path}' could not be decrypted (damaged, or written on another device)");
        return string.Empty;
    }

    public void Delete(string key)
    {
        if (!CheckKey(key))
        {
            return;
        }

        m_unsaved.Remove(key);
        if (!m_folder.CanChangeFiles)
        {
            m_unsaved[key] = null;
            return;
        }

        string path = GetValuePath(key);
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            m_unsaved[key] = null;
            m_folder.ReportWriteFailure(path, e);
        }
    }

    private static bool IsPlainKey(string key)
    {
        if (key.Length == 0 || key.Length > MAX_KEY_NAME_LENGTH || key[0] == '.')
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private bool CheckKey(string key)
    {
        if (IsPlainKey(key))
        {
            return true;
        }

        m_log.Error($"Secure store key '{key}' is not a plain name; it is ignored.");
        return false;
    }

    private byte[] Seal(string key, string value)
    {
        byte[] plain = Encoding.UTF8.GetBytes(value);
        byte[] result = new byte[HEADER_LENGTH + plain.Length];
        result[0] = FORMAT_VERSION;
        Span<byte> nonce = result.AsSpan(1, NONCE_LENGTH);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(GetKey(), TAG_LENGTH);
        aes.Encrypt(nonce, plain, result.AsSpan(HEADER_LENGTH), result.AsSpan(1 + NONCE_LENGTH, TAG_LENGTH), Encoding.UTF8.GetBytes(key));
        return result;
    }

    private bool TryOpen(string key, byte[] sealedValue, out string value)
    {
        value = string.Empty;
        if (sealedValue.Length < HEADER_LENGTH || sealedValue[0] != FORMAT_VERSION)
        {
            return false;
        }

        byte[] plain = new byte[sealedValue.Length - HEADER_LENGTH];
        try
        {
            using var aes = new AesGcm(GetKey(), TAG_LENGTH);
            aes.Decrypt(sealedValue.AsSpan(1, NONCE_LENGTH), sealedValue.AsSpan(HEADER_LENGTH), sealedValue.AsSpan(1 + NONCE_LENGTH, TAG_LENGTH), plain, Encoding.UTF8.GetBytes(key));
            value = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    private byte[] GetKey()
    {
        if (m_key is null)
        {
            byte[] secret = ReadSecret() ?? RandomNumberGenerator.GetBytes(KEY_LENGTH);
            byte[] deviceSalt = SHA256.HashData(Encoding.UTF8.GetBytes(m_device.DeviceId));
            m_key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, KEY_LENGTH, deviceSalt, s_keyInfo);
            m_secret = secret;
        }

        return m_key;
    }

    /// <summary>
    /// The kept secret, or null when there is none: a fresh one is then made, and kept only when the old
    /// one was really absent or damaged (moved aside). One that exists but cannot be read now is never
    /// replaced: saving is off for the run and this run's values stay in memory.
    /// </summary>
    private byte[]? ReadSecret()
    {
        string path = Path.Combine(m_storePath, SECRET_FILE);
        switch (m_folder.TryReadAllBytes(path, "the secure store's secret", out byte[] kept))
        {
            case StoredRead.Absent:
                return null;
            case StoredRead.Unreadable:
                m_secretState = SecretState.Unreachable;
                return null;
        }

        if (kept.Length == KEY_LENGTH)
        {
            m_secretState = SecretState.Kept;
            return kept;
        }

        if (!MoveAside(path, $"The secure store's secret '{path}' is damaged; the values sealed with it can no longer be read"))
        {
            m_secretState = SecretState.Unreachable;
        }

        return null;
    }

    /// <summary>Makes sure the secret that seals new values is on disk, so the values can be opened in later runs.</summary>
    private bool KeepSecret()
    {
        GetKey();
        if (m_secretState == SecretState.Fresh && m_secret is not null && m_folder.CanChangeFiles)
        {
            string path = Path.Combine(m_storePath, SECRET_FILE);
            try
            {
                m_folder.WriteAllBytes(path, m_secret);
                m_secretState = SecretState.Kept;
            }
            catch (Exception e) when (DataFolder.IsStorageFailure(e))
            {
                m_folder.ReportWriteFailure(path, e);
            }
        }

        return m_secretState == SecretState.Kept;
    }

    /// <summary>Moves an unreadable file aside and tells the player; true when it was moved.</summary>
    private bool MoveAside(string path, string problem)
    {
        if (!m_folder.CanChangeFiles)
        {
            // Saving is off (something could not be read, or another copy runs): the file may be sound.
            m_log.Error($"{problem}; it reads as empty and is left in place, since nothing is saved in this run.");
            return false;
        }

        try
        {
            string kept = AtomicFile.MoveAside(path, m_clock.Now);
            m_log.Error($"{problem}; it reads as empty and the file was kept as '{kept}'.");
            m_folder.ReportDamaged(path);
            return true;
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            m_log.Error($"{problem}; it reads as empty and the file could not be moved aside ({e.Message}).");
            m_folder.ReportDamaged(path);
            return false;
        }
    }
}
