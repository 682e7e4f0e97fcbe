/*
 * Checks how the session token is kept on disk: protected in the user file under a key held in
 * token.key, and never in clear in that file or the log. The tests share one pattern: open a
 * TempDataFolder, log in or plant files by hand, call AccountManager.Reset to drop the account
 * from memory, then read Instance again so that the result must come from disk. Where the token
 * cannot be opened, the expected outcome is a logged-out account that keeps its other data, plus a
 * warning.
 */
using System.Text;
using System.Text.RegularExpressions;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Accounts;

public class TokenTests
{
    const string Token = "4f1c2e9a-session-TOKEN-7781";

    /// <summary>
    /// The user file is little-endian UTF-16 with a byte order mark. GetString does not strip the
    /// mark, so its two bytes are cut off first.
    /// </summary>
    static string FileText() => Encoding.Unicode.GetString(File.ReadAllBytes(ConstantPath.PATH_USER_DATA)[2..]);

    /// <summary>
    /// Gives an empty string when there is no Token element, so a StartsWith check on it fails
    /// instead of throwing.
    /// </summary>
    static string StoredToken() => Regex.Match(FileText(), "<Token>(.*)</Token>").Groups[1].Value;

    /// <summary>
    /// Decodes the file both ways because a token written as UTF-8 would not show up in the UTF-16
    /// text, nor the reverse. The log is searched too, so call this after the steps that might
    /// write to it.
    /// </summary>
    static void AssertNoTokenAnywhere()
    {
        byte[] bytes = File.ReadAllBytes(ConstantPath.PATH_USER_DATA);
        Assert.DoesNotContain(Token, FileText());
        Assert.DoesNotContain(Token, Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(Token));
    }

