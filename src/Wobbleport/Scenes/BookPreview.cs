using Wobbleport.Engine;
using Wobbleport.Minigames;
using Wobbleport.Shell;

namespace Wobbleport.Scenes;

/// <summary>
/// Opens the reward book over the game scene on one of its minigames shortly after the scene starts, so that each one
/// can be looked at (and its pictures checked) directly: the scenes "Book.Feeding", "Book.Slide", "Book.FishJump",
/// "Book.Final", and "Book" (a minigame drawn as the game does). With <see cref="SelfPlay"/> (pictures taken by the
/// desktop app) the minigame plays itself through the real input; otherwise it waits for the mouse or fingers.
/// </summary>
public sealed class BookPreview : Behaviour
{
    public const string Prefix = "Book";
    public static readonly string[] Minigames = { "Feeding", "Slide", "FishJump", "Final" };

    /// <summary>Whether the previews play their minigame themselves.</summary>
    public static bool SelfPlay;

    public string minigame = "";
    public float openAfter = 0.5f;

    bool opened;
    MinigamePlayer? player;

    /// <summary>The scene names of the previews.</summary>
    public static IEnumerable<string> SceneNames => Minigames.Select(m => Prefix + "." + m).Prepend(Prefix);

    protected override void OnUpdate()
    {
        if (!opened && Time.SinceSceneLoad >= openAfter) Open();
        player?.Step();
    }

    void Open()
    {
        opened = true;
        var book = SceneObject.FindObjectOfType<RewardBookManager>();
        if (book == null || !book.EnsureBuilt()) return;
        AbstractMinigameController? chosen = minigame switch
        {
            "Feeding" => book.minigameControllers.OfType<FeedingMinigameController>().FirstOrDefault(),
            "Slide" => book.minigameControllers.OfType<SlideMinigameController>().FirstOrDefault(),
            "FishJump" => book.minigameControllers.OfType<AnimatedMinigameController>().FirstOrDefault(),
            "Final" => book.evangelionEndingButWithPenguins,
            _ => null,
        };
        book.sceneMultiTouchManager?.DisableAllTouches();
        if (chosen != null) book.OpenOn(chosen);
        else book.OpenBook();
        if (SelfPlay) player = new MinigamePlayer(book, startDelay: 1.6f);
    }
}
