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

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
