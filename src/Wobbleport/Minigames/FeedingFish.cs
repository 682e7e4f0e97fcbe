using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Minigames;

/// <summary>
/// A fish of the feeding minigame: the child picks it up and it hangs from the finger; over a penguin that is still
/// awake, that penguin opens its beak wide; let go there, the penguin eats it and falls asleep. A fish held over two
/// penguins at once belongs to the first one it reached. Let go anywhere else, the fish stays where it fell.
/// </summary>
public sealed class FeedingFish : MultiTouchObject
{
    public const string HangingFlag = "IsHanging";

    public bool inDrag;
    public Vector3 posOnTouchDown, posOnTouchUp, decalDrag;
    public Animator? animator;
    /// <summary>The penguin the fish is over, if any.</summary>
    public PenguinTouch? currentPenguin;

    public bool InDrag
    {
        get => inDrag;
        set
        {
            inDrag = value;
            if (!value) return;
            var finger = WorldPosition;
            posOnTouchDown = finger;
            posOnTouchUp = Vector3.Zero;
            decalDrag = Transform.Position - finger;
        }
    }

    protected override void OnCreated() => animator ??= GetComponent<Animator>();

    protected override void OnStart() => animator ??= GetComponent<Animator>();

    /// <summary>Back to waiting: not held, over no penguin.</summary>
    public void ResetFish()
    {
        CancelTouch();
        inDrag = false;
        currentPenguin = null;
        animator?.SetBool(HangingFlag, false);
    }

    public override void OnTouchDown()
    {
        InDrag = true;
        animator?.SetBool(HangingFlag, true);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (inDrag) Transform.Position = WorldPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (currentPenguin == null)
        {
            var penguin = other.SceneObject.GetComponentInParent<PenguinTouch>();
            if (penguin != null && !penguin.isInFoodComa) currentPenguin = penguin;
        }
        currentPenguin?.HungryHungry();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var penguin = other.SceneObject.GetComponentInParent<PenguinTouch>();
        if (penguin == null || penguin != currentPenguin) return;
        penguin.NotHungryHungry();
        currentPenguin = null;
    }

    public override void OnTouchUp()
    {
        inDrag = false;
        posOnTouchUp = WorldPosition;
        animator?.SetBool(HangingFlag, false);
        var penguin = currentPenguin;
        if (penguin == null) return;
        penguin.isInFoodComa = true;
        penguin.Idle();
        penguin.FallAsleep();
        // Eaten: it belongs to no penguin any more (the fish is switched off, so it hears no trigger exit).
        currentPenguin = null;
        penguin.linkedMinigameController?.PenguinEvent(penguin);
        SceneObject.SetActive(false);
    }
}
