namespace Wobbleport.Engine;

/// <summary>
/// Where the game keeps its files. The persistent data folder holds the user file and request caches;
/// the config folder holds the stored key-value settings; the cache folder holds what the game can make again
/// (pictures drawn by code); the assets folder holds shipped data.
/// The environment variables WOBBLEPORT_DATA_DIR and WOBBLEPORT_CONFIG_DIR (or <see cref="UseDataDirectory"/>)
/// move the first two, so tests and a second profile never touch the real ones; WOBBLEPORT_CACHE_DIR moves the
/// cache folder (shared by profiles: nothing in it belongs to a user).
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "Wobbleport";
    static string? dataDir, configDir, cacheDir, assetsDir;

    public static string PersistentDataPath
    {
        get
        {
            if (dataDir == null)
            {
                dataDir = Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } d
                    ? d
                    : Path.Combine(UserFolder(Environment.SpecialFolder.LocalApplicationData, "XDG_DATA_HOME", ".local/share"), AppFolderName);
                Directory.CreateDirectory(dataDir);
            }
            return dataDir;
        }
    }

    public static string ConfigPath
    {
        get
        {
            if (configDir == null)
            {
                configDir = Environment.GetEnvironmentVariable(ConfigDirVariable) is { Length: > 0 } c
                    ? c
                    : Path.Combine(UserFolder(Environment.SpecialFolder.ApplicationData, "XDG_CONFIG_HOME", ".config"), AppFolderName);
                Directory.CreateDirectory(configDir);
            }
            return configDir;
        }
    }

    /// <summary>The cache folder: WOBBLEPORT_CACHE_DIR or the per-user cache folder. Not made here: a writer makes it.</summary>
    public static string CachePath => cacheDir ??= Environment.GetEnvironmentVariable(CacheDirVariable) is { Length: > 0 } c
        ? c
        : OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } local ? local : Path.GetTempPath(), AppFolderName, "Cache")
            : Path.Combine(UserFolder(Environment.SpecialFolder.LocalApplicationData, "XDG_CACHE_HOME", ".cache"), AppFolderName);

    /// <summary>Puts the cache in <paramref name="folder"/> (tests); null goes back to the environment's or the user's.</summary>
    public static void UseCacheDirectory(string? folder) => cacheDir = folder == null ? null : Path.GetFullPath(folder);

    /// <summary>The shipped assets: WOBBLEPORT_ASSETS_DIR, an "assets" folder beside the program, or the nearest one above it.</summary>
    public static string AssetsPath
    {
        get
        {
            if (assetsDir != null) return assetsDir;
            if (Environment.GetEnvironmentVariable("WOBBLEPORT_ASSETS_DIR") is { Length: > 0 } a && Directory.Exists(a))
                return assetsDir = a;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, ".assets-root")))
                    return assetsDir = candidate;
            }
            return assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    public const string DataDirVariable = "WOBBLEPORT_DATA_DIR", ConfigDirVariable = "WOBBLEPORT_CONFIG_DIR", CacheDirVariable = "WOBBLEPORT_CACHE_DIR";

    /// <summary>
    /// Makes sure the user data and config folders can be used before anything starts: <paramref name="dataDirectory"/>
    /// (the command line's, which then holds both) or the folders of WOBBLEPORT_DATA_DIR and WOBBLEPORT_CONFIG_DIR,
    /// or the per-user ones. Null when they exist or were made; otherwise one line naming the folder, where it came
    /// from and what is wrong, and nothing is changed.
    /// </summary>
    public static string? Prepare(string? dataDirectory, string dataDirectoryOption = "--data-dir")
    {
        if (dataDirectory != null)
        {
            if (CheckFolder(dataDirectory, dataDirectoryOption) is { } problem) return problem;
            UseDataDirectory(dataDirectory);
            return null;
        }
        foreach (var variable in new[] { DataDirVariable, ConfigDirVariable })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            if (CheckFolder(value, variable) is { } problem) return problem;
        }
        try
        {
            _ = PersistentDataPath;
            _ = ConfigPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the user folders cannot be made ({e.Message})";
        }
        return null;
    }

    static string? CheckFolder(string folder, string source)
    {
        if (string.IsNullOrWhiteSpace(folder) || folder.Contains('\0')) return $"{source} '{folder}' is not a folder name";
        var kind = SafeFile.KindOf(folder);
        if (kind is not (FileKind.Missing or FileKind.Directory)) return $"{source} '{folder}' is {SafeFile.Describe(kind)}, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{source} '{folder}' cannot be made into a folder ({e.Message})";
        }
    }

    /// <summary>Puts user data and settings in one folder (the desktop app's --data-dir, tests).</summary>
    public static void UseDataDirectory(string folder)
    {
        Directory.CreateDirectory(folder);
        dataDir = Path.GetFullPath(folder);
        configDir = dataDir;
        StoredSettings.Reload();
    }

    public static void UseAssetsDirectory(string folder) => assetsDir = Path.GetFullPath(folder);

    public const string DocumentsDirVariable = "WOBBLEPORT_DOCUMENTS_DIR";
    static string? documentsDir;

    /// <summary>
    /// Where files made for the user to keep (exports) are saved: the folder of <see cref="UseDocumentsDirectory"/> or
    /// of WOBBLEPORT_DOCUMENTS_DIR (made when missing), else the user's documents folder (on Linux the XDG documents
    /// folder: XDG_DOCUMENTS_DIR, the user-dirs.dirs file, or ~/Documents; elsewhere My Documents) when it exists,
    /// else the home folder. Read at each use, so a folder made or removed meanwhile is seen.
    /// </summary>
    public static string DocumentsPath
    {
        get
        {
            string? chosen = documentsDir ?? (Environment.GetEnvironmentVariable(DocumentsDirVariable) is { Length: > 0 } d ? d : null);
            if (chosen != null)
            {
                Directory.CreateDirectory(chosen);
                return Path.GetFullPath(chosen);
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string? documents = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments)
                : XdgDocuments(home);
            if (!string.IsNullOrEmpty(documents) && Directory.Exists(documents)) return documents;
            return home.Length > 0 ? home : Path.GetTempPath();
        }
    }

    /// <summary>Saves exports in <paramref name="folder"/> (tests, a family that wants them elsewhere); null goes back to the user's documents.</summary>
    public static void UseDocumentsDirectory(string? folder) => documentsDir = folder == null ? null : Path.GetFullPath(folder);

    /// <summary>The XDG documents folder: the variable, else the line of user-dirs.dirs ("$HOME/..." or absolute), else ~/Documents.</summary>
    static string? XdgDocuments(string home)
    {
        if (Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR") is { Length: > 0 } variable && Path.IsPathRooted(variable)) return variable;
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = SafeFile.ReadAllBytes(Path.Combine(config, "user-dirs.dirs"), 64 * 1024);
        if (file.Ok)
        {
            foreach (var raw in System.Text.Encoding.UTF8.GetString(file.Bytes!).Split('\n'))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_DOCUMENTS_DIR=".Length..].Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // "$HOME/" alone means the user turned the folder off: the home folder is used.
                if (Path.IsPathRooted(value)) return Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home) ? home : value;
            }
        }
        return home.Length > 0 ? Path.Combine(home, "Documents") : null;
    }

    /// <summary>Forgets an explicit assets folder; the next use finds the shipped one again.</summary>
    public static void ResetAssetsDirectory() => assetsDir = null;

    static string UserFolder(Environment.SpecialFolder special, string xdgVariable, string homeRelative)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            if (Environment.GetEnvironmentVariable(xdgVariable) is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return xdg;
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (home.Length > 0) return Path.Combine(home, homeRelative);
        }
        string folder = Environment.GetFolderPath(special);
        return folder.Length > 0 ? folder : Path.GetTempPath();
    }
}
