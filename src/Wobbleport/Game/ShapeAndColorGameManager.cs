using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Touch;
using Wobbleport.Utilities;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>What follows a finished level before play resumes.</summary>
public enum RewardScreen
{
    None,
    /// <summary>A minigame in the reward book (every <c>levelsBetweenRewards</c> levels).</summary>
    Minigame,
    /// <summary>The book's final scene, after the last level of the mode.</summary>
    FinalScene,
}

/// <summary>
/// The coordinator of the game scene. It picks the level to play from the mode's list, builds each level on one of
/// two grounds (the next one in advance, on the other ground), keeps the holes, shapes and machines of the level
/// being played and of the one built in advance, notices when every hole is filled and runs the transition: the
/// camera dives through the last filled hole onto the other ground while the finished ground moves underneath to
/// receive the level after that. The shape that fell through the last hole lands on the new ground and becomes one
/// of the new level's shapes. The reached level is stored in the current kid's progress after every transition of
/// the modes Colors, Shapes and Tunnel, and the user data is saved when the app is paused or resumed.
/// <para>
/// Heights: a hole stands at the height h of its ground's parent. After a transition the new current ground's parent
/// is at h − 18, the camera at h − 4 (14 above the new ground) and the finished ground's parent at h − 36.
/// </para>
/// <para>
/// Between groups of levels the transition hands over to the reward book (<see cref="IRewardBook"/>, on the same
/// object): touches go off when the transition starts, the book opens on a minigame when the dive is over and the
/// loop waits while it runs. After the last level of a mode the book shows its final scene, which ends with
/// <see cref="CompleteGameCategory"/>: the mode starts again from level 0, which is stored, and the scene reloads.
/// </para>
/// </summary>
public sealed class ShapeAndColorGameManager : Behaviour, ILevelLoop
{
    public const int GameFrameRate = 30;
    public const float CameraHeightAboveGround = 14f;
    /// <summary>Vertical distance between the two grounds' parents.</summary>
    public const float GroundSpacing = 18f;
    public const float UnderHoleDepth = 4f;
    public const float ShapeHeightAboveGround = 0.5f;
    public const float PromotedDropHeight = 10f;
    public const float PromotedDropSpeed = 14f;
    public const float TransitionFirstWait = 0.5f;
    /// <summary>The longest the piece carried through the last hole stays off the collision layer after <see cref="TransitionFirstWait"/> while it falls clear of the finished ground.</summary>
    public const float CarriedPieceClearWait = 1f;
    public const float PracticeEndWait = 0.05f;
    /// <summary>Aspect ratios above this use the wide chalkboard.</summary>
    public const float WideChalkboardAspect = 1.55f;
    public const int GroundOneStencil = 4, GroundTwoStencil = 2;
    public const int GroundOneQueue = 2002, GroundTwoQueue = 2000;
    /// <summary>Largest <c>levelsBetweenRewards</c> that still opens minigames (16 means never).</summary>
    public const int MaxRewardInterval = 15;
    public const string InvalidModeMessage = "Invalid Game Mode Entered";
    /// <summary>The gentle whoosh of the dive to the next level.</summary>
    public const string DiveSound = "Sounds/UI/Whoosh";
    /// <summary>With reduced motion the dive is a fade through the hole of this length, and the camera sinks only this far.</summary>
    public const float ReducedMotionDiveSeconds = 1.0f;
    public const float ReducedMotionSink = 1.2f;
    /// <summary>The longest the faded dive waits for the fallen piece to land before the next level starts.</summary>
    public const float ReducedMotionLandingWait = 1.5f;
    /// <summary>Room kept between a placed object and the walls.</summary>
    public const float WallClearance = 0.2f;


    public int currentLevel;
    public GameModes currentGameMode = GameModes.Colors;
    public Camera? mainCamera;
    /// <summary>Seconds the camera takes to dive from one ground to the next.</summary>
    public float cameraLevelMovementTime = 1.8f;
    public GroundInformation[] allGroundInformations = Array.Empty<GroundInformation>();
    public Mesh? blackboard169Mesh;
    public int groundOneInformation = -1, groundTwoInformation = -1;
    public ShapeFactory? shapeFactory;
    public bool lastLevelReached;
    public bool currentLevelHasTwoMachines;
    public bool levelCompletionCalled;
    public bool machineTutorialPlayed;
    public LevelList? colorLevelList, shapeLevelList, tunnelLevelList;
    public SceneObject? groundOne, groundTwo;
    public SceneObject? currentGround, nextGround;
    public Bounds groundBounds;
    public Material? groundOneHoleMaskMaterial, groundTwoHoleMaskMaterial;
    public GameObjectGrid? gameObjectGrid;
    public readonly List<ObjectiveHole> currentLevelHoles = new(8), nextLevelHoles = new(8);
    public readonly List<Shape> currentLevelShapes = new(8), nextLevelShapes = new(8);
    public readonly List<SceneObject> currentLevelMachines = new(2), nextLevelMachines = new(2);
    public PracticeModeManager? practiceModeManager;
    public MachineTutorialManager? machineTutorialManager;
    public MultiTouchInputManager? sceneMultiTouchManager;
    /// <summary>The reward book on this object, if the scene has one.</summary>
    public IRewardBook? rewardBookManager;
    Shape? lastCorrectFallenShape;
    AudioClip? diveSound;
    /// <summary>
    /// Side of the squares in the top corners of the screen, in ground units, that the interface buttons cover
    /// (nothing is placed under them: a finger there would press the button). Zero when the scene has no such buttons.
    /// </summary>
    public Func<float>? interfaceCornerSize;

    // Values of the running transition, kept for readers (tests, the autoplay) and for the step that moves the finished ground.
    public Vector3 cameraBasePosition, positionUnderHole, newGroundPosition;
    public float currentLerpTime;
    public bool moveLastCurrentGround;
    Sequence? transition;

    /// <summary>Raised when a level's last hole is filled (with the index of that level), before the transition runs.</summary>
    public event Action<int>? LevelCompleted;
    /// <summary>Raised when a level can be played (its index), at the start of the scene run and after every transition.</summary>
    public event Action<int>? LevelStarted;
    /// <summary>Raised when a shape falls into a hole of its form: of its colour (true, before the level's completion is checked) or not.</summary>
    public event Action<Shape, ObjectiveHole, bool>? ShapeDropped;

    /// <summary>The manager of the loaded scene (a scene service, through <see cref="ILevelLoop"/>); null when the scene has none.</summary>
    public static ShapeAndColorGameManager? Instance => SceneServices.Find<ShapeAndColorGameManager>();

    /// <summary>The shape that last fell into a hole of its colour (set by the shape).</summary>
    public Shape? LastCorrectFallenShape
    {
        get => lastCorrectFallenShape;
        set => lastCorrectFallenShape = value;
    }

    /// <summary>True while the transition to the next level runs.</summary>
    public bool TransitionRunning => transition is { IsRunning: true };

    /// <summary>The level the scene run was built with first.</summary>
    public int FirstLevelOfRun { get; private set; }

