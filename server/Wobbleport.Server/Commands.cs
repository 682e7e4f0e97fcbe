/*
 * Runs the command-line verbs that copy the database out or back in, and prints the usage text.
 * Handles tells whether the first argument is one of these words, and RunAsync, which needs at
 * least one argument, does the work and returns the exit code. Both verbs open the database from
 * the configured options and leave the copying to Backups.
 */
using Wobbleport.Server.Storage;

namespace Wobbleport.Server;

/// <summary>
/// The server's own commands besides serving: "backup FILE" and "restore FILE". They read the same settings as the
/// server (appsettings.json, environment, the command line after the file), so they work on the same database.
/// </summary>
static class Commands
{
    public const string Usage = """
        usage: Wobbleport.Server [--Wobbleport:Setting=value ...]   serve
               Wobbleport.Server backup FILE|FOLDER [settings]        write a consistent copy of the database (the server may run)
               Wobbleport.Server restore FILE [settings]              replace the database with a backup (stop the server first)
        """;

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "backup" or "restore" or "help" or "--help" or "-h";

    public static async Task<int> RunAsync(string[] args)
    {
        // Help words land here as well as a verb without its FILE. "backup --x" counts as a
        // missing file: usage goes to the error stream with code 2, while "help" prints to
        // standard output with 0.
        if (args[0] is not ("backup" or "restore") || args.Length < 2 || args[1].StartsWith('-'))
        {
            (args[0] is "backup" or "restore" ? Console.Error : Console.Out).Write(Usage);
            return args[0] is "backup" or "restore" ? 2 : 0;
        }
        string verb = args[0], file = args[1];
        // Verb and file are cut off so that only settings are parsed. The content root is the
        // program's folder, so appsettings.json is found from any working directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args[2..], ContentRootPath = AppContext.BaseDirectory });
        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        try
        {
            var database = new Database(options.Database);
            if (verb == "backup")
            {
                var written = await Backups.BackupAsync(database, file);
                Console.WriteLine("Backup written: " + written);
            }
            else
            {
                using var logging = LoggerFactory.Create(l => l.AddSimpleConsole(c => c.SingleLine = true));
                var restored = await Backups.RestoreAsync(database, file, logging.CreateLogger("Wobbleport.Server.Restore"));
                Console.WriteLine($"Restored into {database.Description}: {restored}");
            }
            return 0;
        }
        catch (Exception e) when (e is BackupException or InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // Expected failures become one line and code 1; other exceptions pass through with
            // their stack trace.
            Console.Error.WriteLine($"wobbleport-server {verb}: {e.Message}");
            return 1;
        }
    }
}
