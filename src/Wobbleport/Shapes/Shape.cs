using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// The toy a child plays with: a wooden piece of one form and one colour lying on the ground. It follows a
/// finger (as a <see cref="DraggableObject"/>), lands with a bounce, slides with a sound and a trail, falls
/// into a hole of its form that it comes close to, and counts (a correct drop) or pops back (a wrong colour).
/// Some shapes drive themselves along the ground, some burst after a while on the ground and come back.
/// This file holds the behaviour; <c>Shape.Appearance.cs</c> the form and colour changes, the explosion and the trail.
/// </summary>
public sealed partial class Shape : DraggableObject
{
    public const string ShapeTag = "Shape";
    public const string MachineTag = "Machine";
    public const string BounceTrigger = "Bounce";
    public const string TrailWithParticlesTag = "TrailWithParticles";
    /// <summary>
    /// How far above its initial position a shape comes back: well below the game camera (14 above the ground),
    /// so that the returning piece never fills the view; it drops onto its place from there.
    /// </summary>
    public const float RespawnHeight = 2.5f;
    /// <summary>A returning piece grows from this scale to its own over <see cref="RespawnGrowTime"/>.</summary>
    public const float RespawnStartScale = 0.3f;
    public const float RespawnGrowTime = 0.35f;
    /// <summary>Seconds a shape dropped into a hole of the wrong colour waits before it comes back.</summary>
    public const float WrongHoleRespawnDelay = 0.5f;
    public const float RecenterTime = 0.2f;
    /// <summary>Velocity kept each frame (at the tuned 30 fps; the same share per second at any frame rate) by a shape lying free on the ground.</summary>
    public const float GroundFriction = 0.975f;
    public const float HardCollisionSpeed = 6f;
    public const float CollisionVolumeDivisor = 30f;
    public const float SlidingVolumePerSpeed = 0.01f;
    public const float TrailParticlesPerSpeed = 10f;
    public const float MovingSpeed = 4f;
    public const float DiagonalSpeed = 2f;
    /// <summary>How high a held piece's mesh lifts above its body, how much larger it grows, and how fast.</summary>
    public const float LiftHeight = 0.32f;
    public const float LiftScale = 1.07f;
    public const float LiftTime = 0.12f;
    /// <summary>Let go, the piece comes down in this time and settles with a small squash.</summary>
    public const float SettleTime = 0.09f;
    public static readonly Vector3 SettleSquash = new(1.1f, 0.8f, 1.1f);

    public ShapeType shape;
    public ShapeColor color;
    public bool moving;
    public bool exploding;
    public AudioSource? dragAudioSource;
    public MeshFilter? shapeMeshFilter;
    public MeshRenderer? shapeMeshRenderer;
    public MeshFilter? previousShapeMeshFilter;
    public MeshRenderer? previousShapeMeshRenderer;
    public Animator? shapeAnimationController;
    public MeshCollider? shapeCollider;
    public BoxCollider? shapeBoxBounds;
    public Vector3 initialPosition;
    public readonly List<ObjectiveHole> collidingHoles = new(4);
    bool onGround;
    public bool touchingOtherShape;
    public float explosionCounter;
    public bool movingBackward;
    public bool placedInCorrectHole;
    public MovingShapeDirection movementDirection;
    public SceneObject? starCompoundColliders;
    public SceneObject? heartCompoundColliders;
    public ParticleEmitter? explosionShapePulse;
    public ParticleEmitter? bounceEffect;
    public ParticleEmitter? morphEffect;
    /// <summary>The warm light around the piece while a tap has selected it.</summary>
    public ParticleEmitter? selectionGlow;
    public bool changingColor;
    public bool stopChangingColor;
    public bool changingShape;
    public bool stopChangingShape;
    public GroundTypes shapeTrailType;
    public SceneObject? shapesTrail;
    public ParticleEmitter? trailParticles;

    // Holes examined this frame (a copy of collidingHoles without repeats), reused every frame.
    readonly List<ObjectiveHole> holesToCheck = new(4);
    // The empty object a shape falling into a hole hangs from while it is centred over the hole (made once, reused).
    SceneObject? recenteringParent;
    bool lifted;