    /// <summary>True once the scene run's first level has been built.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>
    /// When set, the next scene run of a mode with authored levels starts at this level instead of the kid's saved
    /// one (the desktop app's --level, screenshots and benches); it is used once.
    /// </summary>
    public static int? RequestedStartLevel;

    protected override void OnCreated()
    {
        shapeFactory ??= GetComponent<ShapeFactory>();
        gameObjectGrid ??= GetComponent<GameObjectGrid>();
        practiceModeManager ??= GetComponent<PracticeModeManager>();
        machineTutorialManager ??= GetComponent<MachineTutorialManager>();
        rewardBookManager ??= GetComponent<IRewardBook>();
    }

    // ------------------------------------------------------------------ start of the scene run

    protected override void OnStart()
    {
        Time.TargetFrameRate = GameFrameRate;
        lastLevelReached = false;
        var state = GameModeStateManager.Instance;
        currentGameMode = state != null ? state.currentGameMode : GameModes.Colors;
        mainCamera ??= Camera.Main;
        sceneMultiTouchManager ??= SceneObject.FindObjectOfType<MultiTouchInputManager>();
        if (shapeFactory == null || gameObjectGrid == null || groundOne == null || groundTwo == null || mainCamera == null || allGroundInformations.Length < 5)
        {
            Log.Error("ShapeAndColorGameManager : the game scene lacks its factory, grid, grounds, camera or five ground themes; back to the main menu");
            CommonSceneManager.LoadMainMenu();
            return;
        }
        if (currentGameMode != GameModes.Practice && LevelListOf(currentGameMode) == null)
        {
            Log.Error($"ShapeAndColorGameManager : no playable level list for {currentGameMode}; back to the main menu");
            CommonSceneManager.LoadMainMenu();
            return;
        }
        currentGround = groundOne;
        nextGround = groundTwo;
        groundBounds = GroundBoundsOf(groundOne);
        foreach (var g in new[] { groundOne, groundTwo })
            if (g.GetComponent<GroundColliderManager>() is { } walls) walls.Refitted += OnWallsRefitted;
        if (mainCamera.Aspect > WideChalkboardAspect && blackboard169Mesh != null)
            allGroundInformations[(int)GroundTypes.Chalkboard].groundMesh = blackboard169Mesh;
        groundOneInformation = RandomizeGround(groundOne, groundOneInformation, groundTwoInformation);
        groundTwoInformation = RandomizeGround(groundTwo, groundTwoInformation, groundOneInformation);

        if (currentGameMode == GameModes.Practice)
        {
            currentLevel = 0;
            if (practiceModeManager == null) Log.Error("ShapeAndColorGameManager : practice without a practice level list");
            else if (state != null && state.currentPracticeMode == PracticeMode.Shape) practiceModeManager.SetPracticeLevelsForShape(state.practiceModeShape);
            else practiceModeManager.SetPracticeLevelsForColor(state?.practiceModeColor ?? ShapeColor.Red);
        }
        else
        {
            currentLevel = AccountManager.Instance.CurrentKid?.state?.GetCurrentLevel(currentGameMode) ?? 0;
            if (RequestedStartLevel is int requested)
            {
                currentLevel = requested;
                RequestedStartLevel = null;
            }
            if (currentLevel >= GetMaxLevel() || currentLevel < 0) currentLevel = 0;
        }
        diveSound = SoundManager.Load(DiveSound);
        FirstLevelOfRun = currentLevel;
        LoadLevel(currentLevel);
        HasStarted = true;
        LevelStarted?.Invoke(currentLevel);
    }

    /// <summary>Saves the user data whenever the app is paused or resumed.</summary>
    protected override void OnAppPause(bool paused) => AccountManager.Instance.SaveUserData();

    /// <summary>How far past the walls, or below the ground, a shape may be before it is brought back.</summary>
    public const float StrayMargin = 1f;

    protected override void OnUpdate() => ReturnStrayShapes();

    /// <summary>
    /// A shape of the level that has left the ground (knocked over a wall, or carried past the floor's edge, where it
    /// would fall or slide forever) could never be played again, and the level never finished: it is put back at its
    /// own place on the ground (the cell it was placed on, free by construction), or in the middle when that place
    /// lies outside the field, with a warning.
    /// </summary>
    void ReturnStrayShapes()
    {
        var ground = currentGround;
        if (ground == null || TransitionRunning || currentLevelShapes.Count == 0) return;
        if (!TryGetPlayField(ground, out float minX, out float maxX, out float minZ, out float maxZ)) return;
        float floorY = ParentPosition(ground).Y;
        for (int i = 0; i < currentLevelShapes.Count; i++)
        {
            var s = currentLevelShapes[i];
            if (!s.SceneObject.ActiveInHierarchy || s.placedInCorrectHole || s.SceneObject.Layer == GameLayers.FreeFall) continue;
            var p = s.Transform.Position;
            bool below = p.Y < floorY - StrayMargin;
            bool outside = p.X < minX - StrayMargin || p.X > maxX + StrayMargin || p.Z < minZ - StrayMargin || p.Z > maxZ + StrayMargin;
            if (!below && !outside) continue;
            var home = s.initialPosition;
            var half = ColliderBoundsOf(s).Extents;
            bool homeInside = home.X >= minX && home.X <= maxX && home.Z >= minZ && home.Z <= maxZ;
            // A place on a machine (the piece carried over from the last level lands where that level's last hole was,
            // and a machine of this level may stand there) would throw it off again, past the wall, for ever.
            bool homeOnMachine = homeInside && OnMachine(home, half);
            string where = "its place";
            if (!homeInside || homeOnMachine)
            {
                var start = homeInside ? home : GroundBoundsOf(ground).Center;
                if (FreeSpotNear(start, half, s, null) is Vector3 free) { home = free; where = homeOnMachine ? "a free spot (its place is on a machine)" : "a free spot"; }
                else { home = GroundBoundsOf(ground).Center; where = "the middle"; }
            }
            Log.Warning($"ShapeAndColorGameManager : {s.SceneObject.Name} ({s.color} {s.shape}) left the ground at {p}; it is put back at {where}");
            s.CancelTouch();
            if (s.Body != null) s.Body.Velocity = Vector3.Zero;
            s.SetNewInitialPosition(new Vector3(home.X, floorY + ShapeHeightAboveGround, home.Z));
        }
    }

