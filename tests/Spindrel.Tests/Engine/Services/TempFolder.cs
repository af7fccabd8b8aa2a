namespace Spindrel.Tests.Engine.Services;

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spindrel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Names of the files directly in <paramref name="subfolder"/> (or the folder itself).</summary>
    public string[] FileNames(string? subfolder = null)
    {
        string folder = subfolder is null ? Path : System.IO.Path.Combine(Path, subfolder);
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(System.IO.Path.GetFileName).OfType<string>().Order().ToArray() : Array.Empty<string>();
    }

    /// <summary>
    /// Makes <paramref name="path"/> (which must exist) unreadable until disposed, as a file another program
    /// holds is: an exclusive hold, so reading it fails with an I/O error even for the superuser.
    /// </summary>
    public static IDisposable HoldUnreadable(string path) => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