    public bool OnGround => onGround;

    protected override void OnCreated()
    {
        base.OnCreated();
        shapeCollider ??= GetComponent<MeshCollider>();
        // Made with the piece, not when it is first put down in play.
        settleBack = SettleBack;
    }

    protected override void OnStart() => initialPosition = Transform.Position;

    // ------------------------------------------------------------------ placement

    /// <summary>Places the shape for the level being played: on the collision layer, at rest on its new spot.</summary>
    public void SetNewInitialPosition(Vector3 point)
    {
        SetToCollisionlLayer();
        initialPosition = point;
        Transform.Position = point;
        explosionCounter = 0f;
        placedInCorrectHole = false;
        SetPulseActive(false);
        if (moving) movementDirection = (MovingShapeDirection)Rng.Range(0, 4);
        UnfreezeHeight();
        var material = shapeMeshRenderer?.Material;
        material?.SetVector(GameMaterials.ContactPoint, new Vector4(point, 0f));
    }

    /// <summary>Makes the shape carried over from the finished level respawn where it is now.</summary>
    public void SpecialNewInitialPosition(Vector3 point)
    {
        initialPosition = point;
        explosionCounter = 0f;
        placedInCorrectHole = false;
        if (exploding)
        {
            if (explosionShapePulse != null) explosionShapePulse.StartColor = ShapeColorHelper.Colors[color];
        }
        else SetPulseActive(false);
        if (moving) movementDirection = (MovingShapeDirection)Rng.Range(0, 4);
        EnableTrail();
    }

    /// <summary>Back above the initial position, falling onto its place.</summary>
    public void Respawn()
    {
        LevelLoop.Current?.ShapeRespawning(SceneObject);
        EndDrag();
        SetPulseActive(false);
        collidingHoles.Clear();
        if (rigidBody != null) rigidBody.Velocity = Vector3.Zero;
        SetToCollisionlLayer();
        UnfreezeHeight();
        Transform.Position = initialPosition + new Vector3(0f, RespawnHeight, 0f);
        explosionCounter = 0f;
        shapeMeshRenderer?.Material?.SetFloat(GameMaterials.AlphaMask, 1f);
        // It pops in small and grows to its size as it drops: a gentle return, never a flash of colour.
        if (shapeMeshFilter != null)
        {
            var mesh = shapeMeshFilter.SceneObject;
            Tween.Stop(mesh);
            lifted = false;
            mesh.Transform.LocalPosition = Vector3.Zero;
            mesh.Transform.LocalScale = new Vector3(RespawnStartScale);
            Tween.ScaleTo(mesh, Vector3.One, RespawnGrowTime, Ease.EaseOutBack);
        }
    }

    // ------------------------------------------------------------------ layers and height

