using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// The scene templates of the game's pieces: the shape, the hole, the two machines, one trail per ground theme
/// and the ground. Templates build inactive; their behaviours find their parts wired in. Template names are the
/// pool keys. Call <see cref="GameLayers.Setup"/> before building a scene that uses them.
/// </summary>
public static class GameTemplates
{
    public const string ShapeName = "Shape";
    public const string HoleName = "Hole";
    public const string ShapeMachineName = "ShapeMachine";
    public const string ColorMachineName = "ColorMachine";
    public const string ConveyorBeltName = "ConveyorBelt";
    public const string GroundName = "Ground";

    /// <summary>Child names inside a shape.</summary>
    public const string MeshChild = "Mesh", PreviousMeshChild = "PreviousMesh", StarCollidersChild = "StarColliders",
        HeartCollidersChild = "HeartColliders", BoxBoundsChild = "BoxBounds", PulseChild = "Pulse", DustChild = "Dust", MorphChild = "Morph",
        GlowChild = "Glow";

    /// <summary>Height of a hole's trigger volume and of the machines' section colliders.</summary>
    public const float HoleTriggerSize = 1.6f, HoleTriggerHeight = 0.8f;
    public const float MachineColliderHeight = 0.72f;

    static readonly Lazy<AnimatorController> bounceController = new(MakeBounceController);

    public static readonly Template Shape = new(ShapeName, BuildShape);
    public static readonly Template Hole = new(HoleName, BuildHole);
    public static readonly Template ShapeMachine = new(ShapeMachineName, BuildShapeMachine);
    public static readonly Template ColorMachine = new(ColorMachineName, BuildColorMachine);
    /// <summary>A toy conveyor belt carrying shapes toward +x (the top of the screen), placed on the grid like a machine.</summary>
    public static readonly Template ConveyorBelt = new(ConveyorBeltName, BuildConveyorBelt);

    static readonly Template[] trails = MakeTrails();

    /// <summary>The trail template of a ground theme ("TrailBathroom", "TrailChalkboard", …).</summary>
    public static Template Trail(GroundTypes type) => trails[(int)type];

    /// <summary>
    /// The controller of a shape's "Bounce": idle, then on the trigger a squash-and-stretch of the visible piece
    /// (flattened and spread on impact, a little stretch back, then rest), and back to idle.
    /// </summary>
    public static AnimatorController BounceController => bounceController.Value;

    static AnimatorController MakeBounceController()
    {
        var clip = new AnimationClip(Shapes.Shape.BounceTrigger).Scale(MeshChild, Ease.EaseOutQuad,
            (0f, new Vector3(1f, 1f, 1f)),
            (0.07f, new Vector3(1.16f, 0.62f, 1.16f)),
            (0.19f, new Vector3(0.93f, 1.18f, 0.93f)),
            (0.3f, new Vector3(1.03f, 0.95f, 1.03f)),
            (0.4f, new Vector3(1f, 1f, 1f)));
        var c = new AnimatorController("Shape");
        c.AddState("Idle");
        c.AddState(Shapes.Shape.BounceTrigger, clip);
        c.AnyStateTo(Shapes.Shape.BounceTrigger).When(Shapes.Shape.BounceTrigger).AllowSelf();
        c.FindState(Shapes.Shape.BounceTrigger)!.To("Idle").AtExitTime(1f);
        return c;
    }

    // ------------------------------------------------------------------ shape

