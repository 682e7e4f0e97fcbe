using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Minigames;

namespace Wobbleport.Shell;

/// <summary>
/// Plays the reward book's minigames the way a child would, through the real input (the mouse, seen by the scene's
/// touch router through the book's camera): it drags each fish onto a penguin that is still awake, taps the penguin
/// ready to slide, and taps the picture of an animated scene or of the final scene. Call <see cref="Step"/> once
/// before each frame; it does nothing while no book is open.
/// </summary>
public sealed class MinigamePlayer
{
    /// <summary>How fast the finger moves over the book, in book units per second.</summary>
    public const float FingerSpeed = 7f;
    public const float TapSeconds = 0.12f;

    readonly RewardBookManager book;
    readonly float startDelay;
    AbstractMinigameController? playing;
    float openedAt, waitUntil;
    bool pressed;
    Vector3 finger, target;
    FeedingFish? fish;
    PenguinTouch? penguin;
    float releaseAt = -1f;
    int taps;

    /// <summary>Minigames (and final scenes) this player has played until the book closed.</summary>
    public int Played { get; private set; }

    public MinigamePlayer(RewardBookManager book, float startDelay = 1.6f)
    {
        this.book = book;
        this.startDelay = startDelay;
    }

    /// <summary>True while the player holds the pointer.</summary>
    public bool Pressed => pressed;

    public void Step()
    {
        var current = book.minigameIsActive && !book.Closing ? book.currentMinigame : null;
        if (current != playing)
        {
            if (playing != null && current == null) Played++;
            Release();
            playing = current;
            openedAt = Time.Now;
            waitUntil = openedAt + startDelay;
            fish = null;
            penguin = null;
            taps = 0;
        }
        if (playing == null || Time.Now < waitUntil) return;
        switch (playing)
        {
            case FeedingMinigameController feeding: Feed(feeding); break;
            case SlideMinigameController slide: TapOnce(slide.slidingPenguin?.Transform.Position + new Vector3(0f, 0.9f, 0f)); break;
            default: TapOnce(PictureCentre()); break;
        }
    }

    // ------------------------------------------------------------------ feeding

    void Feed(FeedingMinigameController feeding)
    {
        if (fish == null)
        {
            if (pressed) { Release(); return; }
            penguin = FirstAwake(feeding);
            fish = penguin != null ? FirstFish(feeding) : null;
            if (fish == null || penguin == null) return;
            finger = fish.Transform.Position;
            target = penguin.Transform.Position + new Vector3(0f, 1.0f, 0f);
            Press(finger);
            return;
        }
        if (!fish.SceneObject.ActiveInHierarchy || penguin == null || penguin.isInFoodComa)
        {
            // Eaten (or its penguin fell asleep meanwhile): the next one.
            Release();
            fish = null;
            waitUntil = Time.Now + 0.45f;
            return;
        }
        if (!fish.IsPressed && pressed && Time.Now > waitUntil + 0.3f)
        {
            // The fish did not take the finger: let go and try again.
            Release();
            fish = null;
            waitUntil = Time.Now + 0.3f;
            return;
        }
        var step = target - finger;
        float d = step.Length();
        float move = FingerSpeed * Time.DeltaTime;
        if (d > move) finger += step / d * move;
        else
        {
            finger = target;
            if (releaseAt < 0f) releaseAt = Time.Now + 0.25f;
            else if (Time.Now >= releaseAt) { Release(); releaseAt = -1f; return; }
        }
        MoveTo(finger);
    }

    static PenguinTouch? FirstAwake(FeedingMinigameController f)
    {
        foreach (var p in new[] { f.penguinOne, f.penguinTwo, f.penguinThree })
            if (p != null && !p.isInFoodComa) return p;
        return null;
    }

    static FeedingFish? FirstFish(FeedingMinigameController f)
    {
        for (int i = 0; i < f.allFish.Length; i++)
            if (f.allFish[i].SceneObject.ActiveInHierarchy) return f.allFish[i];
        return null;
    }

    // ------------------------------------------------------------------ taps

    void TapOnce(Vector3? at)
    {
        if (at == null) return;
        if (pressed)
        {
            if (Time.Now >= releaseAt) { Release(); waitUntil = Time.Now + 1.5f; }
            return;
        }
        // One tap starts the scene; another one later if it did not.
        if (taps >= 3) return;
        taps++;
        Press(at.Value);
        releaseAt = Time.Now + TapSeconds;
    }

    Vector3 PictureCentre()
    {
        var spread = book.rewardMinigameBook?.Transform;
        return spread != null ? spread.Position + new Vector3(1.2f, -1.5f, 0f) : Vector3.Zero;
    }

    // ------------------------------------------------------------------ the pointer

    void Press(Vector3 world)
    {
        MoveTo(world);
        InputFeed.MouseButton(true);
        pressed = true;
    }

    void MoveTo(Vector3 world)
    {
        var camera = book.bookCamera;
        if (camera == null) return;
        var s = camera.WorldToScreenPoint(world);
        InputFeed.MouseMove(new Vector2(Math.Clamp(s.X, 1f, Screen.Width - 1f), Math.Clamp(s.Y, 1f, Screen.Height - 1f)));
    }

    /// <summary>Lets go of the pointer (if held).</summary>
    public void Release()
    {
        if (!pressed) return;
        InputFeed.MouseButton(false);
        pressed = false;
    }
}
