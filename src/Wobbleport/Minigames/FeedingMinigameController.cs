using Wobbleport.Engine;
using Wobbleport.Game;

namespace Wobbleport.Minigames;

/// <summary>
/// Three hungry penguins and a few fish: the child drags each fish onto a penguin, which eats it and falls asleep.
/// When all three sleep the book closes. Touching a penguin that is still awake makes it snap its beak.
/// </summary>
public sealed class FeedingMinigameController : AbstractMinigameController
{
    public PenguinTouch? penguinOne, penguinTwo, penguinThree;
    public FeedingFish[] allFish = Array.Empty<FeedingFish>();
    /// <summary>Where each fish waits at the start (one point per fish).</summary>
    public Transform[] allFishInitialTransform = Array.Empty<Transform>();

    bool linked;

    protected override void OnCreated() => Link();

    protected override void OnStart() => Link();

    void Link()
    {
        if (linked) return;
        linked = true;
        penguinOne?.SetMinigameController(this);
        penguinTwo?.SetMinigameController(this);
        penguinThree?.SetMinigameController(this);
        minigameMusicSource ??= GetComponentInParent<AudioSource>();
    }

    /// <summary>Wakes the penguins that slept, puts every fish back at its place and plays the music.</summary>
    public override void InitializeMinigame()
    {
        Link();
        Wake(penguinOne);
        Wake(penguinTwo);
        Wake(penguinThree);
        for (int i = 0; i < allFish.Length; i++)
        {
            var fish = allFish[i];
            if (!fish.IsAlive()) continue;
            fish.SceneObject.SetActive(true);
            fish.ResetFish();
            if (i < allFishInitialTransform.Length && allFishInitialTransform[i] != null)
                fish.Transform.Position = allFishInitialTransform[i].Position;
        }
        minigameMusicSource?.Play();
    }

    static void Wake(PenguinTouch? penguin)
    {
        if (penguin == null) return;
        penguin.UnlockPenguin();
        if (!penguin.isInFoodComa) return;
        penguin.isInFoodComa = false;
        penguin.DeactivateSleepingParticles();
        penguin.OpenMouthShortly();
    }

    public override void PenguinTouched(PenguinTouch touchedPenguin)
    {
        if (!touchedPenguin.isInFoodComa) touchedPenguin.OpenMouthShortly();
    }

    /// <summary>A penguin ate: when all three sleep, the book closes.</summary>
    public override void PenguinEvent(PenguinTouch eventPenguin)
    {
        if (AllAsleep) ShapeAndColorGameManager.Instance?.rewardBookManager?.CloseBook();
    }

    public bool AllAsleep => Asleep(penguinOne) && Asleep(penguinTwo) && Asleep(penguinThree);

    static bool Asleep(PenguinTouch? p) => p == null || p.isInFoodComa;
}
