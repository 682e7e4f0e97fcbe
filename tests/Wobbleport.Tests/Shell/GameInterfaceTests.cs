/*
 * Drives the game scene's interface through GameSceneRun: the ways back to the menu, the language
 * toggle and its flags, the tutorial arrow, and the menu's mode buttons. Tests send input to the
 * run's host or act on scene objects directly, then step frames before reading the result, because
 * pointer and key input takes effect only as frames run. Language, accounts and the active scene
 * are reached through shared static state, so each test that needs a scene builds its own run and
 * disposes it at the end.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Tests.Game;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class GameInterfaceTests
{
    [Fact]
    public void The_back_key_goes_to_the_menu_without_saving_and_the_leave_button_saves_first()
    {
        using (var run = new GameSceneRun(GameModes.Colors))
        {
            var file = AccountManager.Instance.user; // the record exists; note the file's time
            string path = Path.Combine(AppPaths.PersistentDataPath, "DataFile.xml");
            var before = File.GetLastWriteTimeUtc(path);
            // The pause separates the file times: a save made in the same clock tick as the
            // earlier write could leave an equal stamp and pass unnoticed.
            Thread.Sleep(20);
            run.Host.PressKey(Key.Escape);
            run.Host.Step(3);
            Assert.Equal(CommonSceneManager.MainMenuScene, SceneManager.ActiveScene!.Name);
            Assert.Equal(before, File.GetLastWriteTimeUtc(path));
            Assert.NotNull(file);
        }
        using (var run = new GameSceneRun(GameModes.Shapes))
        {
            string path = Path.Combine(AppPaths.PersistentDataPath, "DataFile.xml");
            var before = File.GetLastWriteTimeUtc(path);
            Thread.Sleep(20);
            var leave = SceneObject.Find("LeaveButton")!;
            Assert.True(leave.GetComponent<Button>()!.RectTransform.TryGetScreenRect(out var rect));
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            // Screen Y grows upward here, so a middle above 520 in the 720-high window is within
            // 200 of the top.
            Assert.True(centre.X < 200 && centre.Y > 720 - 200); // top left, big
            run.Host.MouseDown(centre);
            run.Host.Step();
            run.Host.MouseUp(centre);
            run.Host.Step(3);
            Assert.Equal(CommonSceneManager.MainMenuScene, SceneManager.ActiveScene!.Name);
            // The later stamp shows that leaving by the button wrote the data file, where the back
            // key left it untouched.
            Assert.True(File.GetLastWriteTimeUtc(path) > before);
        }
    }

    /// <summary>
    /// Gives the button's middle in the screen coordinates the host's mouse calls take; a button
    /// that isn't laid out fails the test here instead of yielding a meaningless point.
    /// </summary>
    static Vector2 CentreOf(Button button)
    {
        Assert.True(button.RectTransform.TryGetScreenRect(out var rect));
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_counts_also_right_after_a_flag_tap()
    {
        // A touchpad tap, or a click during a slow frame: the window hands over the press and its release at once.
        using var run = new GameSceneRun(GameModes.Colors);
        var toggler = SceneObject.FindObjectOfType<LangueToggler>()!;
        var flag = CentreOf(toggler.SceneObject.GetComponent<Button>()!);
        var home = CentreOf(SceneObject.Find("LeaveButton")!.GetComponent<Button>()!);
        string before = TranslationManager.Instance.GetLanguageCode();

        for (int tap = 1; tap <= 3; tap++)
        {
            run.Host.MouseDown(flag);
            run.Host.MouseUp(flag);
            run.Host.Step(2); // the press is seen in one frame, its release in the next: each tap toggles once
            // Odd taps leave the other language and even taps restore the first: changed, back,
            // changed. A tap that was lost or counted twice would break the pattern.
            Assert.Equal(tap % 2 == 1, TranslationManager.Instance.GetLanguageCode() != before);
        }
        // The home button right after the last flag tap (whose frame reloaded the spoken names), the same way.
        run.Host.MouseDown(home);
        run.Host.MouseUp(home);
        run.Host.Step(3);
        Assert.Equal(CommonSceneManager.MainMenuScene, SceneManager.ActiveScene!.Name);
    }

    /// <summary>
    /// The flag belongs to the language a tap would switch to: the secondary one while the main one
    /// is current, otherwise the main one. With "en" current and "de" main that is German, 7; with
    /// "de" current it is English, 0. In the last row the target "xx" has no flag, which gives -1.
    /// </summary>
    [Theory]
    [InlineData("en", "en", "fr", 1)]
    [InlineData("fr", "en", "fr", 0)]
    [InlineData("en", "de", "en", 7)]
    [InlineData("de", "de", "en", 0)]
    [InlineData("en", "zh", "en", 17)]
    [InlineData("en", "ja", "en", 20)]
    [InlineData("en", "ko", "en", 19)]
    [InlineData("en", "sv", "en", 15)]
    [InlineData("en", "tr", "en", 9)]
    [InlineData("en", "pt", "en", 4)]
    [InlineData("en", "xx", "en", -1)]
    public void The_toggle_shows_the_flag_of_the_language_a_tap_leads_to(string current, string main, string secondary, int flag)
        => Assert.Equal(flag, LangueToggler.FlagIndex(current, main, secondary));

    [Fact]
    public void On_a_German_device_the_toggle_switches_between_German_and_English_and_shows_the_other_flag()
    {
        // The country and language are set in beforeLoad so that they are in place when the
        // scene's toggler picks its pair.
        using var run = new GameSceneRun(GameModes.Colors, beforeLoad: () =>
        {
            StoredSettings.SetString(TranslationManager.CountryKey, "de");
            TranslationManager.Instance.SetLanguage("en", false);
        });
        var toggler = SceneObject.FindObjectOfType<LangueToggler>()!;
        var flags = FlagPictures.All();
        Assert.Equal(("de", "en"), (toggler.mainLanguage, toggler.secondaryLanguage));
        Assert.Equal(7, toggler.ShownFlag);
        Assert.Same(flags[7], toggler.currentLanguageImage!.Sprite);

        // This switch goes through the button and the later one calls ToggleLanguage directly;
        // both must update the language and the flag together.
        toggler.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal("de", TranslationManager.Instance.GetLanguageCode());
        Assert.Equal(0, toggler.ShownFlag);
        Assert.Same(flags[0], toggler.currentLanguageImage.Sprite);
        // The spoken names follow the language.
        run.Host.Step();
        Assert.Equal("de", Wobbleport.Audio.AudioDispatcher.Instance!.LoadedLanguage);

        toggler.ToggleLanguage();
        Assert.Equal("en", TranslationManager.Instance.GetLanguageCode());
        Assert.Equal(7, toggler.ShownFlag);
    }

    [Fact]
    public void The_21_flags_are_round_pictures_drawn_by_code()
    {
        var flags = FlagPictures.All();
        Assert.Equal(LangueToggler.FlagCount, flags.Length);
        Assert.Equal(flags.Length, flags.Distinct().Count());
        foreach (var f in flags)
        {
            var tex = f.Texture;
            Assert.NotNull(tex.Pixels);
            int size = tex.Width;
            // Pixels hold four bytes each, row by row, with alpha last: in a picture 64 wide, the
            // middle (32, 32) has its alpha at (32 * 64 + 32) * 4 + 3 = 8323.
            byte Alpha(int x, int y) => tex.Pixels![(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));                  // transparent corner
            Assert.Equal(255, Alpha(size / 2, size / 2));  // solid middle
        }
        // The English flag carries the union's blue; the French one its three bands.
        static (byte r, byte g, byte b) At(Sprite s, float u, float v)
        {
            // u and v are fractions of the picture and must stay below 1, since u = 1 would index
            // past the row's end. The width also scales v, so the picture is taken to be square.
            int size = s.Texture.Width, x = (int)(u * size), y = (int)(v * size), o = (y * size + x) * 4;
            var p = s.Texture.Pixels!;
            return (p[o], p[o + 1], p[o + 2]);
        }
        var uk = At(flags[0], 0.2f, 0.66f);
        Assert.True(uk.b > uk.r && uk.b > 60);
        // The samples sit just inside the outer thirds: 0.3 is left of the first border at 0.33,
        // and 0.7 is right of the second at 0.67.
        Assert.True(At(flags[1], 0.3f, 0.5f).b > 120 && At(flags[1], 0.7f, 0.5f).r > 180);
    }

    [Fact]
    public void The_tutorial_arrow_floats_toward_the_machine_fades_near_it_and_hides_off_the_ground()
    {
        using var run = new GameSceneRun(GameModes.Colors, startLevel: 9);
        run.CompleteLevel();
        var tutorial = run.Manager.machineTutorialManager!;
        var arrow = tutorial.currentHelpArrow!.GetComponent<HelpingArrow>()!;
        var shape = tutorial.tutorialShape!;
        var machine = tutorial.tutorialMachine!;
        run.Settle();
        // Take the shape well away from the machine.
        var far = machine.Transform.Position + new Vector3(0, 0, machine.Transform.Position.Z > run.Manager.groundBounds.Center.Z ? -5f : 5f);
        shape.Transform.Position = far with { Y = shape.Transform.Position.Y };
        float lastAlpha = 0;
        for (int i = 0; i < 20; i++)
        {
            run.Host.Step();
            var d = arrow.Transform.Position - shape.Transform.Position;
            // The arrow's distance from the shape may vary between 1.7 and 1.9 as it floats, with
            // 0.02 of tolerance.
            Assert.InRange(d.Length(), 1.7f - 0.02f, 1.9f + 0.02f);
            var toMachine = Vector3.Normalize(machine.Transform.Position - shape.Transform.Position);
            // A dot product above 0.99 keeps the arrow within about 8 degrees of the line from
            // shape to machine.
            Assert.True(Vector3.Dot(Vector3.Normalize(d), toMachine) > 0.99f);
            lastAlpha = arrow.Alpha;
        }
        Assert.Equal(1f, lastAlpha, 3);
        Assert.Equal(1f, arrow.arrowMaterial!.GetFloat(HelpingArrow.AlphaValue), 3);

        // Within 2.75 of the machine it is gone; half way between, half seen.
        var m = machine.Transform.Position;
        // Flattened to the ground plane, so that 3.25 below is a horizontal distance while the
        // shape keeps its own height.
        var dir = Vector3.Normalize((shape.Transform.Position - m) with { Y = 0 });
        shape.Transform.Position = (m + dir * 3.25f) with { Y = shape.Transform.Position.Y };
        // Without this, speed left from before the move could carry the shape on during the step.
        shape.Body!.Velocity = Vector3.Zero;
        run.Host.Step();
        // Measured after the step and including any height difference, so the expected alpha
        // follows the real distance: exactly 3.25 gives 0.5, while a height difference of 0.5
        // makes it about 3.29 and 0.54.
        float dist = Vector3.Distance(m, shape.Transform.Position);
        Assert.Equal(Math.Clamp(dist - 2.75f, 0f, 1f), arrow.Alpha, 2);
        // The shadow fades along with the arrow at a fifth of its alpha: 0.5 gives 0.1.
        Assert.Equal(0.2f * arrow.Alpha, arrow.arrowShadowRenderer!.Color.A, 2);

        shape.UnfreezeHeight();
        run.Host.Step();
        // A hidden arrow is parked at the world origin with zero alpha, even though the shape is
        // still within the fading range.
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);
        Assert.Equal(0f, arrow.Alpha);
    }

    [Fact]
    public void The_menu_opens_each_mode_with_its_round_button()
    {
        using var run = new GameSceneRun(GameModes.Colors);
        CommonSceneManager.LoadMainMenu();
        run.Host.Step(2);
        // Each pass must begin in the menu, where the mode's button can be found, so the loop
        // returns there after checking the scene and mode.
        foreach (var mode in MainMenuScene.Modes)
        {
            var button = SceneObject.Find($"{mode}Button")!.GetComponent<Button>()!;
            button.Click();
            run.Host.Step(2);
            Assert.Equal(CommonSceneManager.GameScene, SceneManager.ActiveScene!.Name);
            Assert.Equal(mode, run.Manager.currentGameMode);
            CommonSceneManager.LoadMainMenu();
            run.Host.Step(2);
        }
        // Checked once at the end, so an error logged in any of the passes fails the test.
        Assert.Equal(0, Log.ErrorCount);
    }
}