    static void BuildShape(SceneObject root)
    {
        root.Tag = Shapes.Shape.ShapeTag;
        root.Layer = GameLayers.Collision;
        var body = root.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var collider = root.AddComponent<MeshCollider>();
        collider.Mesh = ShapeMeshes.Collider(ShapeType.Square);
        var sliding = root.AddComponent<AudioSource>();
        sliding.Loop = true;
        sliding.Volume = 0f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = BounceController;

        var mesh = new SceneObject(MeshChild, root.Transform);
        var meshFilter = mesh.AddComponent<MeshFilter>();
        meshFilter.Mesh = ShapeMeshes.Visible(ShapeType.Square);
        var meshRenderer = mesh.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = GameMaterials.Shape();
        meshRenderer.CastsContactShadow = true;

        var previous = new SceneObject(PreviousMeshChild, mesh.Transform, active: false);
        var previousFilter = previous.AddComponent<MeshFilter>();
        var previousRenderer = previous.AddComponent<MeshRenderer>();
        previousRenderer.SharedMaterial = GameMaterials.Shape();

        var star = CompoundColliders(root, StarCollidersChild, ShapeType.Star);
        var heart = CompoundColliders(root, HeartCollidersChild, ShapeType.Heart);

        var bounds = new SceneObject(BoxBoundsChild, root.Transform) { Layer = GameLayers.ShapeBounds };
        var box = bounds.AddComponent<BoxCollider>();
        box.IsTrigger = true;

        var pulse = new SceneObject(PulseChild, root.Transform, active: false);
        var pulseEmitter = pulse.AddComponent<ParticleEmitter>();
        ConfigurePulse(pulseEmitter);
        var dust = new SceneObject(DustChild, root.Transform);
        // Just above the ground, so that the puff is not cut by it.
        dust.Transform.LocalPosition = new Vector3(0f, -ShapeMeshes.Thickness / 2f + 0.05f, 0f);
        var dustEmitter = dust.AddComponent<ParticleEmitter>();
        ConfigureDust(dustEmitter);
        var morph = new SceneObject(MorphChild, root.Transform);
        var morphEmitter = morph.AddComponent<ParticleEmitter>();
        ConfigureMorph(morphEmitter);
        var glow = new SceneObject(GlowChild, root.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, -ShapeMeshes.Thickness / 2f + 0.03f, 0f);
        var glowEmitter = glow.AddComponent<ParticleEmitter>();
        ConfigureGlow(glowEmitter);

        var shape = root.AddComponent<Shapes.Shape>();
        shape.dragAudioSource = sliding;
        shape.shapeMeshFilter = meshFilter;
        shape.shapeMeshRenderer = meshRenderer;
        shape.previousShapeMeshFilter = previousFilter;
        shape.previousShapeMeshRenderer = previousRenderer;
        shape.shapeAnimationController = animator;
        shape.shapeCollider = collider;
        shape.shapeBoxBounds = box;
        shape.starCompoundColliders = star;
        shape.heartCompoundColliders = heart;
        shape.explosionShapePulse = pulseEmitter;
        shape.bounceEffect = dustEmitter;
        shape.morphEffect = morphEmitter;
        shape.selectionGlow = glowEmitter;
        shape.SetShape(ShapeType.Square, ShapeColor.Red, meshFilter.Mesh, collider.Mesh, GameMaterials.Shape());
    }

    /// <summary>An inactive child holding the convex parts of a concave form as mesh colliders.</summary>
    static SceneObject CompoundColliders(SceneObject root, string name, ShapeType form)
    {
        var holder = new SceneObject(name, root.Transform, active: false);
        foreach (var part in ShapeMeshes.CompoundParts(form)) holder.AddComponent<MeshCollider>().Mesh = part;
        return holder;
    }

