using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Minigames;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Minigames;

/// <summary>The real game scene with its reward book, and a finger (the mouse) that plays in the book through the touch router.</summary>
sealed class BookRun : IDisposable
{
    public readonly GameSceneRun Run;

    public BookRun(GameModes mode = GameModes.Colors, int? startLevel = null, Dictionary<string, string>? levels = null, Action? beforeLoad = null)
    {
        Run = new GameSceneRun(mode, startLevel, levels, beforeLoad);
        Assert.True(Book.EnsureBuilt());
    }

    public HeadlessHost Host => Run.Host;
    public RewardBookManager Book => SceneObject.FindObjectOfType<RewardBookManager>()!;

    public T Minigame<T>() where T : AbstractMinigameController => Book.minigameControllers.OfType<T>().Single();

    /// <summary>Opens the book on a minigame and lets its opening play.</summary>
    public T Open<T>(T minigame, float seconds = 1.6f) where T : AbstractMinigameController
    {
        Book.OpenOn(minigame);
        Host.StepSeconds(seconds);
        return minigame;
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Book.bookCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A short tap of the mouse at a point of the book.</summary>
    public void Tap(Vector3 world, int frames = 3)
    {
        Host.MouseDown(Screen(world));
        Host.Step(frames);
        Host.MouseUp(Screen(world));
        Host.Step();
    }

    /// <summary>Picks something up at <paramref name="from"/>, carries it to <paramref name="to"/> at a finger's pace, and lets go there.</summary>
    public void Drag(Vector3 from, Vector3 to, bool release = true)
    {
        Host.MouseDown(Screen(from));
        Host.Step();
        int steps = Math.Max(4, (int)(Vector3.Distance(from, to) / 0.2f));
        for (int i = 1; i <= steps; i++)
        {
            Host.MouseMove(Screen(Vector3.Lerp(from, to, i / (float)steps)));
            Host.Step();
        }
        Host.Step(2);
        if (release)
        {
            Host.MouseUp(Screen(to));
            Host.Step();
        }
    }

    public static Vector3 BodyOf(PenguinTouch penguin) => penguin.Transform.Position + new Vector3(0f, 1.0f, 0f);

    public void Dispose() => Run.Dispose();
}
