using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Fuzz;

/// <summary>
/// The folders a fuzz run reads and writes: a data folder (also the config folder) and an assets folder holding only
/// what the targets need, in memory-backed storage when the system has it (saves flush to the disk). Between two
/// inputs the data folder is emptied and the game's singletons are forgotten, so every input starts as a first launch.
/// </summary>
public sealed class Sandbox : IDisposable
{
    public string Root { get; }
    public string Data { get; }
    public string Assets { get; }
    public string Cache { get; }
    /// <summary>The repository's shipped assets folder (seeds are read from it).</summary>
    public string ShippedAssets { get; }

    public Sandbox()
    {
        AppPaths.ResetAssetsDirectory();
        ShippedAssets = AppPaths.AssetsPath;
        string parent = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        Root = Path.Combine(parent, $"wobbleport-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
        Data = Path.Combine(Root, "data");
        Assets = Path.Combine(Root, "assets");
        Cache = Path.Combine(Root, "cache");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Cache);
        Directory.CreateDirectory(Assets);
        File.WriteAllText(Path.Combine(Assets, ".assets-root"), "");
        CopyShipped("Translations.tsv");
        CopyShipped("AppSettings.json");
        foreach (var clip in Directory.EnumerateFiles(Path.Combine(ShippedAssets, "Sounds", "Spoken", "en")).Concat(Directory.EnumerateFiles(Path.Combine(ShippedAssets, "Sounds", "SFX", "Drag"))))
            CopyShipped(Path.GetRelativePath(ShippedAssets, clip));
        foreach (var variable in new[] { AppSettings.ServerHostVariable, AppSettings.EnvironmentVariable, AppSettings.ApiKeyVariable })
            Environment.SetEnvironmentVariable(variable, null);
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        AppPaths.UseDataDirectory(Data);
        AppPaths.UseAssetsDirectory(Assets);
        AppPaths.UseCacheDirectory(Cache);
        Reset();
    }

    void CopyShipped(string relative)
    {
        string to = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(ShippedAssets, relative), to, overwrite: true);
    }

    /// <summary>Empties the data folder and forgets the singletons and cached resources; the log is cleared.</summary>
    public void Reset()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(Data))
        {
            if (Path.GetFileName(entry) == "token.key") continue;
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(Cache)) Directory.Delete(entry, recursive: true);
        TranslationManager.Reset();
        AccountManager.Reset();
        StoredSettings.Reload();
        Resources.Reset();
        Log.Clear();
    }

    public string DataPath(string name) => Path.Combine(Data, name);

    public void WriteData(string name, byte[] bytes) => File.WriteAllBytes(DataPath(name), bytes);

    /// <summary>Writes an asset at <paramref name="relative"/> (a path with its extension, '/' separated).</summary>
    public void WriteAsset(string relative, byte[] bytes)
    {
        string path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void DeleteAsset(string relative) => File.Delete(Path.Combine(Assets, relative));

    public void Dispose()
    {
        TranslationManager.Reset();
        AccountManager.Reset();
        StoredSettings.Reload();
        Resources.Reset();
        AppPaths.ResetAssetsDirectory();
        AppPaths.UseCacheDirectory(null);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
