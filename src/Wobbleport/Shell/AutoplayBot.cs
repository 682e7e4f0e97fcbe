using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Minigames;
using Wobbleport.Shapes;
using Wobbleport.Touch;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// Plays the game by itself through the real input: for each hole still open it picks a shape that fits (or can be
/// made to fit by the level's machines), presses the mouse on the shape, moves the pointer at a finger's pace along
/// a path that keeps clear of machines and of holes the shape would drop into by mistake, pushes the shape into the
/// right machine section when its form or colour must change, and lets go once it has dropped into its hole. It
/// prints a line per level (index, name, seconds of game time, frames) and a summary with frame times and the bytes
/// allocated per frame of the engine (steady play, the dive, the frames where a level is built or a shape drops, and
/// those of the reward book, built over frames after the scene starts, or open). The host steps the frames:
/// <see cref="BeforeFrame"/>, the engine frame, then <see cref="AfterFrame"/>. What the game's events tell the bot in
/// the engine frame it writes out after the frame, so its own lines are not counted as the game's allocations.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>How fast the pointer moves over the ground, in ground units per second.</summary>
    public const float FingerSpeed = 8f;
    public const float LevelTimeLimit = 120f;
    public const float PlanTimeLimit = 9f;

    public GameModes Mode { get; }
    public int Levels { get; }
    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public int Completed { get; private set; }
    public int Errors => Log.ErrorCount - errorsAtStart;
    public readonly List<string> Lines = new();

    readonly Action<string> output;
    int errorsAtStart;
    ShapeAndColorGameManager? manager;
    // The reward book of the scene and the player of its minigames.
    RewardBookManager? book;
    MinigamePlayer? minigamePlayer;
    int minigamesPlayed, finalsPlayed;
    bool waitingForNextStart;
    int lastStartedLevel = -1;
    float levelStartTime;
    long levelStartFrame;
    string levelName = "";
    int levelEvents;

    // The pointer.
    bool pressed;
    Vector3 finger;
    Plan? plan;
    float releaseUntil;
    // The frame count when the button was last let go: the release reaches the game in the next frame, and a press
    // fed before it has would be lost (one button change per frame), so the next press waits a frame whatever its length.
    long releasedAt = -1;

    // Frame figures.
    readonly FrameSeries play = new(), dive = new(), events = new(), bookFrames = new();
    // Lines the bot owes from the game's events of the frame: the level ended or started.
    readonly List<(bool completed, int level, string name, float seconds, long frames)> noted = new(4);
    bool transitionBefore, bookBefore;
    int bookSettle = SettleFrames;
    int eventsBefore;
    readonly Dictionary<Shape, SceneObject?> trails = new();
    readonly Stopwatch clock = new();

    public AutoplayBot(GameModes mode, int levels, Action<string>? output = null)
    {
        Mode = mode;
        Levels = Math.Max(1, levels);
        this.output = output ?? (_ => { });
    }

    /// <summary>Opens the game scene in the bot's mode (from the start of a run or from the menu).</summary>
    public void Start(int? startLevel = null)
    {
        errorsAtStart = Log.ErrorCount;
        if (startLevel != null) ShapeAndColorGameManager.RequestedStartLevel = startLevel;
        CommonSceneManager.LoadGameScene(Mode);
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>Looks at the game and feeds the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (SceneManager.ActiveScene is { } scene && scene.Name != CommonSceneManager.GameScene)
        {
            // A practice game ends in the menu after its last level: that is its end, not a fault.
            if (Mode == GameModes.Practice && Completed >= Levels && scene.Name == CommonSceneManager.MainMenuScene)
            {
                Say("the practice ended in the menu");
                Finish(failed: false);
                return;
            }
            Log.Error($"Autoplay : the game left its scene for '{scene.Name}' after {Completed} of {Levels} levels (see the errors above); the bot stops");
            Finish(failed: true);
            return;
        }
        Attach();
        transitionBefore = manager != null && manager.TransitionRunning;
        eventsBefore = EventCode();
        bookBefore = BookAtWork(manager);
        if (PlayMinigame()) return;
        if (manager == null || manager.TransitionRunning || waitingForNextStart)
        {
            Release();
            return;
        }
        if (Time.Now - levelStartTime > LevelTimeLimit)
        {
            Log.Error($"Autoplay : level {manager.currentLevel} \"{levelName}\" was not completed within {LevelTimeLimit:0} s of game time; waiting for {WaitingFor()}");
            Finish(failed: true);
            return;
        }
        Drive();
    }

    /// <summary>Books opened on a minigame, and on the final scene, that the bot played.</summary>
    public int Minigames => minigamesPlayed + (book?.BooksOpened ?? 0);
    public int FinalScenes => finalsPlayed + (book?.FinalScenesOpened ?? 0);

    /// <summary>While the reward book is open, its minigame is played (through the same pointer); true then.</summary>
    bool PlayMinigame()
    {
        if (book == null || minigamePlayer == null) return false;
        if (!book.MinigameIsActive && !minigamePlayer.Pressed) return false;
        Release();
        minigamePlayer.Step();
        return true;
    }

    /// <summary>Counts the frame that just ran (its engine time and the bytes it allocated).</summary>
    public void AfterFrame(double engineMilliseconds, long allocatedBytes)
    {
        if (Finished) return;
        bool bookAtWork = bookBefore || BookAtWork(manager);
        Attach();
        bool transitionAfter = manager != null && manager.TransitionRunning;
        int eventsAfter = EventCode();
        if (eventsAfter != eventsBefore || transitionBefore != transitionAfter) settle = 0;
        bool eventFrame = eventsAfter != eventsBefore || transitionBefore != transitionAfter || settle++ < SettleFrames;
        if (bookAtWork) bookSettle = 0;
        bool bookFrame = bookAtWork || bookSettle++ < SettleFrames;
        FrameSeries series = bookFrame ? bookFrames : eventFrame ? events : transitionAfter ? dive : play;
        series.Add(engineMilliseconds, allocatedBytes);
        WriteNoted();
    }

    /// <summary>
    /// True while the scene's reward book is at work: open (or closing), or being built, a step a frame, from the time
    /// after the scene's start when its building begins until it is built. Its frames, with the one it ends in and those
    /// that still carry its work, are the book's, not the level's.
    /// </summary>
    public static bool BookAtWork(ShapeAndColorGameManager? manager)
    {
        if (manager?.rewardBookManager is not RewardBookManager book) return false;
        if (book.MinigameIsActive || book.Closing) return true;
        return !book.IsBuilt && book.bookBuilder != null && Time.SinceSceneLoad >= book.buildAfter - Time.FrameDeltaTime;
    }

    /// <summary>Steps a headless run until the bot is done or <paramref name="maxFrames"/> ran; the exit status of the run.</summary>
    public int RunHeadless(float frameTime, long maxFrames = 2_000_000)
    {
        long frames = 0;
        while (!Finished && frames < maxFrames && !App.QuitRequested)
        {
            BeforeFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.UpdateFrame(frameTime);
            EngineLoop.FinishFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            AfterFrame(ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
            frames++;
        }
        if (!Finished)
        {
            Log.Error($"Autoplay : stopped after {frames} frames with {Completed} of {Levels} levels completed, in level {manager?.currentLevel} \"{levelName}\"; waiting for {WaitingFor()}");
            Finish(failed: true);
        }
        return ExitCode;
    }

    /// <summary>0 when every level was completed (or the run was stopped for its picture) and no error line was logged.</summary>
    public int ExitCode => Finished && !Failed && (Completed >= Levels || stoppedForPicture) && Errors == 0 ? 0 : 1;

    /// <summary>True in the frames of a dive from its half way on.</summary>
    public bool DiveHalfWay => manager != null && manager.TransitionRunning && manager.cameraLevelMovementTime > 0
        && manager.currentLerpTime / manager.cameraLevelMovementTime >= 0.5f;

    bool stoppedForPicture;

    /// <summary>Ends the run before its levels are done: the window closed, or the picture it was run for was taken.</summary>
    public void Stop(bool shotTaken)
    {
        if (Finished) return;
        stoppedForPicture = shotTaken;
        if (shotTaken) Say($"stopped half way through the dive after level {manager?.currentLevel}, for the screenshot");
        Finish(failed: !shotTaken);
    }

    // ------------------------------------------------------------------ the game's events

    void Attach()
    {
        var current = ShapeAndColorGameManager.Instance;
        if (current == manager) return;
        if (manager.IsAlive())
        {
            manager!.LevelStarted -= OnLevelStarted;
            manager.LevelCompleted -= OnLevelCompleted;
        }
        if (book != null)
        {
            minigamesPlayed += book.BooksOpened;
            finalsPlayed += book.FinalScenesOpened;
        }
        manager = current;
        plan = null;
        pressed = false;
        trails.Clear();
        minigamePlayer?.Release();
        book = manager?.rewardBookManager as RewardBookManager;
        minigamePlayer = book != null ? new MinigamePlayer(book) : null;
        if (manager == null) return;
        manager.LevelStarted += OnLevelStarted;
        manager.LevelCompleted += OnLevelCompleted;
        // A manager that already started (the bot attached late) tells nothing more: take its level as started.
        if (manager.HasStarted && !manager.TransitionRunning) OnLevelStarted(manager.currentLevel);
    }

    void OnLevelStarted(int level)
    {
        levelEvents++;
        if (waitingForNextStart)
        {
            noted.Add((false, level, "", 0f, 0));
            return;
        }
        lastStartedLevel = level;
        nudges = 0;
        nextPlan = null;
        levelStartTime = Time.Now;
        levelStartFrame = Time.FrameCount;
        levelName = LevelNameOf(level);
    }

    void OnLevelCompleted(int level)
    {
        levelEvents++;
        Release();
        plan = null;
        Completed++;
        noted.Add((true, level, levelName, Time.Now - levelStartTime, Time.FrameCount - levelStartFrame));
        if (Completed >= Levels) waitingForNextStart = true;
    }

    /// <summary>Writes the lines of the levels that ended or started in the frame; the run is over at the start awaited last.</summary>
    void WriteNoted(bool finishing = false)
    {
        bool awaitedStart = false;
        for (int i = 0; i < noted.Count && !awaitedStart; i++)
        {
            var (completed, level, name, seconds, frames) = noted[i];
            if (completed)
            {
                Say($"level {level} \"{name}\": {seconds:0.0} s of game time, {frames} frames");
                continue;
            }
            awaitedStart = true;
            bool wrapped = level < lastStartedLevel;
            Say(wrapped ? $"after the last level the list starts again: level {level} is being played" : $"level {level} is being played");
        }
        noted.Clear();
        if (awaitedStart && !finishing) Finish(failed: false);
    }

    string LevelNameOf(int level)
    {
        if (manager == null) return "";
        var data = manager.currentGameMode switch
        {
            GameModes.Colors => manager.colorLevelList,
            GameModes.Shapes => manager.shapeLevelList,
            GameModes.Tunnel => manager.tunnelLevelList,
            _ => manager.practiceModeManager?.GetPracticeLevels(),
        };
        return data != null && (uint)level < (uint)data.levelList.Count ? data.levelList[level].levelName : "";
    }

    void Finish(bool failed)
    {
        WriteNoted(finishing: true);
        Release();
        Finished = true;
        Failed |= failed;
        if (manager.IsAlive())
        {
            manager!.LevelStarted -= OnLevelStarted;
            manager.LevelCompleted -= OnLevelCompleted;
        }
        Say(Summary());
    }

    void Say(string line)
    {
        Lines.Add(line);
        output(line);
    }

    /// <summary>The closing line: levels, errors, frame times and allocations.</summary>
    public string Summary()
    {
        var all = new FrameSeries();
        all.AddRange(play);
        all.AddRange(dive);
        all.AddRange(events);
        all.AddRange(bookFrames);
        double median = all.Median;
        double diveMax = dive.Max;
        return $"autoplay: {Mode} {Completed} levels, {Errors} errors, minigames {Minigames}, final scenes {FinalScenes}, {all.Count} frames " +
               $"(steady play {play.Count}, dive {dive.Count}, events {events.Count}: a level started or ended, a shape landed, dropped or changed; " +
               $"reward book {bookFrames.Count}: built over frames or open); " +
               $"engine frame time median {median:0.000} ms, p99 {all.Percentile(0.99):0.000} ms, max {all.Max:0.000} ms; " +
               $"dive max {diveMax:0.000} ms ({(median > 0 ? diveMax / median : 0):0.0}x the median); " +
               $"allocated {play.MeanBytes:0} B per steady play frame (max {play.MaxBytes}), {dive.MeanBytes:0} B per dive frame (max {dive.MaxBytes}), " +
               $"{events.MeanBytes / 1024.0:0.0} KB per event frame (kid progress saved, levels built), " +
               $"{bookFrames.MeanBytes / 1024.0:0.0} KB per reward book frame (max {bookFrames.MaxBytes})";
    }

    public FrameSeries PlayFrames => play;
    public FrameSeries DiveFrames => dive;
    public FrameSeries EventFrames => events;
    public FrameSeries BookFrames => bookFrames;

    /// <summary>Frames after a level event that still carry its work (new bodies join the physics world, new sounds start).</summary>
    const int SettleFrames = 2;
    int settle = SettleFrames;

    /// <summary>
    /// A code that changes whenever something other than steady play happens: a level starts or ends, a hole is filled,
    /// a shape lands, falls, changes or gets a new trail.
    /// </summary>
    int EventCode()
    {
        int code = levelEvents * 7919 + CompletedHoles() * 31 + TrailChanges();
        if (manager == null) return code;
        var shapes = manager.currentLevelShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var sh = shapes[i];
            code = code * 31 + (sh.OnGround ? 1 : 0) + 2 * sh.SceneObject.Layer + (sh.changingShape || sh.changingColor ? 64 : 0);
        }
        return code;
    }

    int CompletedHoles()
    {
        if (manager == null) return 0;
        int n = 0;
        var holes = manager.currentLevelHoles;
        for (int i = 0; i < holes.Count; i++) if (holes[i].holeCompleted) n++;
        return n;
    }

    // A new trail on a shape: the shape respawned or was placed (trails are made from their template then).
    int TrailChanges()
    {
        if (manager == null) return 0;
        int changes = 0;
        var shapes = manager.currentLevelShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!trails.TryGetValue(s, out var known) || known != s.shapesTrail)
            {
                trails[s] = s.shapesTrail;
                changes++;
            }
        }
        return changes;
    }

    // ------------------------------------------------------------------ playing

    sealed class Plan
    {
        public Shape Shape = null!;
        public ObjectiveHole Hole = null!;
        public readonly List<Step> Steps = new();
        public int Index;
        public float StartedAt;
        public float StepStartedAt;
        public ShapeType Form;
        public ShapeColor Color;
        /// <summary>Index of the last push step (−1 when the shape fits the hole as it is).</summary>
        public int LastPush = -1;
        /// <summary>For a plan that only moves a piece out of the way: the shape it was blocking.</summary>
        public Shape? Clears;
        /// <summary>The closest the shape came to the target of the current step, and when.</summary>
        public float Best = float.MaxValue;
        public float BestAt;
        public int Detours;
    }

    /// <summary>How near its point (middle to point) a move of the plan counts as reached.</summary>
    const float MoveReach = 0.5f;
    /// <summary>How far beyond a point of its plan hidden under the piece the bot may tap to send the piece through it.</summary>
    const float MaxTapBeyond = 2f;
    /// <summary>Seconds without getting closer to a step's target after which the bot looks for a piece in the way.</summary>
    const float StuckTime = 1.5f;
    const int MaxNudgesPerLevel = 8;
    const int MaxDetours = 2;
    int nudges;
    Plan? nextPlan;

    enum StepKind { Move, Push, Drop }

    struct Step
    {
        public StepKind Kind;
        public Vector3 Point;
        /// <summary>For a push: how far the section's face lies from its middle, the way it is pushed.</summary>
        public float Reach;
        /// <summary>For a push: the form or colour it gives.</summary>
        public bool GivesForm;
        public ShapeType Form;
        public ShapeColor Color;
    }

    void Drive()
    {
        if (Time.Now < releaseUntil || Time.FrameCount <= releasedAt) return;
        if (AccessibilitySettings.TapToMove)
        {
            DriveByTaps();
            return;
        }
        if (plan != null && !PlanStillGood(plan))
        {
            if (Log.Verbose) Log.Debug($"Autoplay : plan for {plan.Shape.Name} ends (placed {plan.Shape.placedInCorrectHole}, on ground {plan.Shape.OnGround})");
            Release();
            plan = null;
            return;
        }
        if (plan == null)
        {
            if (pressed) { Release(); return; }
            plan = nextPlan ?? MakePlan();
            nextPlan = null;
            if (plan == null) return;
            if (Log.Verbose) Log.Debug($"Autoplay : {plan.Shape.Name} ({plan.Shape.color} {plan.Shape.shape}) to the {plan.Hole.color} {plan.Hole.shape} hole in {plan.Steps.Count} steps: {StepsText(plan)}");
            // A piece lying on top of the one to take gets the finger instead: move it off first.
            if (plan.Clears == null && CoveringPiece(plan.Shape) is { } cover && nudges < MaxNudgesPerLevel
                && BuildNudge(cover, plan, plan.Steps[0].Point) is { } uncover)
            {
                nudges++;
                if (Log.Verbose) Log.Debug($"Autoplay : {cover.Name} lies on {plan.Shape.Name}; moving it off in {uncover.Steps.Count} steps");
                plan = uncover;
            }
            if (!Press(plan.Shape)) { plan = null; return; }
            return;
        }
        if (!pressed || !plan.Shape.IsPressed)
        {
            // The finger lost the shape (it fell, or a change stopped the drag): start again.
            if (Log.Verbose) Log.Debug($"Autoplay : the finger lost {plan.Shape.Name}");
            Release();
            plan = null;
            return;
        }
        if (Time.Now - plan.StartedAt > PlanTimeLimit)
        {
            Release();
            plan = null;
            releaseUntil = Time.Now + 0.3f;
            return;
        }
        Follow(plan);
    }

    static string StepsText(Plan p) => string.Join(" ", p.Steps.Select(st => $"{st.Kind}({st.Point.X:0.0},{st.Point.Z:0.0})"));

    bool PlanStillGood(Plan p)
    {
        var s = p.Shape;
        if (!s.IsAlive() || !s.SceneObject.ActiveInHierarchy || s.placedInCorrectHole) return false;
        if (!p.Hole.IsAlive() || p.Hole.holeCompleted) return false;
        // A piece lying on another one may be carried off it (as a child's finger can).
        if (!s.OnGround && !s.changingShape && !(p.Clears != null && s.touchingOtherShape)) return false;
        return true;
    }

    /// <summary>Another piece the finger would take instead, lying over this one at its point on the screen.</summary>
    Shape? CoveringPiece(Shape s)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(ScreenOf(s.Transform.Position));
        if (!Physics.Raycast(ray, out var hit, 100f)) return null;
        var top = hit.SceneObject.GetComponent<Shape>();
        return top != null && top != s && top.IsAlive() && !top.placedInCorrectHole ? top : null;
    }

    void Follow(Plan p)
    {
        var shape = p.Shape;
        if (p.Index > p.LastPush && (shape.shape != p.Form || shape.color != p.Color) && !shape.changingShape)
        {
            // Something changed the shape on the way (it brushed another section): think again before it reaches the hole.
            if (Log.Verbose) Log.Debug($"Autoplay : {shape.Name} became {shape.color} {shape.shape} on the way; planning again");
            Release();
            plan = null;
            return;
        }
        var position = shape.Transform.Position;
        var step = p.Steps[p.Index];
        var target = step.Point with { Y = position.Y };
        // A tap made in this frame has not sent the piece yet: it still lies at rest, which is no sign of arrival.
        bool justTapped = false;
        if (AccessibilitySettings.TapToMove) justTapped = TapStep(p, shape, target);
        else
        {
            float dt = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 30f;
            var toTarget = target - finger;
            toTarget.Y = 0;
            // Near a hole the shape would drop into by mistake the finger slows down: the shape trails a moving finger
            // (by about a unit at full pace) and cuts the corners of its way, into the hole when the way hugs it.
            float speed = NearWrongHole(finger, shape.shape, p.Form, p.Hole, SlowFingerReach) || NearWrongHole(target, shape.shape, p.Form, p.Hole, SlowFingerReach)
                ? SlowFingerSpeed : FingerSpeed;
            float move = speed * dt;
            finger = toTarget.Length() <= move ? target : finger + Vector3.Normalize(toTarget) * move;
            finger.Y = position.Y;
            MoveFinger();
        }

        float d = Flat(position - target);
        bool next = step.Kind switch
        {
            // The shape settles within about 0.4 of a still finger (the drag's settling distance).
            StepKind.Move => d < MoveReach || (!justTapped && Flat(finger - target) < 1e-3f && Flat(shape.Body?.Velocity ?? Vector3.Zero) < 0.1f),
            StepKind.Push => step.GivesForm ? shape.shape == step.Form : shape.color == step.Color,
            _ => false,
        };
        if (Log.Verbose && Time.FrameCount % 10 == 0) Log.Debug($"Autoplay : step {p.Index} {step.Kind} shape at ({position.X:0.00},{position.Z:0.00}) finger ({finger.X:0.00},{finger.Z:0.00}) target ({target.X:0.00},{target.Z:0.00}) pressed {shape.IsPressed} drag {shape.InDrag} v {shape.Body?.Velocity}");
        if (next && p.Clears != null && p.Index == p.Steps.Count - 1)
        {
            // The piece is out of the way: let go, and plan again.
            if (Log.Verbose) Log.Debug($"Autoplay : {shape.Name} moved out of the way of {p.Clears.Name}");
            Release();
            plan = null;
            return;
        }
        if (d < p.Best - 0.05f)
        {
            p.Best = d;
            p.BestAt = Time.Now;
        }
        else if (p.Clears == null && Time.Now - p.BestAt > StuckTime && nudges < MaxNudgesPerLevel
            && (step.Kind != StepKind.Push || d > step.Reach + ShapeRadius(shape) + 0.25f))
        {
            // No nearer for a while: when another piece is in the way (or lies on the target), move it aside first.
            p.BestAt = Time.Now;
            if (FindBlocker(shape, target) is { } blocker && BuildNudge(blocker, p, target) is { } nudge)
            {
                nudges++;
                if (Log.Verbose) Log.Debug($"Autoplay : {blocker.Name} is in the way of {shape.Name}; moving it aside in {nudge.Steps.Count} steps");
                Release();
                plan = null;
                nextPlan = nudge;
                return;
            }
            if (step.Kind != StepKind.Push && p.Detours < MaxDetours && Detour(p, target))
            {
                // Nothing to move aside (or no room to): come at the target from another side.
                p.Detours++;
                nudges++;
                if (Log.Verbose) Log.Debug($"Autoplay : {shape.Name} comes at {At(target)} from another side");
                StepStarted(p);
                return;
            }
        }
        if (step.Kind == StepKind.Push && !next && Time.Now - p.StepStartedAt > 2.5f)
        {
            // Pressed against the section without a change: back off and try again.
            p.Index = Math.Max(0, p.Index - 1);
            StepStarted(p);
            return;
        }
        if (next && p.Index < p.Steps.Count - 1)
        {
            p.Index++;
            StepStarted(p);
        }
    }

    static void StepStarted(Plan p)
    {
        p.StepStartedAt = Time.Now;
        p.Best = float.MaxValue;
        p.BestAt = Time.Now;
    }

    /// <summary>The nearest other piece lying across the way from the shape to the target (or on the target).</summary>
    Shape? FindBlocker(Shape shape, Vector3 target)
    {
        var from = shape.Transform.Position;
        var way = (target - from) with { Y = 0f };
        float length = way.Length();
        if (length < 1e-3f) return null;
        var along = way / length;
        float radius = ShapeRadius(shape);
        Shape? best = null;
        float bestT = float.MaxValue;
        foreach (var other in manager!.currentLevelShapes)
        {
            if (other == shape || WhyUnavailable(other) != null) continue;
            var rel = (other.Transform.Position - from) with { Y = 0f };
            float t = Vector3.Dot(rel, along);
            float reach = radius + ShapeRadius(other) + 0.15f;
            if (t < 0f || t > length + reach) continue;
            float across = (rel - along * t).Length();
            if (across < reach && t < bestT) { best = other; bestT = t; }
        }
        return best;
    }

    /// <summary>
    /// A plan that carries the blocking piece a few units aside: to the nearest free spot clear of the blocked way, of the
    /// holes it would drop into, of the machines and of the other pieces; null when there is none.
    /// </summary>
    Plan? BuildNudge(Shape blocker, Plan blocked, Vector3 blockedTarget)
    {
        var ground = manager!.currentGround;
        if (ground == null || !ShapeAndColorGameManager.TryGetPlayField(ground, out float minX, out float maxX, out float minZ, out float maxZ)) return null;
        float radius = ShapeRadius(blocker);
        var field = new PathGrid(minX + radius + 0.05f, maxX - radius - 0.05f, minZ + radius + 0.05f, maxZ - radius - 0.05f);
        var from = blocker.Transform.Position;
        var shapeAt = blocked.Shape.Transform.Position;
        float clearance = radius + ShapeRadius(blocked.Shape) + 0.6f;
        Vector3? spot = null;
        float bestDistance = float.MaxValue;
        foreach (float r in NudgeDistances)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                var point = from + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (!field.Contains(point) || r >= bestDistance) continue;
                // Clear of the blocked way, and not reached by shoving the blocked shape back along it.
                bool towardShape = Vector3.Dot((point - from) with { Y = 0f }, (shapeAt - from) with { Y = 0f }) > 0f
                    && DistanceToSegment(shapeAt, from, point) < clearance;
                if (towardShape || DistanceToSegment(point, shapeAt, blockedTarget) < clearance || Flat(point - blocked.Hole.Transform.Position) < 2f) continue;
                if (NearWrongHole(point, blocker.shape, blocker.shape, null) || NearMachine(point, radius + 0.5f) || NearOtherPiece(point, blocker, radius + 0.9f)) continue;
                spot = point;
                bestDistance = r;
            }
        if (spot == null) return null;
        var path = TryPath(field, blocker, from, spot.Value, blocker.shape, null, radius);
        if (path == null) return null;
        var nudge = new Plan
        {
            Shape = blocker, Hole = blocked.Hole, StartedAt = Time.Now, StepStartedAt = Time.Now, BestAt = Time.Now,
            Form = blocker.shape, Color = blocker.color, Clears = blocked.Shape,
        };
        AddSteps(nudge, path);
        if (nudge.Steps.Count == 0) nudge.Steps.Add(new Step { Kind = StepKind.Move, Point = spot.Value });
        return nudge;
    }

    static readonly float[] NudgeDistances = { 2f, 2.75f, 3.5f, 4.5f };

    /// <summary>
    /// Puts a way round before the current step: to a point beside the target on another side than the one the shape
    /// comes from (clear of the machines, of the holes it would drop into and of the other pieces), then on to the target.
    /// </summary>
    bool Detour(Plan p, Vector3 target)
    {
        var ground = manager!.currentGround;
        if (ground == null || !ShapeAndColorGameManager.TryGetPlayField(ground, out float minX, out float maxX, out float minZ, out float maxZ)) return false;
        var shape = p.Shape;
        float radius = ShapeRadius(shape);
        var field = new PathGrid(minX + radius + 0.05f, maxX - radius - 0.05f, minZ + radius + 0.05f, maxZ - radius - 0.05f);
        var from = shape.Transform.Position;
        var coming = (target - from) with { Y = 0f };
        coming = coming.LengthSquared() > 1e-6f ? Vector3.Normalize(coming) : Vector3.UnitX;
        var hole = p.Steps[^1].Kind == StepKind.Drop ? p.Hole : null;
        // The sides across the way it comes first, then the far side; never the side it is stuck on.
        var sides = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        Array.Sort(sides, (a, b) => MathF.Abs(Vector3.Dot(a, coming)).CompareTo(MathF.Abs(Vector3.Dot(b, coming))));
        foreach (var side in sides)
        {
            if (Vector3.Dot(side, -coming) > 0.5f) continue;
            foreach (float distance in new[] { 1.6f, 2.2f })
            {
                var point = target + side * distance;
                if (!field.Contains(point) || NearWrongHole(point, shape.shape, p.Form, hole) || NearMachine(point, radius + 0.3f)
                    || NearOtherPiece(point, shape, radius + 0.9f)) continue;
                var path = TryPath(field, shape, from, point, p.Form, hole, radius);
                if (path == null) continue;
                var steps = new List<Step>();
                for (int i = 1; i < path.Count; i++) steps.Add(new Step { Kind = StepKind.Move, Point = path[i] });
                p.Steps.InsertRange(p.Index, steps);
                if (p.LastPush >= p.Index) p.LastPush += steps.Count;
                return true;
            }
        }
        return false;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = (b - a) with { Y = 0f };
        var ap = (p - a) with { Y = 0f };
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / l2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    bool NearMachine(Vector3 point, float margin)
    {
        foreach (var machine in manager!.currentLevelMachines)
        {
            if (!machine.IsAlive()) continue;
            foreach (var collider in machine.GetComponentsInChildren<Collider>())
            {
                var b = collider.Bounds;
                if (point.X > b.Min.X - margin && point.X < b.Max.X + margin && point.Z > b.Min.Z - margin && point.Z < b.Max.Z + margin) return true;
            }
        }
        return false;
    }

    bool NearOtherPiece(Vector3 point, Shape self, float distance)
    {
        foreach (var other in manager!.currentLevelShapes)
            if (other != self && other.IsAlive() && other.SceneObject.ActiveInHierarchy && !other.placedInCorrectHole
                && Flat(other.Transform.Position - point) < distance) return true;
        return false;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    Plan? MakePlan()
    {
        if (manager == null) return null;
        var holes = manager.currentLevelHoles;
        var shapes = manager.currentLevelShapes;
        Plan? best = null;
        float bestCost = float.MaxValue;
        // Shapes other holes need as they are (same form and colour) are kept for those holes.
        for (int h = 0; h < holes.Count; h++)
        {
            var hole = holes[h];
            if (hole.holeCompleted || !hole.IsAlive()) continue;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                if (!Available(s)) continue;
                int machines = MachineSteps(s, hole, out _, out _);
                if (machines < 0) continue;
                if (machines > 0 && IsExactForAnotherHole(s, hole, holes)) continue;
                float cost = machines * 100f + Flat(s.Transform.Position - hole.Transform.Position) - (s.exploding ? 50f : 0f);
                if (cost >= bestCost) continue;
                var candidate = BuildPlan(s, hole);
                if (candidate == null) continue;
                best = candidate;
                bestCost = cost;
            }
        }
        return best;
    }

    bool Available(Shape s) => WhyUnavailable(s) == null;

    /// <summary>Why the bot cannot take a shape now, or null when it can.</summary>
    string? WhyUnavailable(Shape s)
    {
        if (!s.IsAlive() || !s.SceneObject.ActiveInHierarchy) return "not in play";
        if (s.placedInCorrectHole) return "already placed";
        if (s.changingShape) return "changing form";
        if (!s.OnGround) return "not lying on the ground";
        if (s.IsLock) return "locked";
        var screen = ScreenOf(s.Transform.Position);
        if (!OnScreen(screen)) return "off the screen";
        if (UISystem.IsPointerOverUI(new Vector2(screen.X, screen.Y))) return "under a button of the interface";
        return null;
    }

    /// <summary>What the bot is waiting for, for an error line: the piece and the step of its plan, or why no piece can be taken.</summary>
    string WaitingFor()
    {
        if (manager == null) return "the game scene";
        if (manager.TransitionRunning) return "the dive to the next level to end";
        if (waitingForNextStart) return "the next level to start";
        if (plan is { Clears: { } cleared })
            return $"{Piece(plan.Shape)} to be moved out of the way of {Piece(cleared)} (step {plan.Index + 1} of {plan.Steps.Count}: Move to {At(plan.Steps[plan.Index].Point)})";
        if (plan != null)
        {
            var step = plan.Steps[plan.Index];
            return $"{Piece(plan.Shape)} to reach the {plan.Hole.color} {plan.Hole.shape} hole at {At(plan.Hole.Transform.Position)} " +
                   $"(step {plan.Index + 1} of {plan.Steps.Count}: {step.Kind} to {At(step.Point)}{(plan.Shape.IsPressed ? "" : ", not held")})";
        }
        var text = new System.Text.StringBuilder("a piece it can take to an open hole; open holes:");
        foreach (var hole in manager.currentLevelHoles)
            if (hole.IsAlive() && !hole.holeCompleted) text.Append(' ').Append(CultureInfo.InvariantCulture, $"{hole.color} {hole.shape} at {At(hole.Transform.Position)},");
        text.Append(" pieces:");
        foreach (var shape in manager.currentLevelShapes)
        {
            if (!shape.IsAlive() || shape.placedInCorrectHole) continue;
            string why = WhyUnavailable(shape) ?? (Fits(shape) ? "no way to its hole" : "no open hole it fits, nor a machine that makes it fit");
            text.Append(' ').Append(Piece(shape)).Append(": ").Append(why).Append(',');
        }
        return text.ToString().TrimEnd(',');
    }

    bool Fits(Shape s)
    {
        foreach (var hole in manager!.currentLevelHoles)
            if (hole.IsAlive() && !hole.holeCompleted && MachineSteps(s, hole, out _, out _) >= 0) return true;
        return false;
    }

    static string Piece(Shape s)
    {
        var p = s.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture, $"{s.Name} ({s.color} {s.shape}) at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
    }

    static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Z:0.00})");

    static bool OnScreen(Vector3 screen) => screen.X > 4 && screen.Y > 4 && screen.X < Screen.Width - 4 && screen.Y < Screen.Height - 4;

    static bool IsExactForAnotherHole(Shape s, ObjectiveHole hole, List<ObjectiveHole> holes)
    {
        for (int i = 0; i < holes.Count; i++)
        {
            var other = holes[i];
            if (other == hole || other.holeCompleted) continue;
            if (other.shape == s.shape && other.color == s.color) return true;
        }
        return false;
    }

    /// <summary>How many machine pushes make the shape fit the hole; −1 when the level's machines cannot.</summary>
    int MachineSteps(Shape s, ObjectiveHole hole, out SceneObject? formSection, out SceneObject? colorSection)
    {
        formSection = colorSection = null;
        int steps = 0;
        if (s.shape != hole.shape)
        {
            formSection = FindFormSection(hole.shape);
            if (formSection == null) return -1;
            steps++;
        }
        if (s.color != hole.color)
        {
            colorSection = FindColorSection(hole.color);
            if (colorSection == null) return -1;
            steps++;
        }
        return steps;
    }

    SceneObject? FindFormSection(ShapeType form)
    {
        foreach (var machine in manager!.currentLevelMachines)
        {
            var m = machine.IsAlive() ? machine.GetComponent<ShapeMachine>() : null;
            if (m == null) continue;
            foreach (var section in m.transformationSections)
                if (section != null && section.transformSectionShape == form) return section.SceneObject;
        }
        return null;
    }

    SceneObject? FindColorSection(ShapeColor color)
    {
        foreach (var machine in manager!.currentLevelMachines)
        {
            var m = machine.IsAlive() ? machine.GetComponent<ColorMachine>() : null;
            if (m == null) continue;
            foreach (var section in new[] { m.firstSection, m.secondSection, m.thirdSection })
                if (section != null && section.sectionColor == color) return section.SceneObject;
        }
        return null;
    }

    Plan? BuildPlan(Shape s, ObjectiveHole hole)
    {
        if (MachineSteps(s, hole, out var formSection, out var colorSection) < 0) return null;
        var ground = manager!.currentGround;
        if (ground == null || !ShapeAndColorGameManager.TryGetPlayField(ground, out float minX, out float maxX, out float minZ, out float maxZ)) return null;
        float radius = ShapeRadius(s);
        var field = new PathGrid(minX + radius + 0.05f, maxX - radius - 0.05f, minZ + radius + 0.05f, maxZ - radius - 0.05f);
        var p = new Plan { Shape = s, Hole = hole, StartedAt = Time.Now, StepStartedAt = Time.Now, BestAt = Time.Now, Form = hole.shape, Color = hole.color };
        var from = s.Transform.Position;
        var form = s.shape;
        // The form change first, then the paint: each is an approach beside the section, a push into it, and a step back.
        foreach (var (section, givesForm) in new[] { (formSection, true), (colorSection, false) })
        {
            if (section == null) continue;
            List<Vector3>? path = null;
            Vector3 approach = default;
            float reach = 0f;
            foreach (var (candidate, face) in ApproachPoints(section, from, radius, field))
            {
                if (NearWrongHole(candidate, form, p.Form, null) || PushPassesWrongHole(candidate, section, face, form, p.Form, radius)) continue;
                path = TryPath(field, s, from, candidate, p.Form, null, radius, form);
                if (path != null) { approach = candidate; reach = face; break; }
            }
            if (path == null) return null;
            if (Log.Verbose) Log.Debug($"Autoplay : section {section.Name} of {section.Transform.Parent?.Name} at {section.Transform.Position}, approach {approach}");
            AddSteps(p, path);
            p.Steps.Add(new Step { Kind = StepKind.Push, Point = section.Transform.Position, Reach = reach, GivesForm = givesForm, Form = hole.shape, Color = hole.color });
            p.LastPush = p.Steps.Count - 1;
            p.Steps.Add(new Step { Kind = StepKind.Move, Point = approach });
            from = approach;
            if (givesForm) form = hole.shape;
        }
        var last = TryPath(field, s, from, hole.Transform.Position, p.Form, hole, radius, form);
        if (last == null) return null;
        AddSteps(p, last);
        p.Steps.Add(new Step { Kind = StepKind.Drop, Point = hole.Transform.Position });
        return p;
    }

    /// <summary>True when a shape of either form standing at the point could drop into a hole other than <paramref name="target"/> (lies within <paramref name="within"/> of it).</summary>
    bool NearWrongHole(Vector3 point, ShapeType form, ShapeType finalForm, ObjectiveHole? target, float within = 1.1f)
    {
        foreach (var hole in manager!.currentLevelHoles)
        {
            if (hole == target || !hole.IsAlive() || (hole.shape != form && hole.shape != finalForm)) continue;
            if (Flat(hole.Transform.Position - point) < within) return true;
        }
        return false;
    }

    /// <summary>The finger's pace, and how near such a hole it holds, where a dragged shape could drop in by mistake.</summary>
    const float SlowFingerSpeed = 2.5f, SlowFingerReach = 1.6f;

    static void AddSteps(Plan p, List<Vector3> points)
    {
        for (int i = 1; i < points.Count; i++) p.Steps.Add(new Step { Kind = StepKind.Move, Point = points[i] });
    }

    static float ShapeRadius(Shape s)
    {
        var size = s.shapeCollider != null ? s.shapeCollider.Bounds.Size : Vector3.One;
        return 0.5f * MathF.Max(size.X, size.Z);
    }

    /// <summary>How much farther than touching a section a push may start from (the nearest first).</summary>
    static readonly float[] ApproachExtra = { 0.75f, 1.25f, 1.75f, 2.5f };

    /// <summary>
    /// Points to push a section from, with the distance from the section's middle to the face pushed: beside it, across
    /// the machine's length, on both sides and at a few distances (a point close to a hole the shape would drop into is
    /// no start; a farther one may be), then, for a section at an end of its machine, in line with the machine from that
    /// end. Nearest first at each distance, only inside the field.
    /// </summary>
    IEnumerable<(Vector3 point, float face)> ApproachPoints(SceneObject section, Vector3 from, float radius, PathGrid field)
    {
        var machine = section.Transform.Parent ?? section.Transform;
        var axis = machine.TransformDirection(Vector3.UnitZ) with { Y = 0f };
        axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        var side = new Vector3(axis.Z, 0f, -axis.X);
        var centre = section.Transform.Position;
        var extents = section.GetComponent<Collider>()?.Bounds.Extents ?? new Vector3(0.58f, 0f, 0.52f);
        float halfWidth = MathF.Abs(side.X) * extents.X + MathF.Abs(side.Z) * extents.Z;
        float halfLength = MathF.Abs(axis.X) * extents.X + MathF.Abs(axis.Z) * extents.Z;
        foreach (var (direction, face) in new[] { (side, halfWidth), (axis, halfLength) })
            foreach (float extra in ApproachExtra)
            {
                float distance = face + radius + extra;
                var a = centre + direction * distance;
                var b = centre - direction * distance;
                if (Flat(b - from) < Flat(a - from)) (a, b) = (b, a);
                // In line with the machine only from a free end: the way in must not cross the other sections.
                bool along = direction == axis;
                if (field.Contains(a) && (!along || WayInIsClear(a, centre, face, radius))) yield return (a, face);
                if (field.Contains(b) && (!along || WayInIsClear(b, centre, face, radius))) yield return (b, face);
            }
    }

    /// <summary>True when a shape pushed from the point toward the section's middle meets no machine part before the section's face.</summary>
    bool WayInIsClear(Vector3 start, Vector3 centre, float face, float radius)
    {
        float length = Flat(centre - start) - (face + radius);
        var direction = Vector3.Normalize((centre - start) with { Y = 0f });
        for (float t = 0f; t <= length; t += 0.2f)
            if (NearMachine(start + direction * t, radius - 0.05f)) return false;
        return true;
    }

    /// <summary>True when the shape, pushed from the point straight into the section, would pass over a hole it drops into.</summary>
    bool PushPassesWrongHole(Vector3 start, SceneObject section, float face, ShapeType form, ShapeType finalForm, float radius)
    {
        var centre = section.Transform.Position with { Y = start.Y };
        float length = Flat(centre - start) - (face + radius);
        if (length <= 0f) return false;
        var direction = Vector3.Normalize((centre - start) with { Y = 0f });
        for (float t = 0.25f; t < length; t += 0.25f)
            if (NearWrongHole(start + direction * t, form, finalForm, null)) return true;
        return NearWrongHole(start + direction * length, form, finalForm, null);
    }

    /// <summary>
    /// A path that keeps clear of the machines and of the holes the shape would drop into by mistake (those of its
    /// form, <paramref name="form"/> when it will have changed by then, and of the form it is going to take), with the
    /// widest margins that leave a way; null when there is none. It also goes round the other pieces lying near a
    /// machine when it can (they cost more, but bar no way): a piece driven through another shoves it, and can send it
    /// into a section (in "Change and hurry" the white trapeze became a circle or a pentagon, which no section turns
    /// back).
    /// </summary>
    List<Vector3>? TryPath(PathGrid field, Shape shape, Vector3 from, Vector3 to, ShapeType finalForm, ObjectiveHole? target, float radius, ShapeType? form = null)
    {
        var formNow = form ?? shape.shape;
        foreach (var (machineMargin, holeRadius) in new[] { (0.5f, 1.05f), (0.3f, 0.95f), (0.15f, 0.85f) })
        {
            field.Clear();
            foreach (var machine in manager!.currentLevelMachines)
            {
                if (!machine.IsAlive()) continue;
                foreach (var collider in machine.GetComponentsInChildren<Collider>())
                {
                    var b = collider.Bounds;
                    // Wide of the sections: the shape trails its finger and cuts corners a little.
                    float m = radius + machineMargin;
                    field.BlockBox(b.Min.X - m, b.Max.X + m, b.Min.Z - m, b.Max.Z + m);
                }
            }
            foreach (var hole in manager.currentLevelHoles)
            {
                if (hole == target || !hole.IsAlive()) continue;
                if (hole.shape == formNow || hole.shape == finalForm) field.BlockCircle(hole.Transform.Position.X, hole.Transform.Position.Z, holeRadius);
            }
            var guards = manager.currentGround?.GetComponent<InterfaceCornerGuards>();
            if (guards != null)
                foreach (var block in guards.blocks)
                {
                    if (block == null) continue;
                    var b = block.Bounds;
                    field.BlockBox(b.Min.X - radius, b.Max.X + radius, b.Min.Z - radius, b.Max.Z + radius);
                }
            foreach (var other in manager.currentLevelShapes)
            {
                // Those still dropping onto the ground at the level's start too: they land where they are.
                if (other == shape || !other.IsAlive() || !other.SceneObject.ActiveInHierarchy || other.placedInCorrectHole
                    || other.SceneObject.Layer == GameLayers.FreeFall) continue;
                // Only those a shove could send into a machine.
                var o = other.Transform.Position;
                if (NearMachine(o, ShapeRadius(other) + ShoveReach)) field.AvoidCircle(o.X, o.Z, radius + ShapeRadius(other) + 0.1f);
            }
            var points = field.FindPath(from, to, out bool crosses);
            if (points != null && (!crosses || holeRadius < 0.9f)) return points;
        }
        return null;
    }

    /// <summary>How far a piece shoved by another may go on its way (a piece farther than this from a machine is no matter).</summary>
    const float ShoveReach = 2.5f;

    bool Press(Shape s)
    {
        var screen = ScreenOf(s.Transform.Position);
        if (!OnScreen(screen)) return false;
        finger = s.Transform.Position;
        InputFeed.MouseMove(new Vector2(screen.X, screen.Y));
        InputFeed.MouseButton(true);
        pressed = true;
        return true;
    }

    void MoveFinger()
    {
        var screen = ScreenOf(finger);
        // Inside the window whatever its size (a 1x1 window has the single pixel 0, 0).
        InputFeed.MouseMove(new Vector2(Math.Clamp(screen.X, 0, Math.Max(0, Screen.Width - 1)), Math.Clamp(screen.Y, 0, Math.Max(0, Screen.Height - 1))));
    }

    void Release()
    {
        if (!pressed) return;
        InputFeed.MouseButton(false);
        pressed = false;
        releaseUntil = Time.Now + 0.05f;
        releasedAt = Time.FrameCount;
    }

    static Vector3 ScreenOf(Vector3 world) => Camera.Main?.WorldToScreenPoint(world) ?? Vector3.Zero;

    // ------------------------------------------------------------------ playing by taps (tap-to-move)

    // The step whose place was last tapped and where (−1: none since the shape was selected).
    int tappedStep = -1;
    Vector3 tappedAt;

    /// <summary>
    /// With tap-to-move the bot plays as a child who taps, with the same plans as its drags: a tap on the shape
    /// selects it, then a tap on each point of the plan in turn sends it on (the next point as it comes near the last
    /// one), pushes, detours and pieces moved aside included; a shape that arrived or stalled is put down and tapped
    /// again. Every tap is a press for one frame.
    /// </summary>
    void DriveByTaps()
    {
        if (pressed) { Release(); return; }
        if (plan != null && !PlanStillGood(plan))
        {
            if (Log.Verbose) Log.Debug($"Autoplay : plan for {plan.Shape.Name} ends (placed {plan.Shape.placedInCorrectHole}, on ground {plan.Shape.OnGround})");
            plan = null;
            return;
        }
        if (plan == null)
        {
            plan = nextPlan ?? MakePlan();
            nextPlan = null;
            tappedStep = -1;
            if (plan == null) return;
            if (Log.Verbose) Log.Debug($"Autoplay : by taps, {plan.Shape.Name} ({plan.Shape.color} {plan.Shape.shape}) to the {plan.Hole.color} {plan.Hole.shape} hole in {plan.Steps.Count} steps: {StepsText(plan)}");
        }
        var shape = plan.Shape;
        if (Time.Now - plan.StartedAt > PlanTimeLimit)
        {
            plan = null;
            releaseUntil = Time.Now + 0.3f;
            return;
        }
        if (!shape.TapHeld)
        {
            if (shape.changingShape || !shape.OnGround) return;
            tappedStep = -1;
            Tap(TapPointOn(shape));
            return;
        }
        Follow(plan);
    }

    /// <summary>
    /// The tap for a step of the plan: a tap on its point when the step starts or its point moved (a detour), unless
    /// the shape is there already (the point lies under it, within <see cref="MoveReach"/> of its middle). The finger
    /// is then taken to be at the point. True when it tapped in this frame.
    /// </summary>
    bool TapStep(Plan p, Shape shape, Vector3 target)
    {
        if (tappedStep == p.Index && Flat(tappedAt - target) < 1e-3f) return false;
        tappedStep = p.Index;
        tappedAt = target;
        finger = target;
        float clearance = PlaceClearance();
        if (p.Steps[p.Index].Kind == StepKind.Move && !FreeOf(shape, target, clearance))
        {
            var way = target - shape.Transform.Position;
            way.Y = 0f;
            float length = way.Length();
            bool under = !FreeOf(shape, target, 0f);
            if (length < 1e-3f || (under && length < MoveReach)) return false;
            var along = way / length;
            if (!under)
            {
                // Beside it, within the reach of large targets, where a tap would take the piece and put it down: the
                // tap goes as far again beyond the point, so the piece passes through it on its way.
                target += along * (clearance + 0.05f);
            }
            else
            {
                // Under the piece as the camera sees it (past its far side, the piece stands in the way of the view),
                // yet farther from its middle than a move needs: the tap goes beyond the point, to the first place free
                // of the piece. Taken as reached, the point would leave the next leg starting off the planned way,
                // where it can brush a machine's section beside it.
                float extra = 0.05f;
                while (extra < MaxTapBeyond && !FreeOf(shape, target + along * extra, clearance)) extra += 0.05f;
                if (extra >= MaxTapBeyond) return false;
                target += along * extra;
            }
        }
        Tap(PlaceToTap(target));
        return true;
    }

    /// <summary>
    /// Where a tap takes the piece: its middle, unless another piece lies over it there (resting on its edge, as seen
    /// by the camera), which a tap would take instead, and which, off the ground, cannot be selected (the bot tapped it
    /// for ever). Then the point inside its outline nearest to its middle that the ray from the camera meets first.
    /// </summary>
    static Vector3 TapPointOn(Shape s)
    {
        var centre = s.Transform.Position;
        var camera = Camera.Main;
        if (camera == null || FirstMet(camera, centre) == s.SceneObject) return centre;
        float radius = ShapeRadius(s);
        for (int ring = 1; ring <= 4; ring++)
            for (int k = 0; k < 12; k++)
            {
                float angle = k * MathF.Tau / 12f;
                var point = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (radius * ring / 5f);
                if (s.DistanceOutside(point) <= 0f && FirstMet(camera, point) == s.SceneObject) return point;
            }
        return centre;
    }

    static SceneObject? FirstMet(Camera camera, Vector3 point)
        => Physics.Raycast(camera.ScreenPointToRay(ScreenOf(point)), out var hit, 100f) ? hit.SceneObject : null;

    // How near a piece's outline a tap on a place may land without taking that piece instead (with large targets).
    static float PlaceClearance() => AccessibilitySettings.LargeTargets ? MultiTouchInputManager.LargeTargetReach + 0.05f : 0f;

    /// <summary>The point nearest to <paramref name="point"/> where a tap takes no piece, the moving one included (it is a tap on a place).</summary>
    Vector3 PlaceToTap(Vector3 point)
    {
        float clearance = PlaceClearance();
        for (int ring = 0; ring < 4; ring++)
        {
            int around = ring == 0 ? 1 : 8;
            for (int k = 0; k < around; k++)
            {
                float angle = k * MathF.Tau / around;
                var candidate = point + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (ring * 0.3f);
                if (FreeOfPieces(candidate, clearance)) return candidate;
            }
        }
        return point;
    }

    bool FreeOfPieces(Vector3 point, float clearance)
    {
        if (manager == null) return true;
        var shapes = manager.currentLevelShapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].IsAlive() && shapes[i].SceneObject.ActiveInHierarchy && !FreeOf(shapes[i], point, clearance)) return false;
        return true;
    }

    /// <summary>
    /// False when a tap at the point would take the piece: the touch router's ray meets it (its collider or the box
    /// around it), or, with large targets, its outline lies within the clearance.
    /// </summary>
    static bool FreeOf(Shape piece, Vector3 point, float clearance)
    {
        var camera = Camera.Main;
        if (camera != null && Physics.Raycast(camera.ScreenPointToRay(ScreenOf(point)), out var hit, 100f) && hit.SceneObject == piece.SceneObject)
            return false;
        return clearance <= 0f || piece.DistanceOutside(point with { Y = piece.Transform.Position.Y }) > clearance;
    }

    /// <summary>Presses the pointer at a point for one frame (the next frame lets go).</summary>
    void Tap(Vector3 world)
    {
        var screen = ScreenOf(world);
        InputFeed.MouseMove(new Vector2(Math.Clamp(screen.X, 0, Math.Max(0, Screen.Width - 1)), Math.Clamp(screen.Y, 0, Math.Max(0, Screen.Height - 1))));
        InputFeed.MouseButton(true);
        pressed = true;
    }

    /// <summary>Frame times and allocations of one kind of frame.</summary>
    public sealed class FrameSeries
    {
        readonly List<double> ms = new(4096);
        long bytes, maxBytes;

        public int Count => ms.Count;
        public double MeanBytes => ms.Count == 0 ? 0 : (double)bytes / ms.Count;
        public long MaxBytes => maxBytes;
        public long TotalBytes => bytes;

        public void Add(double milliseconds, long allocated)
        {
            ms.Add(milliseconds);
            bytes += allocated;
            if (allocated > maxBytes) maxBytes = allocated;
        }

        public void AddRange(FrameSeries other)
        {
            ms.AddRange(other.ms);
            bytes += other.bytes;
            maxBytes = Math.Max(maxBytes, other.maxBytes);
        }

        public double Median => Percentile(0.5);
        public double Max => ms.Count == 0 ? 0 : ms.Max();

        public double Percentile(double p)
        {
            if (ms.Count == 0) return 0;
            var sorted = ms.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>A coarse grid over the play field for finding a path that keeps clear of obstacles (A*, 8 neighbours).</summary>
    sealed class PathGrid
    {
        const float Cell = 0.25f;
        const float BlockedCost = 40f;
        readonly float minX, minZ, maxX, maxZ;
        readonly int nx, nz;
        readonly bool[] blocked;
        // Cells a way had better not cross (other pieces): dearer than free ones, never a crossing of a blocked zone.
        readonly bool[] avoided;
        const float AvoidedCost = 12f;

        public PathGrid(float minX, float maxX, float minZ, float maxZ)
        {
            this.minX = minX; this.maxX = Math.Max(minX, maxX);
            this.minZ = minZ; this.maxZ = Math.Max(minZ, maxZ);
            nx = Math.Max(1, (int)MathF.Ceiling((this.maxX - minX) / Cell) + 1);
            nz = Math.Max(1, (int)MathF.Ceiling((this.maxZ - minZ) / Cell) + 1);
            blocked = new bool[nx * nz];
            avoided = new bool[nx * nz];
        }

        public bool Contains(Vector3 p) => p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;

        public void Clear()
        {
            Array.Clear(blocked);
            Array.Clear(avoided);
        }

        public void AvoidCircle(float cx, float cz, float r)
        {
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float x = minX + i * Cell - cx, z = minZ + j * Cell - cz;
                    if (x * x + z * z <= r * r) avoided[i * nz + j] = true;
                }
        }

        public void BlockBox(float x0, float x1, float z0, float z1)
        {
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float x = minX + i * Cell, z = minZ + j * Cell;
                    if (x >= x0 && x <= x1 && z >= z0 && z <= z1) blocked[i * nz + j] = true;
                }
        }

        public void BlockCircle(float cx, float cz, float r)
        {
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float x = minX + i * Cell - cx, z = minZ + j * Cell - cz;
                    if (x * x + z * z <= r * r) blocked[i * nz + j] = true;
                }
        }

        (int, int) CellOf(Vector3 p) => (Math.Clamp((int)MathF.Round((p.X - minX) / Cell), 0, nx - 1), Math.Clamp((int)MathF.Round((p.Z - minZ) / Cell), 0, nz - 1));

        Vector3 PointOf(int i, int j, float y) => new(minX + i * Cell, y, minZ + j * Cell);

        /// <summary>
        /// Waypoints from <paramref name="from"/> to <paramref name="to"/> (both included), straightened. Blocked cells cost
        /// much more than free ones rather than being walls, so a shape lying in a blocked zone can still leave it;
        /// <paramref name="crossesBlocked"/> tells whether the way passes blocked cells away from its two ends.
        /// </summary>
        public List<Vector3>? FindPath(Vector3 from, Vector3 to, out bool crossesBlocked)
        {
            crossesBlocked = false;
            var (si, sj) = CellOf(from);
            var (ti, tj) = CellOf(to);
            int start = si * nz + sj, goal = ti * nz + tj;
            var cost = new float[nx * nz];
            var came = new int[nx * nz];
            Array.Fill(cost, float.MaxValue);
            Array.Fill(came, -1);
            var open = new PriorityQueue<int, float>();
            cost[start] = 0;
            open.Enqueue(start, 0);
            bool found = false;
            while (open.TryDequeue(out int c, out _))
            {
                if (c == goal) { found = true; break; }
                int ci = c / nz, cj = c % nz;
                for (int di = -1; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                    {
                        if (di == 0 && dj == 0) continue;
                        int ni = ci + di, nj = cj + dj;
                        if (ni < 0 || nj < 0 || ni >= nx || nj >= nz) continue;
                        int n = ni * nz + nj;
                        float step = (di != 0 && dj != 0) ? 1.4142f : 1f;
                        if (blocked[n] && n != goal) step *= BlockedCost;
                        else if (avoided[n] && n != goal) step *= AvoidedCost;
                        float g = cost[c] + step;
                        if (g >= cost[n]) continue;
                        cost[n] = g;
                        came[n] = c;
                        float h = MathF.Sqrt((ni - ti) * (ni - ti) + (nj - tj) * (nj - tj));
                        open.Enqueue(n, g + h);
                    }
            }
            if (!found) return null;
            var result = new List<Vector3> { from };
            var cells = new List<int>();
            for (int c = goal; c != -1 && c != start; c = came[c]) cells.Add(c);
            cells.Reverse();
            foreach (int c in cells)
            {
                if (!blocked[c]) continue;
                var q = PointOf(c / nz, c % nz, from.Y);
                if (Flat(q - from) > 0.9f && Flat(q - to) > 0.9f) { crossesBlocked = true; break; }
            }
            // Keep only the corners a straight line cannot skip.
            var anchor = from;
            for (int k = 0; k < cells.Count; k++)
            {
                int c = cells[k];
                var point = k == cells.Count - 1 ? to : PointOf(c / nz, c % nz, from.Y);
                if (k + 1 < cells.Count)
                {
                    int nextCell = cells[k + 1];
                    var nextPoint = k + 1 == cells.Count - 1 ? to : PointOf(nextCell / nz, nextCell % nz, from.Y);
                    if (Clear(anchor, nextPoint)) continue;
                }
                result.Add(point);
                anchor = point;
            }
            if (result[^1] != to) result.Add(to);
            return result;
        }

        // A straight line from a to b crosses no blocked cell, nor an avoided one unless it starts or ends in one.
        bool Clear(Vector3 a, Vector3 b)
        {
            var (ai, aj) = CellOf(a);
            var (bi, bj) = CellOf(b);
            bool avoid = !avoided[ai * nz + aj] && !avoided[bi * nz + bj];
            float length = Flat(b - a);
            int samples = Math.Max(2, (int)(length / (Cell * 0.5f)));
            for (int s = 1; s < samples; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)samples);
                var (i, j) = CellOf(p);
                if (blocked[i * nz + j] || (avoid && avoided[i * nz + j])) return false;
            }
            return true;
        }
    }
}
