using System.Diagnostics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// Save and load of a user record with 20 kids, each with full progress (three modes, both trackers, a picture),
/// while logged in (the token is protected at every save); memory over 10,000 saves.
/// With "--save-loop=FOLDER" it instead saves a changing record into FOLDER forever: the crash test kills it.
/// </summary>
public static class StorageBench
{
    public const string SaveLoopOption = "--save-loop=";

    public static void Run()
    {
        string? loopFolder = Environment.GetCommandLineArgs().FirstOrDefault(a => a.StartsWith(SaveLoopOption, StringComparison.Ordinal))?[SaveLoopOption.Length..];
        if (loopFolder != null) { SaveLoop(loopFolder); return; }

        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            var am = AccountManager.Instance;
            am.InitializeAccount("parent@mail.test", "bench-session-token-0123456789");
            am.user!.kids = Kids(20);
            am.user.currentKid = am.user.kids[0];
            am.SaveUserData();
            long size = new FileInfo(ConstantPath.PATH_USER_DATA).Length;
            Console.WriteLine($"user file with 20 kids: {size / 1024.0:0.0} KiB");

            for (int i = 0; i < 50; i++) { am.SaveUserData(); am.LoadUserData(); }
            var (saveMs, saveBytes) = Measure.Repeat(1000, am.SaveUserData);
            Measure.Report("save (serialise, protect the token, write .tmp, flush to disk, rename)", saveMs, saveBytes);
            var (loadMs, loadBytes) = Measure.Repeat(1000, am.LoadUserData);
            Measure.Report("load (read, parse, open the token, re-link the current kid)", loadMs, loadBytes);
            if (am.user.kids!.Count != 20 || am.TokenAccount() == null) throw new InvalidOperationException("the record did not load back");

            // Memory over 10,000 saves: the managed heap after a full collection, sampled every 1,000 saves.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long start = GC.GetTotalMemory(forceFullCollection: true);
            long startWorkingSet = Process.GetCurrentProcess().WorkingSet64;
            var samples = new List<long>();
            for (int i = 1; i <= 10_000; i++)
            {
                am.SaveUserData();
                if (i % 1000 == 0) samples.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
            long workingSet = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine($"10,000 saves: managed heap {start / 1024} KiB before, {string.Join(" ", samples.Select(s => s / 1024))} KiB every 1,000 saves " +
                              $"(growth {(samples[^1] - start) / 1024.0:0.0} KiB); working set {startWorkingSet / (1024 * 1024)} -> {workingSet / (1024 * 1024)} MiB");
        }
        finally
        {
            AccountManager.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>20 kids with every mode played and every counter set.</summary>
    public static List<KidData> Kids(int count)
    {
        var kids = new List<KidData>();
        for (int i = 0; i < count; i++)
        {
            var kid = new KidData { id = $"5f2a{i:0000}", firstname = i == 0 ? "Kid" : $"Kid {i + 1}", gender = i % 2 == 0 ? "girl" : "boy" };
            kid.pictureUrl = $"https://pictures.wobbleport.example/kids/{kid.id}.png";
            kid.pictureName = MD5Hasher.Hash(kid.pictureUrl) + ".png";
            var s = kid.state;
            s.totalTime = (uint)(3600 + 97 * i);
            s.lastSessionTime = (uint)(300 + i);
            s.lastSessionDate = DateTime.Now.AddDays(-i);
            s.InitGameStateModes();
            s.colorModeState!.currentLevel = 10 + i; s.colorModeState.progress = 20 + i;
            s.shapeModeState!.currentLevel = 11 + i; s.shapeModeState.progress = 21 + i;
            s.tunnelModeState!.currentLevel = 12 + i; s.tunnelModeState.progress = 22 + i;
            s.colorMasteryTracker = Enumerable.Range(0, EnumHelper.ShapeColorCount).Select(c => 5 + c + i).ToArray();
            s.shapeMasteryTracker = Enumerable.Range(0, EnumHelper.ShapeTypeCount).Select(c => 7 + c + i).ToArray();
            kid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
            kids.Add(kid);
        }
        return kids;
    }

    // Saves forever through the account manager: save n holds 1 + n % 20 kids and records n in
    // nbTimesEnteredDashboard, so any file that loads tells whether it is whole. Prints "ready" after the first save.
    // Ends when its standard input closes, so a child whose test died does not go on saving.
    static void SaveLoop(string folder)
    {
        new Thread(() =>
        {
            try { while (Console.In.ReadLine() != null) { } }
            catch (IOException) { }
            Environment.Exit(0);
        })
        { IsBackground = true }.Start();
        AppPaths.UseDataDirectory(folder);
        var am = AccountManager.Instance;
        var kids = Kids(20);
        long n = am.user!.nbTimesEnteredDashboard;
        for (bool first = true; ; first = false)
        {
            n++;
            lock (AccountManager.UserLock)
            {
                am.user.nbTimesEnteredDashboard = (int)(n % int.MaxValue);
                am.user.kids = kids.GetRange(0, 1 + am.user.nbTimesEnteredDashboard % 20);
                am.user.currentKid = kids[0];
                am.SaveUserData();
            }
            if (first) { Console.WriteLine("ready"); Console.Out.Flush(); }
        }
    }
}