    /// <summary>
    /// The window changed shape and a ground's walls moved: the level being played keeps every piece inside the
    /// new walls (a machine, a hole or a resting shape now behind a wall or under a corner button is moved in, and
    /// a shape's own place with it), so it can still be finished. Machines move first; a hole or a shape moved in
    /// onto a machine (whose sections would change every piece brought to the hole) goes to the nearest free spot
    /// instead. The level built in advance is placed on the new field when it is promoted.
    /// </summary>
    void OnWallsRefitted(GroundColliderManager walls)
    {
        if (walls.SceneObject != currentGround) return;
        groundBounds = GroundBoundsOf(currentGround);
        if (TransitionRunning) return;
        bool machineMoved = false;
        for (int i = 0; i < currentLevelMachines.Count; i++)
        {
            var m = currentLevelMachines[i];
            var p = m.Transform.Position;
            var kept = KeepInPlayField(p, HalfSizeOf(m));
            if (kept == p) continue;
            m.Transform.Position = kept;
            machineMoved = true;
        }
        for (int i = 0; i < currentLevelHoles.Count; i++)
        {
            var hole = currentLevelHoles[i];
            if (hole.holeCompleted) continue;
            var p = hole.Transform.Position;
            var half = HalfSizeOf(hole.SceneObject);
            var kept = KeepInPlayField(p, half);
            if (kept == p && !machineMoved) continue;
            if (OnMachine(kept, half + new Vector3(FreeSpotMargin)) && FreeSpotNear(kept, half, null, hole) is Vector3 free) kept = free;
            if (kept != p) hole.SetPosition(kept);
        }
        for (int i = 0; i < currentLevelShapes.Count; i++)
        {
            var s = currentLevelShapes[i];
            if (!s.SceneObject.ActiveInHierarchy || s.placedInCorrectHole || s.SceneObject.Layer == GameLayers.FreeFall) continue;
            var half = ColliderBoundsOf(s).Extents;
            var home = KeepInPlayField(s.initialPosition, half);
            if ((home != s.initialPosition || machineMoved) && OnMachine(home, half + new Vector3(FreeSpotMargin)) && FreeSpotNear(home, half, s, null) is Vector3 freeHome)
                home = freeHome;
            s.initialPosition = home;
            var p = s.Transform.Position;
            var kept = KeepInPlayField(p, half);
            if ((kept != p || machineMoved) && OnMachine(kept, half + new Vector3(FreeSpotMargin)) && FreeSpotNear(kept, half, s, null) is Vector3 free)
                kept = free;
            if (kept == p) continue;
            s.Transform.Position = kept;
            if (s.Body != null) s.Body.Velocity = Vector3.Zero;
        }
        Log.Debug($"ShapeAndColorGameManager : the window changed shape; the walls and the level's pieces were fitted to it");
    }

    /// <summary>True when a piece of the given half size at the point would overlap a machine of the level.</summary>
    bool OnMachine(Vector3 point, Vector3 half)
    {
        for (int i = 0; i < currentLevelMachines.Count; i++)
        {
            var machine = currentLevelMachines[i];
            if (!machine.IsAlive()) continue;
            colliderBuffer.Clear();
            machine.GetComponentsInChildren(colliderBuffer);
            foreach (var c in colliderBuffer)
            {
                var b = c.Bounds;
                if (point.X + half.X > b.Min.X && point.X - half.X < b.Max.X && point.Z + half.Z > b.Min.Z && point.Z - half.Z < b.Max.Z)
                {
                    colliderBuffer.Clear();
                    return true;
                }
            }
        }
        colliderBuffer.Clear();
        return false;
    }

    /// <summary>How far a piece placed on a free spot keeps from a machine's sections.</summary>
    const float FreeSpotMargin = 0.3f;

    /// <summary>
    /// The nearest point to <paramref name="start"/> (on rings a unit apart) inside the field where something of the
    /// given half size touches no machine and lies clear of the other holes (for a <paramref name="hole"/>) or of the
    /// holes of its form and the other pieces (for a <paramref name="piece"/>); null when the ground has none.
    /// </summary>
    Vector3? FreeSpotNear(Vector3 start, Vector3 half, Shape? piece, ObjectiveHole? hole)
    {
        float apart = MathF.Max(half.X, half.Z) * 2f + FreeSpotMargin;
        for (int ring = 0; ring <= 10; ring++)
        {
            int steps = ring == 0 ? 1 : 16;
            for (int k = 0; k < steps; k++)
            {
                float a = k * MathF.Tau / steps;
                var candidate = KeepInPlayField(start + new Vector3(MathF.Cos(a) * ring, 0f, MathF.Sin(a) * ring), half);
                if (OnMachine(candidate, half + new Vector3(FreeSpotMargin))) continue;
                if (piece != null && (NearHoleOfForm(candidate, piece.shape) || NearOtherPiece(candidate, piece, apart))) continue;
                if (hole != null && NearOtherHole(candidate, hole, apart)) continue;
                return candidate;
            }
        }
        return null;
    }

    bool NearOtherHole(Vector3 point, ObjectiveHole hole, float distance)
    {
        foreach (var other in currentLevelHoles)
        {
            if (other == hole || !other.IsAlive()) continue;
            var o = other.Transform.Position;
            if ((o.X - point.X) * (o.X - point.X) + (o.Z - point.Z) * (o.Z - point.Z) < distance * distance) return true;
        }
        return false;
    }

    bool NearHoleOfForm(Vector3 point, ShapeType form)
    {
        foreach (var hole in currentLevelHoles)
        {
            if (!hole.IsAlive() || hole.shape != form) continue;
            var h = hole.Transform.Position;
            if ((h.X - point.X) * (h.X - point.X) + (h.Z - point.Z) * (h.Z - point.Z) < 1.2f * 1.2f) return true;
        }
        return false;
    }

