using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Shapes;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

/// <summary>
/// The real game scene in the headless host at the game's 30 frames per second, with the account in a temp folder and
/// the shipped assets; or, with <paramref name="levels"/>, an assets folder of its own whose level lists are the given
/// ones (the other shipped folders linked in). Levels are played by putting each open hole's shape on it (machines
/// replaced by changing the shape directly), or through the real touch router with <see cref="Drag"/>. With a
/// <paramref name="seed"/> the random generator starts from it, so the same inputs play the same run; the screen is
/// 1280 x 720 unless <paramref name="width"/> and <paramref name="height"/> say otherwise.
/// </summary>
sealed class GameSceneRun : IDisposable
{
    public const float FrameTime = 1f / 30f;

    /// <summary>The layout every scene test gets unless it asks for another seed, so that a failure replays.</summary>
    public const int DefaultSeed = 1;

    readonly TempDataFolder folder;
    readonly string? ownAssets;
    public readonly HeadlessHost Host;

    public GameSceneRun(GameModes mode = GameModes.Colors, int? startLevel = null, Dictionary<string, string>? levels = null, Action? beforeLoad = null, int? seed = null, bool touchscreen = false, int width = 1280, int height = 720)
    {
        folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        if (levels != null)
        {
            ownAssets = Directory.CreateTempSubdirectory("wobble-levels").FullName;
            var shipped = AppPaths.AssetsPath;
            // The shipped files, as links (folders are made for real, so deleting the copy never reaches the originals).
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(shipped, file);
                if (relative.StartsWith("levels", StringComparison.Ordinal)) continue;
                var target = Path.Combine(ownAssets, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.CreateSymbolicLink(target, file);
            }
            Directory.CreateDirectory(Path.Combine(ownAssets, "levels"));
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "levels"))) File.Copy(file, Path.Combine(ownAssets, "levels", Path.GetFileName(file)));
            foreach (var (name, json) in levels) File.WriteAllText(Path.Combine(ownAssets, "levels", name + ".json"), json);
            AppPaths.UseAssetsDirectory(ownAssets);
        }
        Host = new HeadlessHost(width, height, FrameTime, touchscreen, seed ?? DefaultSeed);
        TranslationManager.Instance.SetLanguage("en", false);
        SceneCatalog.RegisterAll();
        beforeLoad?.Invoke();
        ShapeAndColorGameManager.RequestedStartLevel = startLevel;
        if (mode != GameModes.Practice) CommonSceneManager.LoadGameScene(mode);
        Host.Step();
    }

    public ShapeAndColorGameManager Manager => ShapeAndColorGameManager.Instance!;

    public int Level => Manager.currentLevel;

    /// <summary>Lets the shapes of the level land.</summary>
    public void Settle()
    {
        Assert.True(Host.StepUntil(() => Manager.currentLevelShapes.All(s => s.OnGround || !s.SceneObject.ActiveInHierarchy || s.placedInCorrectHole), 300));
    }

    /// <summary>The shape meant for a hole: one of its form and colour, else a distractor, else any free shape.</summary>
    public Shape ShapeFor(ObjectiveHole hole)
    {
        var free = Manager.currentLevelShapes.Where(s => s.SceneObject.ActiveInHierarchy && !s.placedInCorrectHole && s.OnGround).ToList();
        var taken = Manager.currentLevelHoles.Where(h => h != hole && !h.holeCompleted).ToList();
        return free.FirstOrDefault(s => s.shape == hole.shape && s.color == hole.color)
            ?? free.FirstOrDefault(s => !taken.Any(h => h.shape == s.shape && h.color == s.color))
            ?? free.First();
    }

    /// <summary>Makes the shape fit the hole (what the level's machines would do), puts it on the hole and waits for the drop.</summary>
    public void Fill(ObjectiveHole hole, Shape? shape = null)
    {
        shape ??= ShapeFor(hole);
        if (shape.shape != hole.shape) Manager.shapeFactory!.ModifyCurrentShape(shape, hole.shape, shape.Transform.Position);
        if (shape.color != hole.color) shape.SetShapeColor(hole.color, shape.Transform.Position);
        Assert.True(Host.StepUntil(() => !shape.changingShape && !shape.changingColor, 120));
        var p = shape.Transform.Position;
        var h = hole.Transform.Position;
        shape.Transform.Position = new Vector3(h.X, p.Y, h.Z);
        Assert.True(Host.StepUntil(() => shape.placedInCorrectHole, 60), $"{shape.color} {shape.shape} did not drop into the {hole.color} {hole.shape} hole");
    }

    /// <summary>Fills every hole of the level and waits until the next level can be played.</summary>
    public void CompleteLevel()
    {
        Settle();
        int level = Level;
        var manager = Manager;
        foreach (var hole in manager.currentLevelHoles.ToList())
            if (!hole.holeCompleted) Fill(hole);
        Assert.True(manager.levelCompletionCalled);
        WaitForNextLevel(manager, level);
    }

    /// <summary>
    /// Steps until the transition after <paramref name="level"/> is over (in this scene run or a reloaded one). A reward
    /// book that opens on the way is finished the way its minigame would: a minigame completes, the final scene ends
    /// the mode (unless <paramref name="finishRewards"/> is false, when the book stays open and this returns).
    /// </summary>
    public void WaitForNextLevel(ShapeAndColorGameManager manager, int level, bool finishRewards = true)
    {
        bool Done() => !manager.IsAlive() || (!manager.TransitionRunning && manager.currentLevel != level) || SceneManager.ActiveScene?.Name != CommonSceneManager.GameScene;
        Assert.True(Host.StepUntil(() => Done() || manager.GetMinigameStatus(), 600));
        if (!Done() && manager.GetMinigameStatus())
        {
            if (!finishRewards) return;
            var book = (Wobbleport.Minigames.RewardBookManager)manager.rewardBookManager!;
            if (book.currentMinigame == book.evangelionEndingButWithPenguins) manager.CompleteGameCategory();
            else manager.CompleteMinigameSequence();
            Assert.True(Host.StepUntil(Done, 600));
        }
        Host.Step();
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Drags a shape with the mouse through the touch router to a point on the ground, at a finger's pace.</summary>
    public void Drag(Shape shape, Vector3 to, bool release = true)
    {
        var from = shape.Transform.Position;
        Host.MouseDown(Screen(from));
        Host.Step();
        Assert.True(shape.IsPressed);
        int steps = Math.Max(4, (int)(Vector3.Distance(from, to) / 0.25f));
        for (int i = 1; i <= steps && !shape.placedInCorrectHole; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)steps) with { Y = from.Y };
            Host.MouseMove(Screen(p));
            Host.Step();
        }
        Host.StepUntil(() => shape.placedInCorrectHole || !shape.OnGround, 30);
        if (release)
        {
            Host.MouseUp(Screen(to));
            Host.Step();
        }
    }

    public void Dispose()
    {
        ShapeAndColorGameManager.RequestedStartLevel = null;
        Host.Dispose();
        folder.Dispose();
        if (ownAssets != null)
        {
            AppPaths.ResetAssetsDirectory();
            try { Directory.Delete(ownAssets, recursive: true); } catch (IOException) { }
        }
    }
}