    /// <summary>Puts an object and, depth first, its descendants on a layer, leaving out the box-bounds object and its subtree.</summary>
    public void SetLayerRecursively(SceneObject? target, int layer)
    {
        if (!target.IsAlive()) return;
        if (shapeBoxBounds != null && target == shapeBoxBounds.SceneObject) return;
        target!.Layer = layer;
        var t = target.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).SceneObject, layer);
    }

    public void SetToCollisionlLayer() => SetLayerRecursively(SceneObject, GameLayers.Collision);

    public void SetToFreefalllLayer() => SetLayerRecursively(SceneObject, GameLayers.FreeFall);

    /// <summary>Resting: the height and every rotation frozen, the trail on.</summary>
    public void FreezeHeight()
    {
        if (rigidBody != null) rigidBody.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        EnableTrail();
        onGround = true;
    }

    /// <summary>Falling: only the rotations frozen.</summary>
    public void UnfreezeHeight()
    {
        if (rigidBody != null) rigidBody.Constraints = RigidbodyConstraints.FreezeRotation;
        onGround = false;
    }

    public void ForceImpulse(Vector3 velocity)
    {
        if (rigidBody != null) rigidBody.Velocity = velocity;
    }

    public void LockWithDelay(float delay) => CallLater(nameof(Lock), delay);

    public void UnlockWithDelay(float delay) => CallLater(nameof(Unlock), delay);

    void Lock() => IsLock = true;

    void Unlock() => IsLock = false;

    // ------------------------------------------------------------------ touches

    public override void OnTouchDown()
    {
        if (moving && !onGround && !inDrag && rigidBody != null) rigidBody.Velocity = Vector3.Zero;
        if (onGround || touchingOtherShape)
        {
            // A finger on a piece sent by a tap takes it over.
            StopTapTravel();
            InDrag = true;
        }
    }

    public override void OnTouchUp()
    {
        inDrag = false;
        posOnTouchUp = WorldPosition;
    }

    /// <summary>Ends a running drag (the finger may stay down; the shape no longer follows it), and a tap's selection or travel.</summary>
    void EndDrag()
    {
        inDrag = false;
        posOnTouchUp = WorldPosition;
        StopTapTravel();
        EndTapSelection();
    }

    // ------------------------------------------------------------------ tap-to-move

    bool tapHeld;

    /// <summary>Large targets: a finger may take the piece from this far outside its outline (see the touch router's reach).</summary>
    protected override bool ReachableFromAround => true;

    /// <summary>The distance from a point of the piece's plane to its outline (0 inside); +∞ while it cannot be picked up.</summary>
    public override float DistanceOutside(Vector3 point)
    {
        if (placedInCorrectHole || changingShape || SceneObject.Layer == GameLayers.FreeFall) return float.PositiveInfinity;
        var local = Transform.InverseTransformPoint(point);
        // Outlines are drawn with u along the object's z and v along its x.
        var q = new Vector2(local.Z, local.X);
        var outline = ShapeMeshes.Outline(shape);
        return Polygon2D.Contains(outline, q) ? 0f : Polygon2D.EdgeDistance(outline, q);
    }

    /// <summary>A piece lying on the ground may be picked up by a tap.</summary>
    public override bool CanBeTapSelected => onGround && !placedInCorrectHole && !changingShape && !MinigameActive() && SceneObject.Layer == GameLayers.Collision;

    /// <summary>Selected, the piece lifts and glows, and waits where it is for the tap that sends it.</summary>
    public override void OnTapSelected()
    {
        tapHeld = true;
        SetGlow(1f);
    }

    /// <summary>Put down (or arrived): it lands where it is, as a released piece does.</summary>
    public override void OnTapDeselected()
    {
        tapHeld = false;
        StopTapTravel();
        SetGlow(0f);
    }

    /// <summary>A tap on a place sends the selected piece there, steered as a drag would steer it (round a hole it must not drop into).</summary>
    public override void OnTapPlace(Vector3 screenPoint)
    {
        if (!tapHeld) return;
        var target = WorldPointAt(screenPoint);
        target.Y = Transform.Position.Y;
        SendTo(target, WayRound(Transform.Position, target));
    }

    /// <summary>Centre to centre, how near a hole of its form a piece drops in.</summary>
    public static readonly float DropReach = MathF.Sqrt(GameLogicConstants.ShapeToHoleDistance);
    /// <summary>How far (centre to centre) a piece sent by a tap keeps from a hole it must not drop into: the drop reach and room for its curve.</summary>
    public static readonly float TapHoleBerth = DropReach + 0.3f;

    /// <summary>
    /// A finger dragging a piece chooses its way; a tap only chooses the place, and the straight way there may cross a
    /// hole of the piece's form that it would not complete (filled already, or of another colour), which would take it
    /// on the way and send it back to its start. Such a way goes by a point beside the hole: the nearest of a ring of
    /// points round the first hole in the way from which both legs keep their berth of every such hole, that the
    /// screen shows and that the piece can reach inside the walls (short of a point past a wall, the piece slides along
    /// the wall and turns for its place where it comes near the point, across the hole). Null when the way is clear (or
    /// no point serves). A hole at the tapped place itself is no obstacle: the child sent the piece there.
    /// </summary>
    public Vector3? WayRound(Vector3 from, Vector3 to)
    {
        var loop = LevelLoop.Current;
        var holes = loop?.Holes;
        var camera = Camera.Main;
        if (holes == null || camera == null) return null;
        bool walled = loop!.TryGetPlayField(out float minX, out float maxX, out float minZ, out float maxZ);
        float half = shapeCollider != null ? MathF.Max(shapeCollider.Bounds.Extents.X, shapeCollider.Bounds.Extents.Z) : 0.5f;
        ObjectiveHole? first = null;
        float firstAt = float.MaxValue;
        for (int i = 0; i < holes.Count; i++)
        {
            var hole = holes[i];
            if (!InTheWay(hole, to) || !Crosses(from, to, hole)) continue;
            float along = AlongTo(from, to, hole.Transform.Position, out _);
            if (along < firstAt)
            {
                first = hole;
                firstAt = along;
            }
        }
        if (first == null) return null;
        var centre = first.Transform.Position;
        Vector3? best = null;
        float bestLength = float.MaxValue;
        foreach (float radius in stackalloc[] { 1.6f, 2.2f })
        {
            for (int k = 0; k < 16; k++)
            {
                float angle = k * MathF.Tau / 16f;
                var point = new Vector3(centre.X + MathF.Cos(angle) * TapHoleBerth * radius, from.Y, centre.Z + MathF.Sin(angle) * TapHoleBerth * radius);
                float length = Flat(point - from) + Flat(to - point);
                if (length >= bestLength || !LegClear(holes, from, point, to) || !LegClear(holes, point, to, to)) continue;
                var seen = camera.WorldToViewportPoint(point);
                if (seen.X < 0.08f || seen.X > 0.92f || seen.Y < 0.08f || seen.Y > 0.92f) continue;
                if (walled && (point.X < minX + half || point.X > maxX - half || point.Z < minZ + half || point.Z > maxZ - half)) continue;
                best = point;
                bestLength = length;
            }
            if (best != null) return best;
        }
        return null;
    }

    // A hole of the piece's form it would not complete, other than one at the place it is sent to.
    bool InTheWay(ObjectiveHole hole, Vector3 to)
    {
        if (!hole.IsAlive() || !hole.SceneObject.ActiveInHierarchy || hole.shape != shape) return false;
        if (!hole.holeCompleted && hole.color == color) return false;
        var h = hole.Transform.Position;
        return Flat(h - to) >= DropReach;
    }

    bool LegClear(IReadOnlyList<ObjectiveHole> holes, Vector3 a, Vector3 b, Vector3 to)
    {
        for (int i = 0; i < holes.Count; i++)
            if (InTheWay(holes[i], to) && Crosses(a, b, holes[i])) return false;
        return true;
    }

    // The way from a to b comes within the berth of the hole (or, starting within it, nearer than it starts).
    static bool Crosses(Vector3 a, Vector3 b, ObjectiveHole hole)
    {
        var h = hole.Transform.Position;
        AlongTo(a, b, h, out float distance);
        return distance < MathF.Min(TapHoleBerth, Flat(h - a) - 0.01f);
    }

    // How far along the way from a to b (on the ground) the point nearest to p lies, and its distance from p.
    static float AlongTo(Vector3 a, Vector3 b, Vector3 p, out float distance)
    {
        var way = new Vector2(b.X - a.X, b.Z - a.Z);
        var toP = new Vector2(p.X - a.X, p.Z - a.Z);
        float length = way.Length();
        float along = length < 1e-5f ? 0f : Math.Clamp(Vector2.Dot(toP, way) / length, 0f, length);
        var nearest = length < 1e-5f ? Vector2.Zero : way * (along / length);
        distance = Vector2.Distance(nearest, toP);
        return along;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Arrived where the tap sent it (or stopped by something in the way): it is put down there.</summary>
    protected override void OnTapTravelEnded() => EndTapSelection();

    /// <summary>True while the piece is the selection of tap-to-move (lifted, glowing, waiting or on its way).</summary>
    public bool TapHeld => tapHeld;

    // ------------------------------------------------------------------ per frame

    protected override void OnUpdate()
    {
        bool fell = CheckHoles();
        var velocity = rigidBody?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length();

        if (onGround)
        {
            if (dragAudioSource != null)
            {
                if (!dragAudioSource.IsPlaying && dragAudioSource.Clip != null && dragAudioSource.IsActiveAndEnabled) dragAudioSource.Play();
                dragAudioSource.Volume = SlidingVolumePerSpeed * speed;
            }
            if (shapesTrail.IsAlive() && shapesTrail!.CompareTag(TrailWithParticlesTag) && trailParticles != null)
            {
                // A flickering spray of bits; with reduced motion a steady one.
                trailParticles.EmissionRateOverTime = AccessibilitySettings.ReducedMotion
                    ? speed * TrailParticlesPerSpeed * 0.5f
                    : Rng.Range(0f, speed * TrailParticlesPerSpeed);
            }
        }
        else
        {
            if (dragAudioSource != null) dragAudioSource.Volume = 0f;
            DisableTrail();
        }

        if (!inDrag && !SentByTap && onGround && rigidBody != null)
        {
            // Selected by a tap and waiting, the piece holds still; otherwise it slides to a stop.
            rigidBody.Velocity = rigidBody.Velocity * MathF.Pow(tapHeld ? SETTLE_DAMPING : GroundFriction, Time.DeltaTime * TunedFrameRate);
        }

        if (exploding && onGround && !changingShape && !fell && !MinigameActive())
        {
            explosionCounter += Time.DeltaTime;
            // The glow pulses faster as the burst comes near (with reduced motion it keeps its calm pace).
            if (explosionShapePulse != null && !AccessibilitySettings.ReducedMotion)
                explosionShapePulse.Time += Time.DeltaTime * (explosionCounter / GameLogicConstants.ShapeExplosionTime) * 3f;
            if (explosionCounter >= GameLogicConstants.ShapeExplosionTime)
            {
                UnparentTrail();
                ExplodeShape();
            }
        }

        if (!inDrag && !tapHeld && onGround && moving && !placedInCorrectHole && rigidBody != null)
            rigidBody.Velocity = HandleMovingShapesDirections();

        UpdateLift();
    }

    static bool MinigameActive() => LevelLoop.Current?.GetMinigameStatus() ?? false;

    /// <summary>The velocity of a self-moving shape, reversed while it runs backward.</summary>
    public Vector3 HandleMovingShapesDirections()
    {
        var v = movementDirection switch
        {
            MovingShapeDirection.horizontal => new Vector3(MovingSpeed, 0f, 0f),
            MovingShapeDirection.vertical => new Vector3(0f, 0f, MovingSpeed),
            MovingShapeDirection.bottomLeftToTopRight => new Vector3(DiagonalSpeed, 0f, DiagonalSpeed),
            MovingShapeDirection.topLeftToBottomRight => new Vector3(DiagonalSpeed, 0f, -DiagonalSpeed),
            _ => Vector3.Zero,
        };
        return movingBackward ? -v : v;
    }

    /// <summary>Falls into the first hole of its form that is close enough; true when it did.</summary>
    bool CheckHoles()
    {
        if (collidingHoles.Count == 0 || changingShape) return false;
        holesToCheck.Clear();
        for (int i = 0; i < collidingHoles.Count; i++)
            if (!holesToCheck.Contains(collidingHoles[i])) holesToCheck.Add(collidingHoles[i]);
        var p = Transform.Position;
        for (int i = 0; i < holesToCheck.Count; i++)
        {
            var hole = holesToCheck[i];
            if (!hole.IsAlive()) continue;
            var h = hole.Transform.Position;
            float dx = h.X - p.X, dz = h.Z - p.Z;
            if (dx * dx + dz * dz < GameLogicConstants.ShapeToHoleDistance && hole.shape == shape)
            {
                FallInto(hole);
                holesToCheck.Clear();
                return true;
            }
        }
        holesToCheck.Clear();
        return false;
    }

    void FallInto(ObjectiveHole hole)
    {
        dragAudioSource?.Stop();
        SetPulseActive(false);
        explosionCounter = 0f;
        UnfreezeHeight();
        SetToFreefalllLayer();
        EndDrag();
        if (rigidBody != null) rigidBody.Velocity = Vector3.Zero;

        Log.Debug("Recentering Shape");
        var position = Transform.Position;
        var parent = RecenteringParent();
        Transform.SetParent(null, keepWorld: true);
        parent.Transform.Position = position;
        Transform.SetParent(parent.Transform, keepWorld: true);
        var holePosition = hole.Transform.Position;
        Tween.MoveTo(parent, new Vector3(holePosition.X, position.Y, holePosition.Z), RecenterTime, Tween.DefaultEase);

        UnparentTrail();

        if (hole.color == color) CorrectDrop(hole);
        else
        {
            LevelLoop.Current?.WrongShapeFell(this, hole);
            CallLater(nameof(Respawn), WrongHoleRespawnDelay);
        }
        collidingHoles.Clear();
    }

    /// <summary>The empty object the shape hangs from while it is centred (made on first use, reused).</summary>
    SceneObject RecenteringParent()
    {
        if (!recenteringParent.IsAlive()) recenteringParent = new SceneObject(SceneObject.Name + " (recentering)");
        return recenteringParent!;
    }

    void CorrectDrop(ObjectiveHole hole)
    {
        var loop = LevelLoop.Current;
        // Without a level loop the mode is the one chosen for the scene (the game mode state's), as the loop's would be.
        var mode = loop?.CurrentGameMode ?? GameModeStateManager.Instance?.currentGameMode ?? GameModes.Colors;
        if (mode == GameModes.Practice) mode = PracticeCountsAs();
        var state = AccountManager.Instance.CurrentKid?.state;
        var audio = AudioDispatcher.Instance;
        switch (mode)
        {
            case GameModes.Colors:
                state?.IncrementColorMastery(color);
                audio?.DispatchColorAudio(color);
                break;
            case GameModes.Shapes:
                state?.IncrementShapeMastery(shape);
                audio?.DispatchShapeAudio(shape);
                break;
            case GameModes.Tunnel:
                state?.IncrementColorMastery(color);
                state?.IncrementShapeMastery(shape);
                audio?.DispatchShapeAndColorAudio(shape, color);
                break;
        }
        // A cheerful sparkle in the piece's colour as it drops in.
        if (morphEffect != null)
        {
            morphEffect.StartColor = ShapeColorHelper.Colors[color];
            morphEffect.Play();
        }
        hole.holeCompleted = true;
        placedInCorrectHole = true;
        exploding = false;
        loop?.CorrectShapeFell(this, hole);
    }

    /// <summary>What a correct drop in practice counts as: a form in shape practice, a colour in colour practice.</summary>
    static GameModes PracticeCountsAs()
        => GameModeStateManager.Instance?.currentPracticeMode == PracticeMode.Shape ? GameModes.Shapes : GameModes.Colors;

    /// <summary>
    /// Held, the visible piece lifts above its body and grows a little (its contact shadow, drawn from the lifted
    /// piece, grows softer and larger); let go, it comes down, squashes a little with a puff of dust and settles.
    /// </summary>
    void UpdateLift()
    {
        bool carried = inDrag || tapHeld;
        if (lifted == carried || shapeMeshFilter == null) return;
        lifted = carried;
        var mesh = shapeMeshFilter.SceneObject;
        // The first step is taken at once, so the answer to a touch shows in the frame that reads it.
        var t = mesh.Transform;
        if (lifted)
        {
            t.LocalPosition = new Vector3(0f, MathF.Max(t.LocalPosition.Y, LiftHeight * 0.35f), 0f);
            Tween.MoveTo(mesh, new Vector3(0f, LiftHeight, 0f), LiftTime, Ease.EaseOutQuad, local: true);
            Tween.ScaleTo(mesh, new Vector3(LiftScale), LiftTime, Ease.EaseOutQuad);
            return;
        }
        t.LocalPosition = new Vector3(0f, MathF.Min(t.LocalPosition.Y, LiftHeight * 0.7f), 0f);
        Tween.MoveTo(mesh, Vector3.Zero, SettleTime, Ease.EaseInQuad, local: true);
        Tween.ScaleTo(mesh, SettleSquash, SettleTime, Ease.EaseInQuad, onComplete: settleBack);
        if (onGround)
        {
            SetBounceColor();
            bounceEffect?.Play();
        }
    }

    Action? settleBack;

    void SettleBack()
    {
        if (shapeMeshFilter != null && !lifted) Tween.ScaleTo(shapeMeshFilter.SceneObject, Vector3.One, 0.22f, Ease.EaseOutBack);
    }

    // ------------------------------------------------------------------ contacts and triggers

    protected override void OnContactBegin(Contact contact)
    {
        movingBackward = !movingBackward;
        var other = contact.Other;
        if (other.CompareTag(GroundColliderManager.GroundTag))
        {
            if (exploding)
            {
                SetPulseActive(true);
                explosionCounter = 0f;
                if (explosionShapePulse != null)
                {
                    explosionShapePulse.StartColor = ShapeColorHelper.Colors[color];
                    explosionShapePulse.Play();
                }
            }
            FreezeHeight();
            if (!changingShape)
            {
                SetBounceColor();
                shapeAnimationController?.SetTrigger(BounceTrigger);
                bounceEffect?.Play();
                AudioDispatcher.Instance?.DispatchShapeToFloorCollision(ShapeMaterial.Wood, GroundTypeOf(other));
            }
        }
        else if (other.CompareTag(ShapeTag))
        {
            touchingOtherShape = true;
            float speed = contact.RelativeSpeed;
            if (speed > HardCollisionSpeed)
            {
                var audio = AudioDispatcher.Instance;
                if (audio != null && audio.RegisterCollision(SceneObject, other))
                    audio.DispatchShapeToShapeCollision(speed / CollisionVolumeDivisor, ShapeMaterial.Wood, ShapeMaterial.Wood);
            }
        }
        else if (other.CompareTag(MachineTag) && !onGround)
        {
            DisableTrail();
            var u = Rng.OnUnitSphere;
            if (rigidBody != null) rigidBody.Velocity = new Vector3(3f * u.X, 15f, 3f * u.Z);
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        var other = contact.Other;
        if (!other.CompareTag(ShapeTag)) return;
        touchingOtherShape = false;
        AudioDispatcher.Instance?.UnregisterCollision(SceneObject, other);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        movingBackward = !movingBackward;
        if (!other.SceneObject.CompareTag(ObjectiveHole.HoleTag)) return;
        var hole = HoleOf(other);
        if (hole != null && !collidingHoles.Contains(hole)) collidingHoles.Add(hole);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(ObjectiveHole.HoleTag)) return;
        var hole = HoleOf(other);
        if (hole != null) collidingHoles.Remove(hole);
    }

    static ObjectiveHole? HoleOf(Collider volume) => volume.SceneObject.GetComponentInParent<ObjectiveHole>(includeInactive: true);

    /// <summary>The ground type of a ground object, from the level loop or, in a scene without one, from the ground's look.</summary>
    static GroundTypes GroundTypeOf(SceneObject ground)
    {
        var loop = LevelLoop.Current;
        return loop != null ? loop.GetGroundType(ground) : GroundLook.TypeOf(ground);
    }

    /// <summary>The ground type of the ground being played.</summary>
    static GroundTypes CurrentGroundType()
    {
        var loop = LevelLoop.Current;
        return loop != null ? loop.GetGroundType() : GroundLook.TypeOf(SceneObject.FindWithTag(GroundColliderManager.GroundTag));
    }

    void SetPulseActive(bool active)
    {
        if (explosionShapePulse != null) explosionShapePulse.SceneObject.SetActive(active);
    }
}