    bool NearOtherPiece(Vector3 point, Shape piece, float distance)
    {
        foreach (var other in currentLevelShapes)
        {
            if (other == piece || !other.SceneObject.ActiveInHierarchy || other.placedInCorrectHole) continue;
            var o = other.Transform.Position;
            if ((o.X - point.X) * (o.X - point.X) + (o.Z - point.Z) * (o.Z - point.Z) < distance * distance) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ what shapes and machines ask

    GameModes ILevelLoop.CurrentGameMode => currentGameMode;

    IReadOnlyList<ObjectiveHole> ILevelLoop.Holes => currentLevelHoles;

    bool ILevelLoop.TryGetPlayField(out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = maxX = minZ = maxZ = 0f;
        return currentGround != null && TryGetPlayField(currentGround, out minX, out maxX, out minZ, out maxZ);
    }

    void ILevelLoop.CorrectShapeFell(Shape shape, ObjectiveHole hole)
    {
        LastCorrectFallenShape = shape;
        ShapeDropped?.Invoke(shape, hole, true);
        CheckForLevelCompletion(hole);
    }

    void ILevelLoop.WrongShapeFell(Shape shape, ObjectiveHole hole)
    {
        // The piece comes back to its place: were that over a hole of its form, it would fall in again, for ever.
        if (currentLevelShapes.Contains(shape) && NearHoleOfForm(shape.initialPosition, shape.shape)
            && FreeSpotNear(shape.initialPosition, ColliderBoundsOf(shape).Extents, shape, null) is Vector3 free)
            shape.initialPosition = new Vector3(free.X, shape.initialPosition.Y, free.Z);
        ShapeDropped?.Invoke(shape, hole, false);
    }

    /// <summary>
    /// A piece's place at a level's start is never over a hole of its form: of another colour it would fall in at
    /// once and come back to fall in again, for ever (of its colour it would fill the hole untouched). Its cell and
    /// a hole's are apart on the grid, but on a window nearer square (4:3) the walls keep the top and bottom rows in,
    /// onto the rows beside them, where a piece and a hole can meet; the piece then takes the nearest free spot, at
    /// the height it was given.
    /// </summary>
    void KeepPlaceOffHolesOfItsForm(Shape s)
    {
        var place = s.initialPosition;
        if (!NearHoleOfForm(place, s.shape) || FreeSpotNear(place, ColliderBoundsOf(s).Extents, s, null) is not Vector3 free) return;
        s.SetNewInitialPosition(new Vector3(free.X, place.Y, free.Z));
    }

    /// <summary>Called by a shape right after it completed <paramref name="completionHole"/>: true when every hole of the level is filled.</summary>
    public bool CheckForLevelCompletion(ObjectiveHole completionHole)
    {
        for (int i = 0; i < currentLevelHoles.Count; i++)
            if (!currentLevelHoles[i].holeCompleted) return false;
        if (levelCompletionCalled) return true;
        levelCompletionCalled = true;
        LevelCompleted?.Invoke(currentLevel);
        transition = StartSequence(GoToNextLevel(completionHole.Transform.Position));
        return true;
    }

    /// <summary>A respawning shape gets a fresh trail of the current ground, with that ground's stencil reference and offset.</summary>
    public void ShapeRespawning(SceneObject shapeObject)
    {
        var shape = shapeObject.GetComponent<Shape>();
        if (shape == null || currentGround == null || shapeFactory == null) return;
        var theme = ThemeOf(currentGround);
        if (theme == null) return;
        shapeFactory.SetShapeTrail(shape, theme.groundType, theme.trailType);
        shape.SetTrailMaterial(StencilOf(currentGround));
        shape.SetTrailOffset(ParentOffset(currentGround));
    }

    /// <summary>The theme type of the ground being played.</summary>
    public GroundTypes GetGroundType() => currentGround != null ? GetGroundType(currentGround) : GroundTypes.Bathroom;

    /// <summary>The theme type of a ground object; <see cref="GroundTypes.Bathroom"/> for anything that is not a ground.</summary>
    public GroundTypes GetGroundType(SceneObject ground)
    {
        if (!ground.IsAlive() || !ground.CompareTag(GroundColliderManager.GroundTag)) return GroundTypes.Bathroom;
        int index = ground == groundOne ? groundOneInformation : groundTwoInformation;
        if ((uint)index < (uint)allGroundInformations.Length) return allGroundInformations[index].groundType;
        return GroundLook.TypeOf(ground);
    }

    /// <summary>Whether a minigame of the reward book is running (also during the first second of its closing).</summary>
    public bool GetMinigameStatus() => rewardBookManager?.MinigameIsActive ?? false;

    /// <summary>Stops the machine tutorial (machines call it when they change a shape).</summary>
    public void StopTutorial() => machineTutorialManager?.StopMachineTutorial();

    /// <summary>Called by a minigame when its sequence ends: closes the reward book.</summary>
    public void CompleteMinigameSequence() => rewardBookManager?.CloseBook();

    /// <summary>
    /// Called by the final scene of the reward book when it ends: the book closes and the mode goes back to level 0,
    /// built beside the remains of the last level; when the book lets the loop go on, level 0 is stored and the scene
    /// reloads. The grid still holds the cells of the last level's ground, which is no longer the one being built on,
    /// so it is emptied first (otherwise the search could find no cell).
    /// </summary>
    public void CompleteGameCategory()
    {
        rewardBookManager?.CloseBook();
        currentLevel = 0;
        gameObjectGrid?.ClearGrid(gameObjectGrid.GridToUse());
        LoadLevel(currentLevel);
    }

    // ------------------------------------------------------------------ level choice

    /// <summary>The level of the mode's list at <paramref name="level"/>; none (and the last level reached) once the level being played is the last one.</summary>
    public LevelData? GetLevelData(GameModes gameMode, int level)
    {
        LevelList? list = gameMode switch
        {
            GameModes.Colors => colorLevelList,
            GameModes.Shapes => shapeLevelList,
            GameModes.Tunnel => tunnelLevelList,
            GameModes.Practice => practiceModeManager?.GetPracticeLevels(),
            _ => null,
        };
        if (gameMode is not (GameModes.Colors or GameModes.Shapes or GameModes.Tunnel or GameModes.Practice))
        {
            Log.Warning(InvalidModeMessage);
            return null;
        }
        if (list == null) return null;
        if (currentLevel < list.levelList.Count - 1 && (uint)level < (uint)list.levelList.Count) return list.levelList[level];
        lastLevelReached = true;
        return null;
    }

    /// <summary>The index of the mode's last level (100 for practice, which ends by its own list).</summary>
    public int GetMaxLevel()
    {
        switch (currentGameMode)
        {
            case GameModes.Colors:
            case GameModes.Shapes:
            case GameModes.Tunnel:
                return (LevelListOf(currentGameMode)?.levelList.Count ?? 1) - 1;
            case GameModes.Practice:
                return 100;
            default:
                Log.Warning(InvalidModeMessage);
                return 0;
        }
    }

    LevelList? LevelListOf(GameModes mode) => mode switch
    {
        GameModes.Colors => colorLevelList,
        GameModes.Shapes => shapeLevelList,
        GameModes.Tunnel => tunnelLevelList,
        _ => null,
    };

    /// <summary>The reward screen that follows the level being played: none in practice or without a book.</summary>
    RewardScreen RewardFollowing()
    {
        if (currentGameMode == GameModes.Practice || rewardBookManager == null) return RewardScreen.None;
        int interval = AccountManager.Instance.user?.levelsBetweenRewards ?? 7;
        return RewardScreenAfter(currentLevel, GetMaxLevel(), interval);
    }

    /// <summary>
    /// What follows the level <paramref name="level"/>: the final scene after the last one, otherwise a minigame when
    /// <paramref name="levelsBetweenRewards"/> is at most 15 and level + 1 is a multiple of it (16 means never).
    /// </summary>
    public static RewardScreen RewardScreenAfter(int level, int maxLevel, int levelsBetweenRewards)
    {
        if (level == maxLevel) return RewardScreen.FinalScene;
        if (levelsBetweenRewards >= 1 && levelsBetweenRewards <= MaxRewardInterval && (level + 1) % levelsBetweenRewards == 0) return RewardScreen.Minigame;
        return RewardScreen.None;
    }

    // ------------------------------------------------------------------ building levels

    /// <summary>
    /// Makes the level of <see cref="currentLevel"/> playable (the argument is not read): promotes the level built in
    /// advance, or builds it now (first level of a scene run), then builds the next one on the other ground.
    /// </summary>
    public void LoadLevel(int levelIndex = 0)
    {
        var current = GetLevelData(currentGameMode, currentLevel);
        var next = GetLevelData(currentGameMode, currentLevel + 1);
        if (nextLevelHoles.Count > 0 && nextLevelShapes.Count > 0) PromoteNextLevel();
        else
        {
            if (current != null) LoadLevelData(current, true);
            for (int i = 0; i < currentLevelShapes.Count; i++) KeepPlaceOffHolesOfItsForm(currentLevelShapes[i]);
            gameObjectGrid?.SetGridSpaceFindingOptions(true, true);
        }
        if (lastLevelReached) return;
        if (gameObjectGrid != null) gameObjectGrid.ClearGrid(gameObjectGrid.GridToUse());
        if (next != null) LoadLevelData(next, false);
    }

    void PromoteNextLevel()
    {
        currentLevelHoles.AddRange(nextLevelHoles);
        nextLevelHoles.Clear();
        if (nextLevelMachines.Count > 0)
        {
            currentLevelMachines.AddRange(nextLevelMachines);
            nextLevelMachines.Clear();
        }
        for (int i = 0; i < nextLevelShapes.Count; i++)
        {
            currentLevelShapes.Add(nextLevelShapes[i]);
            nextLevelShapes[i].SceneObject.SetActive(true);
        }
        var ground = currentGround!;
        var parentPosition = ParentPosition(ground);
        var offset = new Vector4(parentPosition, 0f);
        var groundType = GetGroundType(ground);
        var theme = ThemeOf(ground);

        var first = currentLevelShapes[0];
        currentLevelShapes.RemoveAt(0);
        var last = lastCorrectFallenShape;
        if (last.IsAlive())
        {
            last!.SwitchShapeUsingAnother(first);
            if (theme != null) shapeFactory!.SetShapeTrail(last, theme.groundType, theme.trailType);
            last.SetTrailMaterial(StencilOf(ground));
            // It comes down where the last level's last hole was. A hole of its form of this level there takes it, and,
            // of another colour, sends it back to that place, where it falls in again, for ever: its place is then the
            // nearest free spot (it drops in once on its way down, as before).
            var at = last.Transform.Position;
            var place = NearHoleOfForm(at, last.shape) && FreeSpotNear(at, ColliderBoundsOf(last).Extents, last, null) is Vector3 free
                ? new Vector3(free.X, at.Y, free.Z) : at;
            last.SpecialNewInitialPosition(place);
            last.SetTrailOffset(offset);
            last.SetShapeBoxBounds();
            SetSlidingClip(last, groundType);
        }
        shapeFactory!.FreeShape(first);

        var m = groundBounds.Center;
        var e = groundBounds.Extents;
        for (int i = 0; i < currentLevelShapes.Count; i++)
        {
            var s = currentLevelShapes[i];
            gameObjectGrid!.FindObjectReference(s.SceneObject, out int xi, out int zi);
            var size = ColliderBoundsOf(s).Size;
            float x = (m.X - e.X) + (2f * e.X / GameLogicConstants.MaxRow) * xi + size.X * (1.3f - 0.1f * xi);
            float z = (m.Z - e.Z) + (2f * e.Z / GameLogicConstants.MaxColumn) * zi + size.Z * (1.3f - 0.1f * zi);
            x = Math.Clamp(x, m.X - e.X + size.X, MathF.Max(m.X - e.X + size.X, m.X + e.X - size.X));
            z = Math.Clamp(z, m.Z - e.Z + size.Z, MathF.Max(m.Z - e.Z + size.Z, m.Z + e.Z - size.Z));
            var kept = KeepInPlayField(new Vector3(x, 0f, z), size * 0.5f);
            x = kept.X;
            z = kept.Z;
            s.SetNewInitialPosition(new Vector3(x, parentPosition.Y + PromotedDropHeight, z));
            KeepPlaceOffHolesOfItsForm(s);
            if (s.Body != null) s.Body.Velocity = new Vector3(0f, -PromotedDropSpeed, 0f);
            s.SetTrailOffset(offset);
            s.SetShapeBoxBounds();
            SetSlidingClip(s, groundType);
        }
        if (last.IsAlive()) currentLevelShapes.Add(last!);
        nextLevelShapes.Clear();

        // The tutorial shows a machine (a conveyor belt is placed like one but needs no showing).
        var tutorialMachine = currentLevelMachines.Find(m => m.GetComponent<ConveyorBelt>() == null);
        if (!machineTutorialPlayed && !currentLevelHasTwoMachines && tutorialMachine != null && machineTutorialManager != null && currentLevelShapes.Count > 0)
        {
            machineTutorialManager.doInitialiseTutorial = true;
            machineTutorialManager.tutorialShape = currentLevelShapes[0];
            machineTutorialManager.tutorialMachine = tutorialMachine;
            machineTutorialPlayed = true;
            machineTutorialManager.StartMachineTutorial();
        }
    }

    /// <summary>Builds a level on the current ground (the level to play) or on the other one (built in advance).</summary>
    public void LoadLevelData(LevelData levelData, bool isCurrentLevelData)
    {
        var ground = isCurrentLevelData ? currentGround! : nextGround!;
        buildingGround = ground;
        BuildLevel(levelData, ground, isCurrentLevelData);
        buildingGround = null;
    }

    void BuildLevel(LevelData levelData, SceneObject ground, bool isCurrentLevelData)
    {
        currentLevelHasTwoMachines = true;
        if (levelData.hasColorMachine)
        {
            shapeFactory!.HandleColorMachineData(levelData.colorMachineData, out var colorMachine);
            HandleShapeFactoryMachines(colorMachine, ground, isCurrentLevelData, false);
        }
        else currentLevelHasTwoMachines = false;
        if (levelData.hasShapeMachine)
        {
            shapeFactory!.HandleShapeMachineData(levelData.shapeMachineData, out var shapeMachine);
            HandleShapeFactoryMachines(shapeMachine, ground, isCurrentLevelData, true);
        }
        else currentLevelHasTwoMachines = false;
        if (levelData.hasConveyorBelt) HandleShapeFactoryMachines(shapeFactory!.HandleConveyorBelt(), ground, isCurrentLevelData, true);

        var theme = ThemeOf(ground);
        var offset = ParentOffset(ground);
        var groundType = GetGroundType(ground);
        int stencil = StencilOf(ground);
        var entries = levelData.shapeList;
        for (int i = 0; i < entries.Count; i++)
        {
            shapeFactory!.HandleShapeData(entries[i], out var shape, out var hole, false);
            if (shape != null)
            {
                if (theme != null) shapeFactory.SetShapeTrail(shape, theme.groundType, theme.trailType);
                shape.SetTrailMaterial(stencil);
                shape.SetTrailOffset(offset);
                shape.SetShapeBoxBounds();
                SetSlidingClip(shape, groundType);
            }
            HandleShapeFactoryObjects(shape, hole, ground, isCurrentLevelData, levelData);
        }

        randomEntries.Clear();
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].randomShape) randomEntries.Add(entries[i]);
        while (randomEntries.Count > Math.Max(0, levelData.randomShapesAmount)) randomEntries.RemoveAt(Rng.Range(0, randomEntries.Count));
        for (int i = 0; i < randomEntries.Count; i++)
        {
            shapeFactory!.HandleShapeData(randomEntries[i], out var shape, out var hole, true);
            HandleShapeFactoryObjects(shape, hole, ground, isCurrentLevelData, levelData);
        }
        randomEntries.Clear();
    }

