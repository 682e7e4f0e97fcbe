/*
 * Starts the built desktop program as a child process and checks its exit code and error lines,
 * and checks one option rule by calling the parser directly. Run prepares the command line and a
 * private environment, Finish starts the child and collects its output, and ProgramDll finds the
 * program to start. The child tests work in a fresh temporary folder that is deleted in a finally
 * block, so a failed assertion leaves nothing behind. ProgramDll and Finish are internal because
 * other test classes start the program through them too.
 */
using System.Diagnostics;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Desktop;

/// <summary>
/// The program itself, run as a child process: folders it cannot use and a screenshot it cannot take stop it before
/// anything starts, with one line and exit code 2; a run that could not keep the child's progress ends non-zero.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Builds the path from the test's own output folder, whose last two names are the
    /// configuration and the framework: tests running in bin/Debug/X look for the program in
    /// src/Wobbleport.Desktop/bin/Debug/X. Both projects must therefore be built with the same
    /// configuration and framework, or the assertion reports the missing path.
    /// </summary>
    internal static string ProgramDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string dll = Path.Combine(StorageTests.RepoRoot, "src", "Wobbleport.Desktop", "bin", configuration, framework, "Wobbleport.Desktop.dll");
        Assert.True(File.Exists(dll), $"the program is built with the tests; missing {dll}");
        return dll;
    }

    static (int Code, string[] Errors) Run(string folder, Dictionary<string, string> environment, params string[] args)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet command found on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        start.ArgumentList.Add(ProgramDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child gets data and config folders inside the test's folder, so it does not use
        // those of the person running the tests. They are set before the loop below so that a test
        // case can replace them with its own values.
        start.Environment["WOBBLEPORT_DATA_DIR"] = Path.Combine(folder, "data");
        start.Environment["WOBBLEPORT_CONFIG_DIR"] = Path.Combine(folder, "config");
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var (code, _, stderr) = Finish(start, string.Join(' ', args));
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Debug and warning lines are dropped because they may appear in a good run; what remains
        // is what the tests count as error lines.
        return (code, lines.Where(l => !l.StartsWith("[debug]", StringComparison.Ordinal) && !l.StartsWith("[warn]", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>Starts the child, reads its output and waits for it (a guard against a hang, not a timing check).</summary>
    internal static (int Code, string Out, string Err) Finish(ProcessStartInfo start, string what)
    {
        using var child = Process.Start(start)!;
        // Both pipes are read while the child runs. If the wait came first, a child that filled
        // one pipe would block on its write and not exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole process tree is killed because the started process may be a wrapper, such
            // as xvfb-run, with the program as its child.
            child.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end: {what}");
        }
        child.WaitForExit();
        // Reading Result blocks until each stream has ended, so the returned text is complete.
        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Columns: description, arguments, environment variable to set ("" for none) and the start of
    /// the expected line. FILE stands for a path that exists only once the test has made its
    /// folder.
    /// </summary>
    public static TheoryData<string, string[], string, string> StoppedBeforeStart() => new()
    {
        { "--data-dir naming a file", ["--headless", "--frames", "2", "--data-dir", "FILE"], "", "Wobbleport: --data-dir 'FILE' is a file, not a folder" },
        { "a data variable naming a file", ["--headless", "--frames", "2"], "WOBBLEPORT_DATA_DIR", "Wobbleport: WOBBLEPORT_DATA_DIR 'FILE' is a file, not a folder" },
        { "a config variable naming a file", ["--headless", "--frames", "2"], "WOBBLEPORT_CONFIG_DIR", "Wobbleport: WOBBLEPORT_CONFIG_DIR 'FILE' is a file, not a folder" },
        { "a screenshot without a window", ["--headless", "--frames", "2", "--screenshot", "shot.png"], "", "Wobbleport: --screenshot needs a window, and --headless opens none" },
        { "a screenshot without a display", ["--frames", "2", "--screenshot", "shot.png"], "DISPLAY", "Wobbleport: --screenshot needs a window, and no display" },
    };

    [Theory]
    [MemberData(nameof(StoppedBeforeStart))]
    public void What_the_program_cannot_use_stops_it_with_one_line_and_code_2(string what, string[] args, string variable, string expected)
    {
        string folder = Directory.CreateTempSubdirectory("wobble-cli").FullName;
        try
        {
            string file = Path.Combine(folder, "a-file");
            File.WriteAllText(file, "not a folder");
            var environment = new Dictionary<string, string>();
            // The DISPLAY row blanks both the X and the Wayland variable, so the case also holds
            // on a desktop with a running display. Any other named variable is pointed at the
            // plain file.
            if (variable == "DISPLAY") { environment["DISPLAY"] = ""; environment["WAYLAND_DISPLAY"] = ""; }
            else if (variable.Length > 0) environment[variable] = file;
            var (code, errors) = Run(folder, environment, args.Select(a => a == "FILE" ? file : a).ToArray());
            Assert.True(code == 2, $"{what}: exit {code}, {string.Join(" | ", errors)}");
            string line = Assert.Single(errors);
            // Only the start is compared, since the row about the missing display gives just the
            // beginning of its message.
            Assert.StartsWith(expected.Replace("FILE", file, StringComparison.Ordinal), line);
            // The relative name shot.png resolves against the child's working directory, which is
            // this folder.
            Assert.False(File.Exists(Path.Combine(folder, "shot.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A null expectation means the line is accepted. The rejected rows cover the switch without
    /// the bot, both sides of the range (0 and 367), a missing value, reported as '', and a clash
    /// with --level.
    /// </summary>
    [Theory]
    [InlineData("--autoplay Colors --fake-days 7", null)]
    [InlineData("--autoplay Tunnel --fake-days 366 --levels 3 --headless", null)]
    [InlineData("--fake-days 7", "--fake-days goes with --autoplay")]
    [InlineData("--autoplay Colors --fake-days 0", "--fake-days needs a number of days from 1 to 366, not '0'")]
    [InlineData("--autoplay Colors --fake-days 367", "--fake-days needs a number of days from 1 to 366, not '367'")]
    [InlineData("--autoplay Colors --fake-days", "--fake-days needs a number of days from 1 to 366, not ''")]
    [InlineData("--autoplay Colors --fake-days 7 --level 3", "--fake-days plays from the kid's own levels without a window: leave out --level and --screenshot")]
    public void Fake_days_go_with_the_bot(string line, string? expected)
    {
        var options = Wobbleport.Desktop.Options.Parse(line.Split(' '), out string? error);
        Assert.Equal(expected, error);
        if (expected == null) Assert.True(options!.FakeDays is 7 or 366);
    }

    /// <summary>
    /// Each row puts something that is not a regular file where the program wants to write: a pipe
    /// under the data file's name, or a directory under its .tmp name.
    /// </summary>
    [Theory]
    [InlineData("named pipe", "DataFile.xml")]
    [InlineData("directory", "DataFile.xml.tmp")]
    public void A_run_that_could_not_keep_the_progress_ends_with_an_error(string kind, string name)
    {
        string folder = Directory.CreateTempSubdirectory("wobble-cli").FullName;
        try
        {
            string data = Path.Combine(folder, "user");
            Directory.CreateDirectory(data);
            // When MakeOddThing returns false the test ends here, without starting the program.
            if (!HostileFilesTests.MakeOddThing(kind, Path.Combine(data, name))) return;
            // Run has already pointed the data variable at another folder, so the obstacle in
            // "user" is met only if --data-dir takes precedence.
            var (code, errors) = Run(folder, new(), "--headless", "--mode", "Colors", "--frames", "30", "--data-dir", data);
            // Code 1 tells a run that started and lost its progress from one refused at the start,
            // which gives 2.
            Assert.True(code == 1, $"exit {code}, {string.Join(" | ", errors)}");
            Assert.Contains(errors, l => l.StartsWith("Wobbleport: the progress of this run could not be kept", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