    /// <summary>The glow that pulses around an exploding shape, faster as its time runs out.</summary>
    static void ConfigurePulse(ParticleEmitter e)
    {
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.SoftDot);
        e.MaxParticles = 8;
        e.Loop = true;
        e.Duration = 0.8f;
        e.BurstCount = 1;
        e.EmissionRateOverTime = 0f;
        e.Shape = ParticleShape.Point;
        e.StartSpeedMin = e.StartSpeedMax = 0f;
        e.StartLifetimeMin = e.StartLifetimeMax = 0.7f;
        e.StartSizeMin = e.StartSizeMax = 1.5f;
        e.EndSizeFactor = 1.6f;
        e.FadeOutFraction = 0.9f;
        e.ColorVariation = 0f;
    }

    /// <summary>The dust puff of a landing: a low ring of soft puffs that spread, grow and fade.</summary>
    static void ConfigureDust(ParticleEmitter e)
    {
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.Puff);
        e.MaxParticles = 24;
        e.Duration = 0.3f;
        e.BurstCount = 16;
        e.EmissionRateOverTime = 0f;
        e.Shape = ParticleShape.Ring;
        e.ShapeRadius = 0.42f;
        e.StartSpeedMin = 0.7f;
        e.StartSpeedMax = 1.6f;
        e.StartLifetimeMin = 0.45f;
        e.StartLifetimeMax = 0.8f;
        e.StartSizeMin = 0.22f;
        e.StartSizeMax = 0.4f;
        e.EndSizeFactor = 2.2f;
        e.Drag = 3f;
        e.GravityModifier = -0.02f;
        e.FadeOutFraction = 0.7f;
        e.ColorVariation = 0.08f;
    }

    /// <summary>The warm light on the ground around a piece selected by a tap: one soft spot that stays while it is selected.</summary>
    static void ConfigureGlow(ParticleEmitter e)
    {
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.SoftDot);
        e.MaxParticles = 1;
        e.Loop = false;
        e.Duration = 0.05f;
        e.BurstCount = 1;
        e.EmissionRateOverTime = 0f;
        e.Shape = ParticleShape.Point;
        e.StartSpeedMin = e.StartSpeedMax = 0f;
        e.StartLifetimeMin = e.StartLifetimeMax = 100000f;
        e.StartSizeMin = e.StartSizeMax = 2.5f;
        e.EndSizeFactor = 1f;
        e.FadeOutFraction = 0f;
        e.ColorVariation = 0f;
        e.StartColor = new Color(1f, 0.92f, 0.5f, 0.9f);
    }

    /// <summary>The soft burst of a form change or an explosion, in the piece's colour.</summary>
    static void ConfigureMorph(ParticleEmitter e)
    {
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.Sparkle);
        e.MaxParticles = 32;
        e.Duration = 0.3f;
        e.BurstCount = 22;
        e.EmissionRateOverTime = 0f;
        e.Shape = ParticleShape.Sphere;
        e.ShapeRadius = 0.35f;
        e.StartSpeedMin = 1.4f;
        e.StartSpeedMax = 3f;
        e.StartLifetimeMin = 0.35f;
        e.StartLifetimeMax = 0.65f;
        e.StartSizeMin = 0.09f;
        e.StartSizeMax = 0.18f;
        e.EndSizeFactor = 0.3f;
        e.Drag = 2.5f;
        e.SpinSpeed = 180f;
        e.FadeOutFraction = 0.5f;
        e.ColorVariation = 0.15f;
    }

    // ------------------------------------------------------------------ hole

    static void BuildHole(SceneObject root)
    {
        root.Tag = ObjectiveHole.HoleTag;
        root.Layer = GameLayers.HoleTrigger;
        var filter = root.AddComponent<MeshFilter>();
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = GameMaterials.Hole();
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(HoleTriggerSize, HoleTriggerHeight, HoleTriggerSize);
        volume.Center = new Vector3(0f, HoleTriggerHeight / 2f - 0.1f, 0f);

        var mask = new SceneObject("Mask", root.Transform);
        var maskFilter = mask.AddComponent<MeshFilter>();
        mask.AddComponent<MeshRenderer>().SharedMaterial = GameMaterials.HoleMask(1);

        var hole = root.AddComponent<ObjectiveHole>();
        hole.holeMeshFilter = filter;
        hole.maskMeshFilter = maskFilter;
        hole.SetHole(ShapeType.Square, ShapeColor.Red, ShapeMeshes.Hole(ShapeType.Square), ShapeMeshes.HoleMask(ShapeType.Square), GameMaterials.Hole());
    }

    // ------------------------------------------------------------------ machines

    /// <summary>The forms a shape machine made from the template gives until a level sets its own (the symbols are drawn with it).</summary>
    static readonly ShapeType[] ShapeMachineTemplateForms = { ShapeType.Square, ShapeType.Circle, ShapeType.Triangle };

    static void BuildShapeMachine(SceneObject root)
    {
        root.Tag = Shapes.Shape.MachineTag;
        var forms = ShapeMachineTemplateForms;
        var visual = MachineVisuals.BuildShapeMachine(root, forms[0], forms[1], forms[2]);
        var machine = root.AddComponent<Shapes.ShapeMachine>();
        for (int i = 0; i < 3; i++)
        {
            var section = visual.Sections[i];
            AddSectionCollider(section);
            var transformer = section.AddComponent<ShapeMachineTransformer>();
            transformer.shapeSymbol = visual.Symbols[i];
            transformer.sectionRenderer = visual.SectionRenderers[i];
            transformer.transformSectionShape = forms[i];
            machine.transformationSections[i] = transformer;
        }
    }

    static void BuildColorMachine(SceneObject root)
    {
        root.Tag = Shapes.Shape.MachineTag;
        var visual = MachineVisuals.BuildColorMachine(root, ShapeColor.Purple, ShapeColor.Purple, ShapeColor.Purple);
        var machine = root.AddComponent<Shapes.ColorMachine>();
        var sections = new ColorMachineSection[3];
        for (int i = 0; i < 3; i++)
        {
            var section = visual.Sections[i];
            AddSectionCollider(section);
            sections[i] = section.AddComponent<ColorMachineSection>();
            sections[i].sectionRenderer = visual.SectionRenderers[i];
        }
        machine.firstSection = sections[0];
        machine.secondSection = sections[1];
        machine.thirdSection = sections[2];
        for (int i = 0; i < 3; i++) machine.SetMainColor(ShapeColor.Purple, (ColorMachineSections)i);
    }

    /// <summary>
    /// The belt: a yellow toy frame with red rails, white rollers at both ends and dark rubber whose chevrons run at
    /// the speed a free shape rides it. Its volume is a trigger on the holes' layer (shapes feel it, touch rays pass
    /// through it); it is tagged as a machine, so the grid keeps the cells around it free.
    /// </summary>
    static void BuildConveyorBelt(SceneObject root)
    {
        root.Tag = Shapes.Shape.MachineTag;
        root.Layer = GameLayers.HoleTrigger;
        Part(root, "Frame", BeltMeshes.Frame, GameMaterials.Painted(Color.FromBytes(250, 200, 84)));
        Part(root, "Rails", BeltMeshes.Rails, GameMaterials.Painted(Color.FromBytes(232, 92, 72)));
        Part(root, "Rollers", BeltMeshes.Rollers, GameMaterials.Painted(Color.FromBytes(238, 236, 232)));
        Part(root, "Surface", BeltMeshes.Surface, GameMaterials.Belt(1.5f));
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BeltMeshes.Length, 0.6f, BeltMeshes.Width);
        volume.Center = new Vector3(0f, 0.3f, 0f);
        root.AddComponent<ConveyorBelt>();
    }

    static void Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, root.Transform) { Layer = root.Layer };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// A section's solid box: exactly the drawn section's footprint, from the ground to above its top, so that a
    /// shape is changed only by the section it is seen to touch. The low base plate has none: a shape pushed
    /// against a section slides over the plate's rim up to the section itself.
    /// </summary>
    static void AddSectionCollider(SceneObject section)
    {
        section.Tag = Shapes.Shape.MachineTag;
        var box = section.AddComponent<BoxCollider>();
        // The section object stands on the base plate; its collider reaches down to the ground.
        box.Size = new Vector3(MachineMeshes.SectionSize, MachineColliderHeight, MachineMeshes.SectionSize);
        box.Center = new Vector3(0f, MachineColliderHeight / 2f - MachineMeshes.BaseHeight, 0f);
    }

    // ------------------------------------------------------------------ trails

    static Template[] MakeTrails()
    {
        var result = new Template[5];
        for (int i = 0; i < result.Length; i++)
        {
            var type = (GroundTypes)i;
            result[i] = new Template("Trail" + type, root => BuildTrail(root, type));
        }
        return result;
    }

    /// <summary>Whether a ground theme's trail also throws up particles (chalk dust, dirt, grass bits).</summary>
    public static bool TrailHasParticles(GroundTypes type) => type is GroundTypes.Chalkboard or GroundTypes.Dirt or GroundTypes.Grass;

    static void BuildTrail(SceneObject root, GroundTypes type)
    {
        var line = root.AddComponent<TrailLine>();
        line.SharedMaterial = GameMaterials.Trail(type);
        line.Time = type == GroundTypes.Chalkboard ? 2.2f : 1.4f;
        line.MinVertexDistance = 0.06f;
        line.WidthMultiplier = 0.85f;
        line.StartColor = TrailMaterialModifier.InvisibleTrailColor;
        line.EndColor = new Color(0f, 0f, 0f, 0f);
        line.Capacity = 96;
        var modifier = root.AddComponent<TrailMaterialModifier>();
        modifier.trailRenderer = line;
        modifier.trailMaterial = line.Material;
        modifier.trailBoundsExtentLimit = 1.05f;
        root.AddComponent<UnusedTrailRemover>();
        if (!TrailHasParticles(type)) return;

        root.Tag = Shapes.Shape.TrailWithParticlesTag;
        var particles = new SceneObject("Particles", root.Transform);
        var e = particles.AddComponent<ParticleEmitter>();
        e.Loop = true;
        e.Duration = 1f;
        e.EmissionRateOverTime = 0f;
        e.MaxParticles = 48;
        e.Shape = ParticleShape.Hemisphere;
        e.ShapeRadius = 0.3f;
        e.PlayOnEnable = true;
        switch (type)
        {
            case GroundTypes.Chalkboard:
                e.SharedMaterial = GameMaterials.Particles(GameMaterials.SoftDot);
                e.StartColor = new Color(0.95f, 0.96f, 0.94f, 0.7f);
                e.StartSizeMin = 0.05f; e.StartSizeMax = 0.11f;
                e.StartSpeedMin = 0.1f; e.StartSpeedMax = 0.4f;
                e.StartLifetimeMin = 0.5f; e.StartLifetimeMax = 1f;
                e.GravityModifier = 0.03f;
                break;
            case GroundTypes.Dirt:
                e.SharedMaterial = GameMaterials.Particles(GameMaterials.Puff);
                e.StartColor = ShapeColorHelper.DustColor[GroundTypes.Dirt].WithAlpha(0.6f);
                e.StartSizeMin = 0.12f; e.StartSizeMax = 0.24f;
                e.StartSpeedMin = 0.2f; e.StartSpeedMax = 0.6f;
                e.StartLifetimeMin = 0.4f; e.StartLifetimeMax = 0.8f;
                e.EndSizeFactor = 1.8f;
                e.Drag = 2f;
                break;
            default:
                e.SharedMaterial = GameMaterials.Particles(GameMaterials.Sparkle);
                e.StartColor = new Color(0.45f, 0.7f, 0.3f);
                e.StartSizeMin = 0.06f; e.StartSizeMax = 0.12f;
                e.StartSpeedMin = 0.6f; e.StartSpeedMax = 1.3f;
                e.StartLifetimeMin = 0.3f; e.StartLifetimeMax = 0.6f;
                e.GravityModifier = 0.5f;
                e.SpinSpeed = 240f;
                break;
        }
    }

    // ------------------------------------------------------------------ ground

    /// <summary>Default ground size (x along the screen's height, z along its width): covers screens up to 2.4:1 at the game camera's view.</summary>
    public static readonly Vector2 DefaultGroundSize = new(18f, 40f);

    /// <summary>
    /// A ground of a theme for ground 1 or 2: tagged "Ground" on the ground layer, its mesh and theme material,
    /// the floor collider on its own object (whose bounds are the playing field), four walls on children, the
    /// collider fitting and the fog.
    /// </summary>
    public static Template Ground(GroundTypes theme, int groundNumber, Vector2? size = null) => new(GroundName, root => BuildGround(root, theme, groundNumber, size ?? DefaultGroundSize));

    /// <summary>The mesh of a ground theme at a size; the chalkboard gets its wooden frame.</summary>
    public static Mesh GroundMesh(GroundTypes theme, Vector2 size)
        => MachineMeshes.Ground(size.X, size.Y, theme == GroundTypes.Chalkboard ? 0.45f : 0f);

    static void BuildGround(SceneObject root, GroundTypes theme, int groundNumber, Vector2 size)
    {
        root.Tag = GroundColliderManager.GroundTag;
        root.Layer = GameLayers.Ground;
        root.AddComponent<MeshFilter>().Mesh = GroundMesh(theme, size);
        root.AddComponent<MeshRenderer>().SharedMaterial = GameMaterials.Ground(theme, groundNumber);
        var floor = root.AddComponent<BoxCollider>();
        floor.Size = new Vector3(size.X, GroundColliderManager.FloorThickness, size.Y);
        floor.Center = new Vector3(0f, -GroundColliderManager.FloorThickness / 2f, 0f);
        var manager = root.AddComponent<GroundColliderManager>();
        manager.groundCollider = floor;
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall" + (i + 1), root.Transform);
            manager.sideColliders[i] = wall.AddComponent<BoxCollider>();
        }
        root.AddComponent<Fog>();
    }
}