    readonly List<ShapeData> randomEntries = new(8);

    /// <summary>
    /// Places an entry's hole and shape on free cells of the ground. When the grid has no cell left for one of them
    /// (content the level check should have refused), the whole entry goes back to the factory and the level is played
    /// without it, so it can still be completed.
    /// </summary>
    public void HandleShapeFactoryObjects(Shape? shape, ObjectiveHole? hole, SceneObject groundUsed, bool isCurrentLevelData, LevelData? level = null)
    {
        var parent = groundUsed.Transform.Parent ?? groundUsed.Transform;
        var parentPosition = parent.Position;
        var holes = isCurrentLevelData ? currentLevelHoles : nextLevelHoles;
        if (hole != null)
        {
            if (!FindValidSpawnPoint(hole.SceneObject, hole.Transform.Position, out var p))
            {
                LeaveOut(shape, hole, level);
                return;
            }
            p.Y = parentPosition.Y;
            hole.SetPosition(p);
            var mask = groundUsed == groundOne ? groundOneHoleMaskMaterial : groundTwoHoleMaskMaterial;
            if (mask != null) hole.SetMaskFilterMaterial(mask);
            holes.Add(hole);
            AddHoleToGround(hole, parent);
        }
        if (shape != null)
        {
            if (!FindValidSpawnPoint(shape.SceneObject, shape.Transform.Position, out var p))
            {
                if (hole != null)
                {
                    holes.Remove(hole);
                    hole.Transform.SetParent(null, keepWorld: true);
                }
                LeaveOut(shape, hole, level);
                return;
            }
            SetSlidingClip(shape, GetGroundType(groundUsed));
            if (isCurrentLevelData)
            {
                p.Y = parentPosition.Y + ShapeHeightAboveGround;
                shape.SetNewInitialPosition(p);
                currentLevelShapes.Add(shape);
            }
            else
            {
                shape.Transform.Position = p;
                shape.SceneObject.SetActive(false);
                nextLevelShapes.Add(shape);
            }
        }
    }

