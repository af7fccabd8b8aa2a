using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Spindrel.Engine.Logging;

namespace Spindrel.Engine.Services.Storage;

/// <summary>The identifier of this device and user: stable across runs, different on another machine or account.</summary>
public interface IDeviceIdentity
{
    /// <summary>An ASCII identifier string; the same on every call.</summary>
    string DeviceId { get; }
}

/// <summary>A given identifier; for in-memory runs and tests.</summary>
public sealed class FixedDeviceIdentity : IDeviceIdentity
{
    public FixedDeviceIdentity(string deviceId) => DeviceId = deviceId;

    public string DeviceId { get; }
}

/// <summary>
/// The identifier from the operating system's machine identity (the machine id on Linux, the machine
/// GUID on Windows, the platform UUID on macOS) joined with the user name and hashed, so the raw
/// machine id never leaves this class and two accounts on one machine differ. Where no machine identity
/// can be read, a generated identifier is kept in the data folder ("device-id") and read back later.
/// </summary>
public sealed class LocalDeviceIdentity : IDeviceIdentity
{
    /// <summary>File in the data folder holding the generated identifier.</summary>
    public const string GENERATED_ID_FILE = "device-id";

    private static readonly string[] s_linuxMachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private readonly DataFolder m_folder;
    private readonly EngineLog m_log;
    private readonly Func<string?> m_readMachineId;
    private string? m_deviceId;

    public LocalDeviceIdentity(DataFolder folder, EngineLog log)
        : this(folder, log, ReadMachineId)
    {
    }

    /// <summary>With a given machine-identity reader (null result: none readable).</summary>
    public LocalDeviceIdentity(DataFolder folder, EngineLog log, Func<string?> readMachineId)
    {
        m_folder = folder;
        m_log = log;
        m_readMachineId = readMachineId;
    }

    public string DeviceId => m_deviceId ??= Resolve();

    private static string Hash(string machineId)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes("spindrel-device\n" + machineId + "\n" + Environment.UserName));
        return Convert.ToHexStringLower(digest);
    }

    private static string? ReadMachineId()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using var baseKey = Microsoft.Win32.RegistryKey.OpenBaseKey(Microsoft.Win32.RegistryHive.LocalMachine, Microsoft.Win32.RegistryView.Registry64);
                using var key = baseKey.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return NonEmpty(key?.GetValue("MachineGuid") as string);
            }

            if (OperatingSystem.IsMacOS())
            {
                return ReadMacPlatformUuid();
            }

            foreach (string file in s_linuxMachineIdFiles)
            {
                if (File.Exists(file) && NonEmpty(File.ReadAllText(file)) is { } id)
                {
                    return id;
                }
            }
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e) || e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Falls back to the generated identifier.
        }

        return null;
    }

    private static string? ReadMacPlatformUuid()
    {
        var start = new ProcessStartInfo("/usr/sbin/ioreg")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-rd1");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("IOPlatformExpertDevice");
        using Process? process = Process.Start(start);
        if (process is null)
        {
            return null;
        }

        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        const string marker = "\"IOPlatformUUID\" = \"";
        int at = output.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        int from = at + marker.Length;
        int to = output.IndexOf('"', from);
        return to > from ? output[from..to] : null;
    }

    private static string? NonEmpty(string? text)
    {
        string? trimmed = text?.Trim();
        return string.IsNullOrEmpty(trimmed) ? null : trimmed;
    }

    private string Resolve()
    {
        if (m_readMachineId() is { } machineId)
        {
            return Hash(machineId);
        }

        return ReadOrCreateGenerated();
    }

    private string ReadOrCreateGenerated()
    {
        string? path = m_folder.GetFilePath(GENERATED_ID_FILE);
        string generated = Guid.NewGuid().ToString("N");
        if (path is null)
        {
            m_log.Warning("No device identifier could be read or kept; files encrypted for this device in this run cannot be read in later runs.");
            return generated;
        }

        switch (m_folder.TryReadAllBytes(path, "the device identifier", out byte[] bytes))
        {
            case StoredRead.Unreadable:
                // It may be intact: replacing it would lock every value sealed with it away for good.
                m_log.Warning("The device identifier of this run lasts the run only.");
                return generated;
            case StoredRead.Read:
                if (NonEmpty(Encoding.ASCII.GetString(bytes)) is { } kept && IsGeneratedId(kept))
                {
                    return kept;
                }

                if (!KeepAside(path))
                {
                    return generated;
                }

                break;
        }

        if (m_folder.EnsureExists())
        {
            try
            {
                m_folder.WriteAllBytes(path, Encoding.ASCII.GetBytes(generated));
                m_folder.ReportWriteSuccess();
                return generated;
            }
            catch (Exception e) when (DataFolder.IsStorageFailure(e))
            {
                m_folder.ReportWriteFailure(path, e);
            }
        }

        m_log.Warning("No device identifier could be read or kept; files encrypted for this device in this run cannot be read in later runs.");
        return generated;
    }

    /// <summary>Moves a damaged identifier file aside so a new one can be kept; false when it must stay.</summary>
    private bool KeepAside(string path)
    {
        if (!m_folder.CanChangeFiles)
        {
            m_log.Warning($"The device identifier '{path}' is damaged and is left in place, since nothing is saved in this run.");
            return false;
        }

        try
        {
            string kept = AtomicFile.MoveAside(path, DateTimeOffset.Now);
            m_log.Error($"The device identifier '{path}' is damaged; it was kept as '{kept}' and a new one is made.");
            m_folder.ReportDamaged(path);
            return true;
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            m_log.Error($"The device identifier '{path}' is damaged and could not be moved aside ({e.Message}).");
            return false;
        }
    }

    private static bool IsGeneratedId(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
