using System.Text;
using System.Text.RegularExpressions;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Accounts;

public class TokenTests
{
    const string Token = "4f1c2e9a-session-TOKEN-7781";

    static string FileText() => Encoding.Unicode.GetString(File.ReadAllBytes(ConstantPath.PATH_USER_DATA)[2..]);

    static string StoredToken() => Regex.Match(FileText(), "<Token>(.*)</Token>").Groups[1].Value;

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
        Assert.Equal(32, new FileInfo(keyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        AccountManager.Reset();
        am = AccountManager.Instance;
        Assert.True(am.IsConnected());
        Assert.Equal(Token, am.TokenAccount());
        Assert.Equal("parent@mail.test", am.GetEmailAccount());
        AssertNoTokenAnywhere();
    }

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

    [Theory]
    [InlineData("wp1:!!!not base64!!!")]
    [InlineData("wp1:AAAA")]
    [InlineData("wp1:")]
    public void Damaged_protected_token_reads_as_logged_out(string stored)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(ConstantPath.PATH_USER_DATA, $"<UserAccount><Token>{stored}</Token><LaunchCount>2</LaunchCount></UserAccount>");
        var am = AccountManager.Instance;
        Assert.False(am.IsConnected());
        Assert.Equal(3, am.user!.launchCount);
    }

    [Fact]
    public void Key_file_opened_to_others_is_closed_again_and_a_damaged_key_is_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempDataFolder();
        var am = AccountManager.Instance;
        am.InitializeAccount("p@mail.test", Token);
        string keyFile = Path.Combine(folder.Data, "token.key");
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        AccountManager.Reset();
        Assert.Equal(Token, AccountManager.Instance.TokenAccount());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        File.WriteAllBytes(keyFile, new byte[5]);
        AccountManager.Reset();
        am = AccountManager.Instance; // the old token cannot be opened; the launch save makes no key (no token)
        Assert.False(am.IsConnected());
        am.InitializeAccount("p@mail.test", Token);
        Assert.Equal(32, new FileInfo(keyFile).Length);
        AccountManager.Reset();
        Assert.Equal(Token, AccountManager.Instance.TokenAccount());
        Assert.True(Log.Contains("token key file is damaged", LogLevel.Warning));
    }
}
