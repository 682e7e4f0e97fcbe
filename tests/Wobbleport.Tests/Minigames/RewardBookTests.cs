using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Minigames;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Minigames;

/// <summary>The reward book in the real game scene: when it opens, what it holds while open, how it closes.</summary>
public class RewardBookTests
{
    static int SavedLevel(GameModes mode) => AccountManager.Instance.CurrentKid!.state.GetCurrentLevel(mode);

    static void Interval(int levels) => AccountManager.Instance.user!.levelsBetweenRewards = levels;

    [Fact]
    public void After_the_seventh_level_the_book_opens_on_a_minigame_and_the_loop_waits_until_a_second_into_its_closing()
    {
        using var b = new BookRun(GameModes.Colors, startLevel: 5);
        var run = b.Run;
        var manager = run.Manager;
        var book = b.Book;
        var touch = book.sceneMultiTouchManager!;
        // The sixth level leads straight on.
        run.CompleteLevel();
        Assert.Equal(6, manager.currentLevel);
        Assert.Equal(0, book.BooksOpened);

        // The seventh: touches go off as soon as its last hole is filled, the book opens once the dive is over.
        run.Settle();
        foreach (var hole in manager.currentLevelHoles.ToList()) run.Fill(hole);
        Assert.True(touch.touchesDisabled);
        Assert.False(book.MinigameIsActive);
        Assert.True(run.Host.StepUntil(() => book.MinigameIsActive, 200));
        Assert.False(manager.currentLerpTime < manager.cameraLevelMovementTime);
        Assert.Equal(1, book.BooksOpened);
        Assert.True(book.rewardMinigameBook!.ActiveSelf);
        Assert.Contains(book.currentMinigame, book.minigameControllers);
        Assert.True(book.currentMinigame!.SceneObject.ActiveInHierarchy);
        Assert.Same(book.bookCamera, touch.currentCamera);
        Assert.False(touch.touchesDisabled);
        Assert.Contains(Log.Lines(), l => l.Text == RewardBookManager.OpenedLine);

        // While it is open the loop waits, and an exploding shape's time stands still.
        run.Host.StepSeconds(3f);
        Assert.True(manager.TransitionRunning);
        Assert.Equal(6, manager.currentLevel);
        Assert.True(manager.GetMinigameStatus());
        // The shape that fell through the last hole has landed on the next ground.
        var shape = manager.LastCorrectFallenShape!;
        Assert.True(run.Host.StepUntil(() => shape.OnGround, 200));
        shape.exploding = true;
        shape.explosionCounter = 1f;
        run.Host.StepSeconds(0.5f);
        Assert.Equal(1f, shape.explosionCounter);

        // Closed: the touches go back to the game at once, but for a second the loop and the timers still wait.
        manager.CompleteMinigameSequence();
        Assert.Same(manager.mainCamera, touch.currentCamera);
        float closedAt = Time.Now;
        run.Host.StepSeconds(RewardBookManager.ResumeAfter - 0.1f);
        Assert.True(manager.GetMinigameStatus());
        Assert.Equal(6, manager.currentLevel);
        Assert.Equal(1f, shape.explosionCounter);
        Assert.True(run.Host.StepUntil(() => manager.currentLevel == 7, 10));
        Assert.InRange(Time.Now - closedAt, RewardBookManager.ResumeAfter, RewardBookManager.ResumeAfter + 0.2f);
        Assert.Equal(7, SavedLevel(GameModes.Colors));
        // The loop plays on while the book is still visibly closing; three seconds later it is put away.
        Assert.True(book.rewardMinigameBook.ActiveSelf);
        run.Host.StepSeconds(RewardBookManager.PutAwayAfter + 0.1f);
        Assert.False(book.rewardMinigameBook.ActiveSelf);
        Assert.False(book.MinigameIsActive);
        Assert.Contains(Log.Lines(), l => l.Text == RewardBookManager.ClosedLine);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(0.5f)]                                // before the loop was to resume
    [InlineData(RewardBookManager.ResumeAfter + 0.5f)] // while the music fades
    public void A_book_opened_again_while_it_closes_stays_open_and_its_music_plays_on(float reopenAfter)
    {
        using var b = new BookRun();
        var book = b.Book;
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        book.CloseBook();
        b.Host.StepSeconds(reopenAfter);
        Assert.True(book.Closing);
        Assert.Equal(reopenAfter > RewardBookManager.ResumeAfter, feeding.MusicFading);

        var slide = b.Open(b.Minigame<SlideMinigameController>(), 0.1f);
        Assert.False(book.Closing);
        Assert.False(feeding.MusicFading);
        // What the first closing had left to do never comes: the loop keeps waiting, the book stays out, the music plays.
        b.Host.StepSeconds(RewardBookManager.ResumeAfter + RewardBookManager.PutAwayAfter + 1f);
        Assert.True(book.MinigameIsActive);
        Assert.True(book.rewardMinigameBook!.ActiveSelf);
        Assert.True(slide.SceneObject.ActiveInHierarchy);
        Assert.False(slide.MusicFading);
        Assert.True(slide.minigameMusicSource!.IsPlaying);
        Assert.Equal(1f, slide.minigameMusicSource.Volume);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Practice_never_opens_the_book_even_with_a_minigame_every_two_levels()
    {
        using var run = new GameSceneRun(GameModes.Practice, beforeLoad: () =>
        {
            Interval(2);
            CommonSceneManager.LoadPracticeGameScene(ShapeType.Star);
        });
        var book = SceneObject.FindObjectOfType<RewardBookManager>()!;
        for (int level = 0; level < 3; level++) run.CompleteLevel();
        Assert.Equal(3, run.Level);
        Assert.Equal(0, book.BooksOpened + book.FinalScenesOpened);
        Assert.False(book.sceneMultiTouchManager!.touchesDisabled);
    }

    [Fact]
    public void Two_minigames_alternate_strictly()
    {
        using var b = new BookRun();
        var book = b.Book;
        book.minigameControllers = new AbstractMinigameController[] { b.Minigame<FeedingMinigameController>(), b.Minigame<SlideMinigameController>() };
        var played = new List<AbstractMinigameController>();
        for (int i = 0; i < 8; i++)
        {
            book.OpenBook();
            played.Add(book.currentMinigame!);
            b.Host.Step(2);
            book.CloseBook();
            b.Host.StepSeconds(1.1f);
        }
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        Assert.Equal(2, played.Distinct().Count());
    }

    const string TwoLevels = """
        { "levelList": [
          { "levelName": "First", "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] },
          { "levelName": "Second", "shapeList": [ { "shape": "Square", "colors": ["Blue"] } ] } ] }
        """;

    [Fact]
    public void With_minigames_off_only_the_final_scene_opens_and_when_it_ends_the_mode_starts_again_at_level_0()
    {
        using var b = new BookRun(GameModes.Colors, levels: new() { ["Colors"] = TwoLevels }, beforeLoad: () => Interval(16));
        var run = b.Run;
        var book = b.Book;
        // Minigames are off: the first-minigame hint is gone from the start.
        Assert.Null(book.firstMinigamePressIndicator);
        var manager = run.Manager;
        run.CompleteLevel();
        Assert.Equal(1, manager.currentLevel);
        Assert.Equal(0, book.BooksOpened);

        run.Settle();
        foreach (var hole in manager.currentLevelHoles.ToList()) run.Fill(hole);
        Assert.True(run.Host.StepUntil(() => book.MinigameIsActive, 200));
        var final = Assert.IsType<FinalPenguinsController>(book.currentMinigame);
        Assert.Same(book.evangelionEndingButWithPenguins, final);
        Assert.Equal(-1, book.lastMinigame);
        // It waits for a touch, then the penguins celebrate and the scene ends by itself.
        run.Host.StepSeconds(6f);
        Assert.True(final.minigameInitialized);
        b.Tap(book.rewardMinigameBook!.Transform.Position);
        Assert.False(final.minigameInitialized);
        Assert.True(run.Host.StepUntil(() => !manager.IsAlive(), 400));
        run.Host.Step(2);
        var again = run.Manager;
        Assert.Equal(0, again.currentLevel);
        Assert.Equal(0, SavedLevel(GameModes.Colors));
        Assert.NotEmpty(again.currentLevelHoles);
        Assert.Equal(0, Log.ErrorCount);
    }
}
