/*
 * Gives a test two temporary directories and points the game's shared paths at them. The
 * constructor sets the culture and both paths before it resets the singletons, so whatever is
 * built next reads from the new folders. Dispose resets the singletons again, puts the culture and
 * assets path back and deletes both trees. All of this state lives outside the instance, so hold
 * one at a time in a using statement, created before the first use of a singleton.
 */
using System.Globalization;
using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// A fresh persistent data folder (also the config folder) and assets folder for one test, with the game's
/// singletons forgotten so they start from these folders. The device language is English unless a test says otherwise.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    public string Data { get; } = Directory.CreateTempSubdirectory("wobble-data").FullName;
    public string Assets { get; } = Directory.CreateTempSubdirectory("wobble-assets").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the caller's culture, not
    /// the one set there.
    /// </summary>
    readonly CultureInfo savedCulture = CultureInfo.CurrentUICulture;

    public TempDataFolder(string uiCulture = "en-US", string? translations = null)
    {
        CultureInfo.CurrentUICulture = new CultureInfo(uiCulture);
        File.WriteAllText(Path.Combine(Assets, ".assets-root"), "");
        if (translations != null) File.WriteAllText(Path.Combine(Assets, "Translations.tsv"), translations);
        AppPaths.UseDataDirectory(Data);
        AppPaths.UseAssetsDirectory(Assets);
        ForgetSingletons();
        Log.Clear();
    }

    public string PathOf(string name) => Path.Combine(Data, name);

    public static void ForgetSingletons()
    {
        TranslationManager.Reset();
        Wobbleport.Accounts.AppSettings.Reload();
        Wobbleport.Accounts.AccountManager.Reset();
        Wobbleport.Accounts.AccessibilitySettings.ClearRunValues();
        StoredSettings.Reload();
    }

    public void Dispose()
    {
        ForgetSingletons();
        CultureInfo.CurrentUICulture = savedCulture;
        AppPaths.ResetAssetsDirectory();
        foreach (var dir in new[] { Data, Assets })
        {
            // Clean-up is best effort: a folder that cannot be deleted stays in the temp directory
            // rather than failing the test.
            try
            {
                // A test may have narrowed a file's mode, so owner rights are put back before the
                // recursive delete.
                foreach (var f in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