    void LeaveOut(Shape? shape, ObjectiveHole? hole, LevelData? level)
    {
        Log.Error($"ShapeAndColorGameManager : level {(level != null ? $"\"{level.levelName}\"" : "")} has no room for a {(shape ?? (Component?)hole)?.GetType().Name.ToLowerInvariant()} of form {(shape != null ? shape.shape : hole!.shape)}; the entry is left out");
        if (shape != null) shapeFactory!.FreeShape(shape);
        if (hole != null)
        {
            hole.Transform.SetParent(null, keepWorld: true);
            leftOutHoles.Add(hole);
            shapeFactory!.FreeHoles(leftOutHoles);
            leftOutHoles.Clear();
        }
    }

    readonly List<ObjectiveHole> leftOutHoles = new(1);

    /// <summary>Places a machine on a free machine cell of the ground, as a child of the ground's parent.</summary>
    public void HandleShapeFactoryMachines(SceneObject? machine, SceneObject groundUsed, bool isCurrentLevelData, bool bigMachine)
    {
        if (machine == null) return;
        var parent = groundUsed.Transform.Parent ?? groundUsed.Transform;
        if (!FindValidMachineSpawnPoint(machine, machine.Transform.Position, bigMachine, out var p))
        {
            Log.Error($"ShapeAndColorGameManager : no room for the machine '{machine.Name}'; the level is played without it");
            SceneObject.Destroy(machine);
            return;
        }
        p.Y = parent.Position.Y;
        machine.Transform.Position = p;
        AddMachineToGround(machine, parent);
        (isCurrentLevelData ? currentLevelMachines : nextLevelMachines).Add(machine);
    }

    /// <summary>A free cell for a shape or hole, turned into a point on the ground being built (y unchanged).</summary>
    public bool FindValidSpawnPoint(SceneObject addedObject, Vector3 position, out Vector3 point)
    {
        point = position;
        if (!gameObjectGrid!.FindGridSpace(addedObject, out int xi, out int zi, currentLevelHasTwoMachines)) return false;
        var m = groundBounds.Center;
        var e = groundBounds.Extents;
        var h = HalfSizeOf(addedObject);
        point.X = (m.X - e.X) + (2f * e.X / GameLogicConstants.MaxRow) * xi + h.X * (1.3f - 0.1f * xi);
        point.Z = (m.Z - e.Z) + (2f * e.Z / GameLogicConstants.MaxColumn) * zi + h.Z * (1.3f - 0.1f * zi);
        point = KeepInPlayField(point, h);
        return true;
    }

    /// <summary>A free machine cell, turned into a point where the machine's corner sits on the cell's corner.</summary>
    public bool FindValidMachineSpawnPoint(SceneObject addedObject, Vector3 position, bool bigMachine, out Vector3 point)
    {
        point = position;
        if (!gameObjectGrid!.FindGridSpaceForMachines(addedObject, out int xi, out int zi, bigMachine)) return false;
        var m = groundBounds.Center;
        var e = groundBounds.Extents;
        var h = HalfSizeOf(addedObject);
        point.X = (m.X - e.X) + (2f * e.X / GameLogicConstants.MaxRow) * xi + h.X;
        point.Z = (m.Z - e.Z) + (2f * e.Z / GameLogicConstants.MaxColumn) * zi + h.Z;
        point = KeepInPlayField(point, h);
        return true;
    }

    /// <summary>
    /// Moves a spawn point so the object lies inside the walls of the ground being built and not under the
    /// interface buttons in the top corners. The placement cells span the floor, which reaches half a unit past the
    /// screen's top and bottom edges (behind the walls): without this, objects of rows 0 and 4 would start inside
    /// the bottom and top walls, and a shape in a top corner could not be picked up from under the buttons.
    /// </summary>
    public Vector3 KeepInPlayField(Vector3 point, Vector3 halfSize)
    {
        var ground = buildingGround ?? currentGround;
        if (ground == null || !TryGetPlayField(ground, out float minX, out float maxX, out float minZ, out float maxZ)) return point;
        // A little room from the walls as well, so a shape that drops back onto its place never catches a wall's top.
        point.X = ClampCentre(point.X, minX + halfSize.X + WallClearance, maxX - halfSize.X - WallClearance);
        point.Z = ClampCentre(point.Z, minZ + halfSize.Z + WallClearance, maxZ - halfSize.Z - WallClearance);
        float corner = interfaceCornerSize?.Invoke() ?? 0f;
        if (corner > 0f && mainCamera != null)
        {
            // The corners the blocks under the buttons stand in: the screen's over this ground (the camera comes to rest
            // centred over every ground it plays), its sides trimmed as the walls are on a screen wider than 2:1.
            var centre = GroundBoundsOf(ground).Center;
            float halfHeight = CameraHeightAboveGround * MathF.Tan(mainCamera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float halfWidth = halfHeight * mainCamera.Aspect * (1f - 2f * GroundColliderManager.SideTrim(mainCamera.Aspect));
            float top = centre.X + halfHeight, left = centre.Z - halfWidth, right = centre.Z + halfWidth;
            if (point.X + halfSize.X > top - corner)
            {
                if (point.Z - halfSize.Z < left + corner) point.Z = left + corner + halfSize.Z;
                if (point.Z + halfSize.Z > right - corner) point.Z = right - corner - halfSize.Z;
            }
        }
        return point;
    }

    static float ClampCentre(float v, float min, float max) => min <= max ? Math.Clamp(v, min, max) : (min + max) * 0.5f;

    /// <summary>The inner faces of a ground's four walls (world x from bottom to top, z from left to right).</summary>
    public static bool TryGetPlayField(SceneObject ground, out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = maxX = minZ = maxZ = 0f;
        var walls = ground.GetComponent<GroundColliderManager>()?.sideColliders;
        if (walls == null || walls.Length < 4 || walls[0] == null || walls[1] == null || walls[2] == null || walls[3] == null) return false;
        minX = walls[0]!.Bounds.Max.X;
        maxX = walls[2]!.Bounds.Min.X;
        minZ = walls[1]!.Bounds.Max.Z;
        maxZ = walls[3]!.Bounds.Min.Z;
        return maxX > minX && maxZ > minZ;
    }

    // The ground a level is being built on (placement keeps objects inside its walls).
    SceneObject? buildingGround;

    /// <summary>Makes the hole a child of the ground's parent, keeping its world position, so it travels with the ground.</summary>
    public void AddHoleToGround(ObjectiveHole hole, Transform commonGroundTransform) => hole.Transform.SetParent(commonGroundTransform, keepWorld: true);

    public void AddMachineToGround(SceneObject machine, Transform commonGroundTransform) => machine.Transform.SetParent(commonGroundTransform, keepWorld: true);

    // ------------------------------------------------------------------ the transition

    /// <summary>The camera dive to the next level through the last filled hole, then the next level.</summary>
    public IEnumerator GoToNextLevel(Vector3 lastHolePosition)
    {
        var reward = RewardFollowing();
        // The child cannot pick anything up until the book takes the touches.
        if (reward != RewardScreen.None) rewardBookManager!.PrepareToOpenBook();
        machineTutorialManager?.StopMachineTutorial();
        var camera = mainCamera!.Transform;
        cameraBasePosition = camera.Position;
        positionUnderHole = lastHolePosition - new Vector3(0f, UnderHoleDepth, 0f);
        (currentGround, nextGround) = (nextGround, currentGround);
        var u = positionUnderHole;
        newGroundPosition = new Vector3(MathUtil.RoundToOneDecimal(u.X), u.Y - CameraHeightAboveGround, MathUtil.RoundToOneDecimal(u.Z));
        float t = cameraLevelMovementTime;
        var currentParent = ParentOf(currentGround!);
        bool gentle = AccessibilitySettings.ReducedMotion;
        if (!gentle) Tween.MoveTo(currentParent.SceneObject, newGroundPosition, t / 2f, Ease.EaseOutExpo, delay: t / 2f);

        yield return Yielders.Get(TransitionFirstWait);

        if (lastCorrectFallenShape.IsAlive()) StartSequence(CollideOnceClearOf(lastCorrectFallenShape!, nextGround!));

        var b = cameraBasePosition;
        currentLerpTime = 0f;
        moveLastCurrentGround = true;
        if (diveSound != null) SoundManager.Instance?.PlaySoundEliminateSpatialBlend(diveSound);
        if (gentle)
        {
            var fade = ReducedMotionFade();
            while (currentLerpTime / t < 1f)
            {
                GentleDiveStep(currentLerpTime / t, b, u, currentParent, fade);
                // The same progress as the dive (readers compare currentLerpTime with cameraLevelMovementTime), in less time.
                currentLerpTime += Time.DeltaTime * t / ReducedMotionDiveSeconds;
                yield return Yielders.EndOfFrame;
            }
            GentleDiveStep(1f, b, u, currentParent, fade);
            // The view has cleared before the piece that fell through the hole lands on the new ground (the dive takes
            // longer than its fall): the level starts once it has, so it rests where the dive would have left it.
            float fallStarted = Time.Now;
            while (lastCorrectFallenShape.IsAlive() && !lastCorrectFallenShape!.OnGround && Time.Now - fallStarted < ReducedMotionLandingWait)
                yield return Yielders.EndOfFrame;
        }
        while (currentLerpTime / t < 1f)
        {
            float k = currentLerpTime / t;
            float a = MathUtil.Clamp01(MathF.Sin(k * MathF.PI / 2f));
            float s = MathUtil.Clamp01(6f * k * k * k * k * k - 15f * k * k * k * k + 10f * k * k * k);
            var position = new Vector3(b.X + a * (u.X - b.X), b.Y + s * (u.Y + 8f * (1f - k) - b.Y), b.Z + a * (u.Z - b.Z));
            camera.Position = position;
            currentLerpTime += Time.DeltaTime;
            if (moveLastCurrentGround && position.Y < u.Y + 3f)
            {
                newGroundPosition.Y -= GroundSpacing;
                ParentOf(nextGround!).Position = newGroundPosition;
                moveLastCurrentGround = false;
                if (nextGround == groundOne) groundOneInformation = RandomizeGround(groundOne!, groundOneInformation, groundTwoInformation);
                else groundTwoInformation = RandomizeGround(groundTwo!, groundTwoInformation, groundOneInformation);
            }
            yield return Yielders.EndOfFrame;
        }

        groundBounds = GroundBoundsOf(currentGround!);
        if (reward == RewardScreen.FinalScene) rewardBookManager!.OpenLastScene();
        else if (reward == RewardScreen.Minigame) rewardBookManager!.OpenBook();
        while (GetMinigameStatus()) yield return Yielders.EndOfFrame;

        if (lastLevelReached)
        {
            if (currentGameMode == GameModes.Practice)
            {
                yield return Yielders.Get(PracticeEndWait);
                CommonSceneManager.LoadMainMenu();
            }
            else
            {
                AccountManager.Instance.CurrentKid?.state?.UpdateGameModeState(currentLevel, currentGameMode);
                CommonSceneManager.ReloadGameScene();
            }
            yield break;
        }
        currentLevel++;
        if (currentGameMode != GameModes.Practice) AccountManager.Instance.CurrentKid?.state?.UpdateGameModeState(currentLevel, currentGameMode);
        LoadCurrentLevel();
        levelCompletionCalled = false;
        LevelStarted?.Invoke(currentLevel);
    }

    /// <summary>
    /// Puts the piece carried through the last hole back on the collision layer once it has fallen clear of the
    /// finished ground's floor and of any wall above or below it: back among them while still inside the floor, it was
    /// held there, in the hole, for good, where no finger can take it. Half a second is its usual fall, but a piece
    /// touching a neighbour as it drops in is held back a moment (Tunnel, "Busy table", seed 172 with large targets).
    /// Should it not fall clear, or stop free-falling, it is put back at the latest <see cref="CarriedPieceClearWait"/>
    /// after the half second, as before.
    /// </summary>
    IEnumerator CollideOnceClearOf(Shape piece, SceneObject finishedGround)
    {
        var colliders = finishedGround.GetComponent<GroundColliderManager>();
        float started = Time.Now;
        while (piece.IsAlive() && piece.SceneObject.Layer == GameLayers.FreeFall && colliders != null
               && Time.Now - started < CarriedPieceClearWait && Overlaps(ColliderBoundsOf(piece), colliders))
            yield return Yielders.EndOfFrame;
        if (piece.IsAlive()) piece.SetLayerRecursively(piece.SceneObject, GameLayers.Collision);

        static bool Overlaps(Bounds b, GroundColliderManager ground)
        {
            if (ground.groundCollider is { } floor && Touches(b, floor.Bounds)) return true;
            foreach (var wall in ground.sideColliders)
                if (wall != null && Touches(b, wall.Bounds)) return true;
            return false;
        }

        // Not yet fallen clear: over or under the collider, and not yet wholly below it.
        static bool Touches(Bounds piece, Bounds c) => piece.Min.Y <= c.Max.Y && piece.Max.Y >= c.Min.Y - 0.05f
            && piece.Max.X > c.Min.X && piece.Min.X < c.Max.X && piece.Max.Z > c.Min.Z && piece.Min.Z < c.Max.Z;
    }

    /// <summary>
    /// One frame of the dive with reduced motion, at progress <paramref name="k"/> (0 to 1): the camera sinks a little
    /// while the view fades into the hole's darkness; at the darkest the grounds take their places and the camera
    /// stands a little above its resting place over the next level, then settles onto it as the view clears.
    /// The camera and the grounds end where the dive leaves them.
    /// </summary>
    void GentleDiveStep(float k, Vector3 from, Vector3 to, Transform newCurrentParent, DiveFade fade)
    {
        var camera = mainCamera!.Transform;
        float half = MathUtil.Clamp01(k * 2f);
        if (k < 0.5f)
        {
            float e = half * half * (3f - 2f * half);
            camera.Position = from - new Vector3(0f, ReducedMotionSink * e, 0f);
            fade.Alpha = MathUtil.Clamp01(k / 0.4f);
            return;
        }
        if (moveLastCurrentGround)
        {
            // In the dark: the finished ground goes below, the waiting one is under the camera.
            newCurrentParent.Position = newGroundPosition;
            newGroundPosition.Y -= GroundSpacing;
            ParentOf(nextGround!).Position = newGroundPosition;
            moveLastCurrentGround = false;
            if (nextGround == groundOne) groundOneInformation = RandomizeGround(groundOne!, groundOneInformation, groundTwoInformation);
            else groundTwoInformation = RandomizeGround(groundTwo!, groundTwoInformation, groundOneInformation);
        }
        float q = MathUtil.Clamp01((k - 0.5f) * 2f);
        float settle = q * q * (3f - 2f * q);
        camera.Position = to + new Vector3(0f, ReducedMotionSink * (1f - settle), 0f);
        fade.Alpha = k >= 1f ? 0f : 1f - MathUtil.Clamp01((k - 0.6f) / 0.4f);
    }

    DiveFade? diveFade;

    DiveFade ReducedMotionFade() => diveFade.IsAlive() ? diveFade! : diveFade = DiveFade.Create(Fog.DefaultFogColor);

    /// <summary>Clears the finished level (the fallen shape stays) and makes the next one playable.</summary>
    public void LoadCurrentLevel()
    {
        shapeFactory!.RemoveTrails(currentLevelShapes, GetGroundType());
        if (lastCorrectFallenShape != null) currentLevelShapes.Remove(lastCorrectFallenShape);
        shapeFactory.FreeShapes(currentLevelShapes);
        for (int i = 0; i < currentLevelHoles.Count; i++) currentLevelHoles[i].Transform.SetParent(null, keepWorld: true);
        shapeFactory.FreeHoles(currentLevelHoles);
        currentLevelShapes.Clear();
        currentLevelHoles.Clear();
        for (int i = 0; i < currentLevelMachines.Count; i++) SceneObject.Destroy(currentLevelMachines[i]);
        currentLevelMachines.Clear();
        LoadLevel(currentLevel);
    }

    // ------------------------------------------------------------------ grounds

    /// <summary>
    /// Draws a new theme for a ground, different from its own and from the other ground's; gives it the theme's mesh
    /// and material with the ground's stencil reference (4 or 2) and render queue (2002 or 2000). Returns the index.
    /// </summary>
    public int RandomizeGround(SceneObject groundToUse, int groundCurrentInformation, int otherGroundCurrentInformation)
    {
        int count = Math.Min(5, allGroundInformations.Length);
        int index;
        do index = Rng.Range(0, count);
        while (index == otherGroundCurrentInformation || index == groundCurrentInformation);
        var theme = allGroundInformations[index];
        var filter = groundToUse.GetComponent<MeshFilter>();
        if (filter != null && theme.groundMesh != null) filter.Mesh = theme.groundMesh;
        var renderer = groundToUse.GetComponent<MeshRenderer>();
        if (renderer != null && theme.groundMaterial != null)
        {
            renderer.SharedMaterial = theme.groundMaterial;
            bool one = groundToUse == groundOne;
            theme.groundMaterial.SetInt(GameMaterials.StencilReferenceName, one ? GroundOneStencil : GroundTwoStencil);
            theme.groundMaterial.RenderQueue = one ? GroundOneQueue : GroundTwoQueue;
        }
        return index;
    }

    GroundInformation? ThemeOf(SceneObject ground)
    {
        int index = ground == groundOne ? groundOneInformation : groundTwoInformation;
        return (uint)index < (uint)allGroundInformations.Length ? allGroundInformations[index] : null;
    }

    int StencilOf(SceneObject ground) => ground == groundOne ? GroundOneStencil : GroundTwoStencil;

    static Transform ParentOf(SceneObject ground) => ground.Transform.Parent ?? ground.Transform;

    static Vector3 ParentPosition(SceneObject ground) => ParentOf(ground).Position;

    static Vector4 ParentOffset(SceneObject ground) => new(ParentPosition(ground), 0f);

    static Bounds GroundBoundsOf(SceneObject ground)
    {
        var manager = ground.GetComponent<GroundColliderManager>();
        var collider = manager?.groundCollider ?? ground.GetComponent<Collider>();
        return collider != null ? collider.Bounds : new Bounds(ground.Transform.Position, Vector3.Zero);
    }

    static void SetSlidingClip(Shape shape, GroundTypes groundType)
    {
        if (shape.dragAudioSource == null) return;
        var clip = AudioDispatcher.Instance?.GetDragAudioClip(groundType, ShapeMaterial.Wood);
        if (clip != null) shape.dragAudioSource.Clip = clip;
    }

    /// <summary>Half-size of what an object's collider covers (a shape's solid collider, a hole's volume, a machine's sections).</summary>
    static Vector3 HalfSizeOf(SceneObject o) => BoundsOf(o).Extents;

    static Bounds ColliderBoundsOf(Shape s) => s.shapeCollider != null ? s.shapeCollider.Bounds : BoundsOf(s.SceneObject);

    static readonly List<Collider> colliderBuffer = new(8);

    static Bounds BoundsOf(SceneObject o)
    {
        var shape = o.GetComponent<Shape>();
        if (shape?.shapeCollider != null) return shape.shapeCollider.Bounds;
        var own = o.GetComponent<Collider>();
        if (own != null) return own.Bounds;
        colliderBuffer.Clear();
        o.GetComponentsInChildren(colliderBuffer, includeInactive: true);
        bool any = false;
        var b = new Bounds(o.Transform.Position, Vector3.Zero);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            var cb = colliderBuffer[i].Bounds;
            if (!any) { b = cb; any = true; }
            else b.Encapsulate(cb);
        }
        colliderBuffer.Clear();
        return b;
    }
}