    [Fact]
    public void User_file_after_log_in_holds_no_token_in_clear()
    {
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.InitializeAccount("parent@mail.test", Token);
        am.CreateLocalKid(null, null);

        Assert.StartsWith("wp1:", StoredToken());
        AssertNoTokenAnywhere();
        string keyFile = Path.Combine(folder.Data, "token.key");
        // A key is 32 bytes long; the tests below treat a file of another length as damaged.
        Assert.Equal(32, new FileInfo(keyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // Without the reset the assertions would only see the account still in memory. After it,
        // the token has to be read from the user file and opened with the stored key.
        AccountManager.Reset();
        am = AccountManager.Instance;
        Assert.True(am.IsConnected());
        Assert.Equal(Token, am.TokenAccount());
        Assert.Equal("parent@mail.test", am.GetEmailAccount());
        AssertNoTokenAnywhere();
    }

    /// <summary>
    /// Migration happens through an ordinary save. The file is planted with a clear token and a
    /// count of 5; creating the instance accepts the token, raises the count to 6 and writes the
    /// file back, now with the protected form.
    /// </summary>
    [Fact]
    public void Plain_token_of_an_older_file_is_accepted_and_protected_at_the_next_save()
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(ConstantPath.PATH_USER_DATA,
            $"<?xml version=\"1.0\" encoding=\"utf-16\"?><UserAccount><Email>p@mail.test</Email><Token>{Token}</Token><Kids><Kid><Firstname>Kid</Firstname></Kid></Kids><LaunchCount>5</LaunchCount></UserAccount>",
            new UnicodeEncoding(false, true));
        var am = AccountManager.Instance; // the launch is counted and saved
        Assert.Equal(Token, am.TokenAccount());
        Assert.Equal(6, am.user!.launchCount);
        Assert.StartsWith("wp1:", StoredToken());
        AssertNoTokenAnywhere();
    }

    /// <summary>
    /// The planted key has the right length, so it is taken as a key that does not match, not as a
    /// damaged file. Only the token is lost: the e-mail survives, and the user file is not set
    /// aside as unreadable.
    /// </summary>
    [Fact]
    public void Token_protected_on_another_device_reads_as_logged_out()
    {
        using var folder = new TempDataFolder();
        AccountManager.Instance.InitializeAccount("p@mail.test", Token);
        string keyFile = Path.Combine(folder.Data, "token.key");
        File.WriteAllBytes(keyFile, new byte[32]); // another key
        AccountManager.Reset();

        var am = AccountManager.Instance;
        Assert.False(am.IsConnected());
        Assert.Equal("p@mail.test", am.GetEmailAccount());
        Assert.True(Log.Contains("cannot be opened on this device", LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(folder.Data, "*.unreadable*"));
    }

    [Fact]
    public void Two_protections_of_the_same_token_differ_and_both_open()
    {
        using var folder = new TempDataFolder();
        string first = TokenProtection.Protect(Token)!, second = TokenProtection.Protect(Token)!;
        // A nonce used twice under one key would give the same text (and lay the key stream bare).
        Assert.NotEqual(first, second);
        Assert.Equal(Token, TokenProtection.Unprotect(first));
        Assert.Equal(Token, TokenProtection.Unprotect(second));
    }

    /// <summary>
    /// 28 bytes are just a nonce and a tag with no content between them; 40 bytes leave 12 bytes of
    /// content, which no key used here has sealed.
    /// </summary>
    static readonly string Blob28 = "wp1:" + Convert.ToBase64String(new byte[28]), Blob40 = "wp1:" + Convert.ToBase64String(new byte[40]);

    /// <summary>
    /// Pairs the five stored values with the key file absent and present, ten rows in all, because
    /// opening can fail either for want of a key or on the value itself.
    /// </summary>
    public static TheoryData<string, bool> DamagedValues()
    {
        var rows = new TheoryData<string, bool>();
        // Not Base64; shorter than a nonce and a tag; empty; a nonce and a tag around nothing; a value of another key.
        foreach (var stored in new[] { "wp1:!!!not base64!!!", "wp1:AAAA", "wp1:", Blob28, Blob40 })
            foreach (bool keyPresent in new[] { false, true })
                rows.Add(stored, keyPresent);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Damaged_protected_token_reads_as_logged_out(string stored, bool keyPresent)
    {
        using var folder = new TempDataFolder();
        string keyFile = Path.Combine(folder.Data, "token.key");
        // Called only for its side effect: protecting any text creates token.key in this folder.
        if (keyPresent) TokenProtection.Protect("another token");
        File.WriteAllText(ConstantPath.PATH_USER_DATA, $"<UserAccount><Token>{stored}</Token><LaunchCount>2</LaunchCount></UserAccount>");
        var am = AccountManager.Instance;
        Assert.False(am.IsConnected());
        // The count going from 2 to 3 shows that the rest of the file was still read although its
        // token was refused.
        Assert.Equal(3, am.user!.launchCount);
        Assert.True(Log.Contains("cannot be opened on this device", LogLevel.Warning));
        Assert.Equal(keyPresent, File.Exists(keyFile)); // reading never makes a key
    }

    /// <summary>
    /// Here saving, not loading, is the first step to meet the bad key. With no user file there is
    /// no stored token to open, so the five-byte key goes unnoticed until the log-in has to protect
    /// one.
    /// </summary>
    [Fact]
    public void A_damaged_key_met_first_by_the_save_at_log_in_is_replaced_and_the_token_kept()
    {
        using var folder = new TempDataFolder();
        string keyFile = Path.Combine(folder.Data, "token.key");
        File.WriteAllBytes(keyFile, new byte[5]);
        var am = AccountManager.Instance; // no user file yet: nothing to open
        am.InitializeAccount("p@mail.test", Token);
        Assert.StartsWith("wp1:", StoredToken());
        Assert.Equal(32, new FileInfo(keyFile).Length);
        Assert.True(Log.Contains("the token key file is damaged; a new key is made", LogLevel.Warning));
        AccountManager.Reset();
        Assert.Equal(Token, AccountManager.Instance.TokenAccount());
    }

    /// <summary>
    /// The key follows the current data directory, even when another folder's key has already been
    /// used in this process. A value made in one folder gives null in the other, and opens again
    /// once the path is switched back.
    /// </summary>
    [Fact]
    public void A_moved_config_folder_has_a_key_of_its_own()
    {
        using var folder = new TempDataFolder();
        string other = Directory.CreateTempSubdirectory("wobble-config").FullName;
        try
        {
            string here = TokenProtection.Protect(Token)!; // this folder's key, now remembered
            AppPaths.UseDataDirectory(other);
            string there = TokenProtection.Protect(Token)!;
            Assert.Equal(32, new FileInfo(Path.Combine(other, "token.key")).Length);
            Assert.Equal(Token, TokenProtection.Unprotect(there));
            Assert.Null(TokenProtection.Unprotect(here));
            AppPaths.UseDataDirectory(folder.Data);
            Assert.Equal(Token, TokenProtection.Unprotect(here));
            Assert.Null(TokenProtection.Unprotect(there));
        }
        finally
        {
            // The path goes back before the second folder is deleted, also after a failed
            // assertion, so that later steps do not resolve into a removed directory.
            AppPaths.UseDataDirectory(folder.Data);
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// The odd object stands either at token.key itself or at token.key.tmp, the temporary name
    /// used while a key is made. Where MakeOddThing returns false, the case ends without checks.
    /// </summary>
    [Theory]
    [InlineData("named pipe", false)]
    [InlineData("directory", false)]
    [InlineData("device", false)]
    [InlineData("named pipe", true)]
    [InlineData("directory", true)]
    [InlineData("device", true)]
    public void Something_else_in_the_key_files_place_never_blocks_and_the_token_is_never_kept_in_clear(string kind, bool temporary)
    {
        using var folder = new TempDataFolder();
        string keyFile = Path.Combine(folder.Data, "token.key");
        if (!HostileFilesTests.MakeOddThing(kind, temporary ? keyFile + ".tmp" : keyFile)) return;
        // Opening a named pipe with nobody at the other end can wait forever, so log-in and reload
        // run under a time limit.
        var am = HostileFilesTests.WithinAMinute(() =>
        {
            AccountManager.Instance.InitializeAccount("p@mail.test", Token);
            AccountManager.Reset();
            return AccountManager.Instance;
        }, "the log-in");
        AssertNoTokenAnywhere();
        if (temporary && kind != "directory")
        {
            // A stale temporary file is removed, never opened: the key is made and the token kept.
            Assert.Equal(Token, am.TokenAccount());
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        else
        {
            Assert.False(am.IsConnected());
            Assert.Equal("p@mail.test", am.GetEmailAccount());
            Assert.True(Log.Contains("the session token cannot be protected on this device", LogLevel.Warning));
            // The line names what is in the key's place (or what stopped the key being made beside it).
            string why = temporary ? "the token key file cannot be used (IOException)" : $"the token key file is a {kind}, not a file";
            Assert.True(Log.Contains(why, LogLevel.Warning), string.Join(" | ", Log.Lines().Select(l => l.Text)));
            Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(temporary ? keyFile + ".tmp" : keyFile)); // left alone
        }
    }

    [Fact]
    public void Key_file_opened_to_others_is_closed_again_and_a_damaged_key_is_replaced()
    {
        // Unix file modes are not supported on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.InitializeAccount("p@mail.test", Token);
        string keyFile = Path.Combine(folder.Data, "token.key");
        // Opened to others beside its owner, or to others instead of its owner.
        foreach (var mode in new[] { UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, UnixFileMode.GroupRead | UnixFileMode.OtherRead })
        {
            File.SetUnixFileMode(keyFile, mode);
            AccountManager.Reset();
            Assert.Equal(Token, AccountManager.Instance.TokenAccount());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        File.WriteAllBytes(keyFile, new byte[5]);
        AccountManager.Reset();
        am = AccountManager.Instance; // the old token cannot be opened; the launch save makes no key (no token)
        Assert.False(am.IsConnected());
        // Logging in again is what replaces the five-byte key, since only now is there a token to
        // protect.
        am.InitializeAccount("p@mail.test", Token);
        Assert.Equal(32, new FileInfo(keyFile).Length);
        AccountManager.Reset();
        Assert.Equal(Token, AccountManager.Instance.TokenAccount());
        Assert.True(Log.Contains("token key file is damaged", LogLevel.Warning));
    }
}
