/*
 * Lays out the whole page in code: Build sets the shader globals and the camera, creates the
 * GalleryMotion, and passes it to the section builders, which register their moving pieces with
 * it. The sections share the helpers Ground, Piece, Dust, Burst and Label. Seen from the camera,
 * +X points up the page and +Z to the right, and positions are fixed numbers in that plane. The
 * piece grid fills the left half; holes, machines and the text card are stacked on the right.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// The visual check page: all eleven forms in all eleven colours standing on the five ground themes, a
/// hole of each form (one piece sunk in its hole, one lifted above the grass), both machines with a form
/// change and a colour change running, a piece landing in a dust puff, trails on every ground, sparkles,
/// and a line of text in each of the thirteen languages (plus Greek, Thai and Vietnamese). It is built
/// from the same meshes, materials and components as the game, seen by the game's top-down camera.
/// </summary>
public static class GalleryScene
{
    /// <summary>Distance of the camera above the grounds, as in the game.</summary>
    public const float CameraHeight = 14f;
    public const float FieldOfView = 49f;

    /// <summary>The line per language: code, text, and whether the text needs the CJK-capable font.</summary>
    public static readonly (string code, string text, bool cjkFont)[] Lines =
    {
        ("en", "Shapes and colours", false),
        ("fr", "Formes et couleurs", false),
        ("zh", "形状和颜色", true),
        ("es", "Formas y colores", false),
        ("pt", "Formas e cores", false),
        ("it", "Forme e colori", false),
        ("de", "Formen und Farben", false),
        ("ja", "かたちといろ", true),
        ("ko", "모양과 색깔", true),
        ("tr", "Şekiller ve renkler", false),
        ("nl", "Vormen en kleuren", false),
        ("ru", "Формы и цвета", true),
        ("sv", "Former och färger", false),
    };

    public const string ExtraScripts = "Ελληνικά · ภาษาไทย · Tiếng Việt";

    /// <summary>
    /// Looks straight down with +X as the up direction, which is what makes X the vertical axis of
    /// the page and Z the horizontal one.
    /// </summary>
    static readonly Quaternion CameraRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);

    public static void Build(Scene scene)
    {
        RenderGlobals.SetGlobalColor("_FogColor", Color.FromBytes(24, 22, 34));
        RenderGlobals.SetGlobalFloat("_FogDistanceMin", 18f);
        RenderGlobals.SetGlobalFloat("_FogDistanceMax", 40f);
        RenderGlobals.SetGlobalColor("_ShadowColor", Color.FromBytes(44, 30, 22));

        var camObj = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, CameraHeight, 0);
        camObj.Transform.Rotation = CameraRotation;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        cam.Background = Color.FromBytes(36, 32, 40);

        // Has to exist before the sections are built, since they hand their moving pieces to it.
        var motion = new SceneObject("Gallery motion").AddComponent<GalleryMotion>();

        BuildPieceGrid(motion);
        BuildHoles(motion);
        BuildMachines(motion);
        BuildTextCard();
        BuildOverlay();
    }

    // --------------------------------------------------------------- interface

    /// <summary>The game's two corner buttons (leave, language) as the interface draws them: round, soft, with a shadow.</summary>
    static void BuildOverlay()
    {
        var canvas = new SceneObject("Interface").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.96f;
        // The anchor picks the corner and the offset leads inwards from it, so its signs change
        // with the corner: (30, -30) from the top left, (-30, -30) from the top right.
        RoundButton(canvas.Transform, "Leave", new Vector2(0, 1), new Vector2(30, -30), Color.FromBytes(252, 250, 245), "×", Color.FromBytes(46, 52, 72), 30);
        RoundButton(canvas.Transform, "Language", new Vector2(1, 1), new Vector2(-30, -30), GUIColorHelper.activeTabButtonBlue, "EN", Color.White, 17);
    }

    static void RoundButton(Transform parent, string name, Vector2 anchor, Vector2 offset, Color fill, string text, Color ink, int fontSize)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, new Vector2(46, 46), offset, new Vector2(0.5f));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = fill;
        img.ShadowColor = new Color(0.1f, 0.08f, 0.06f, 0.35f);
        img.ShadowOffset = new Vector2(0, -3);
        img.ShadowSoftness = 8;
        img.OutlineColor = new Color(1, 1, 1, 0.9f);
        img.OutlineWidth = 2.5f;
        var lt = RectTransform.Create("Label", rt.Transform);
        lt.Stretch();
        var label = lt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = ink;
        label.Alignment = TextAnchor.MiddleCenter;
    }

    // --------------------------------------------------------------- the forms in every colour

    static readonly GroundTypes[] BandThemes = { GroundTypes.Bathroom, GroundTypes.Chalkboard, GroundTypes.Dirt, GroundTypes.Grass, GroundTypes.Wood };
    /// <summary>
    /// The first grid column of each band, with one extra entry that closes the last band. Band 2
    /// runs from column 4 up to, but not including, column 7. There must be one entry more than in
    /// BandThemes, and the last must equal the number of forms.
    /// </summary>
    static readonly int[] BandFirstColumn = { 0, 2, 4, 7, 9, 11 };
    const float GridLeft = -10.7f, ColumnPitch = 0.98f, RowTop = 5.0f, RowPitch = 0.92f, GridScale = 0.72f;

    static void BuildPieceGrid(GalleryMotion motion)
    {
        for (int band = 0; band < BandThemes.Length; band++)
        {
            float z0 = GridLeft + ColumnPitch * BandFirstColumn[band];
            float z1 = GridLeft + ColumnPitch * BandFirstColumn[band + 1];
            // The outer bands reach past the grid: the first starts at -11.8 instead of -10.7, and
            // the last ends at 0.45 instead of 0.08, so it meets the panels on the right, which
            // begin at 0.35.
            if (band == 0) z0 = -11.8f;
            if (band == BandThemes.Length - 1) z1 = 0.45f;
            var theme = BandThemes[band];
            Ground($"{theme} band", theme, 2, new Vector3(0, 0, (z0 + z1) / 2), 13.4f, z1 - z0);

            // A piece sliding along the bottom of the band, leaving the ground's trail and a little dust.
            var slider = Piece($"{theme} slider", (ShapeType)(band * 2 + 1), (ShapeColor)((band * 3 + 2) % 11), new Vector3(-5.45f, 0, (z0 + z1) / 2), 0.55f);
            var trailObj = new SceneObject("Trail", slider.Transform);
            trailObj.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
            var trail = trailObj.AddComponent<TrailLine>();
            trail.SharedMaterial = GameMaterials.Trail(theme);
            // The 2 has to match the ground number given to Ground for this band.
            trail.SharedMaterial.SetInt(GameMaterials.StencilReferenceName, GameMaterials.StencilReference(2));
            trail.Time = 1.6f;
            // The piece's scale of 0.55 times 0.85, so the trail is a little narrower than the
            // piece; change it together with the scale above.
            trail.WidthMultiplier = 0.55f * 0.85f;
            trail.StartColor = new Color(0, 0, 0, 1);
            trail.EndColor = new Color(0, 0, 0, 0);
            var dust = Dust(slider.Transform, theme);
            // Dust is tied to distance alone, so it thins out as the slider slows down at the ends
            // of its path.
            dust.EmissionRateOverDistance = 2.5f;
            dust.EmissionRateOverTime = 0;
            dust.Loop = true;
            dust.PlayOnEnable = true;
            // A reach of 0.34 of the band's width to either side leaves 16 % free at each edge.
            // Speed and phase differ per band, so the sliders don't move in step.
            motion.AddSlider(slider, new Vector3(-5.45f, 0, (z0 + z1) / 2), (z1 - z0) * 0.34f, 0.9f + band * 0.13f, band * 1.3f);
        }
        for (int form = 0; form < 11; form++)
            for (int color = 0; color < 11; color++)
            {
                // The half column centres a piece in its column: form 0 stands at z = -10.21 and
                // form 10 at -0.41. Colours run downwards from x = 5.0 to -4.2.
                var pos = new Vector3(RowTop - RowPitch * color, 0, GridLeft + ColumnPitch * (form + 0.5f));
                Piece($"{(ShapeType)form} {(ShapeColor)color}", (ShapeType)form, (ShapeColor)color, pos, GridScale);
            }
    }

    // --------------------------------------------------------------- holes

    static void BuildHoles(GalleryMotion motion)
    {
        // Spans x from 2.2 to 6.7. The machine panel below ends at 2.3 and the text panel at -1.55
        // against the machines' -1.6, so neighbouring panels overlap slightly and leave no gap.
        Ground("Grass with holes", GroundTypes.Grass, 1, new Vector3(4.45f, 0, 6.15f), 4.5f, 11.6f);
        // The same number as the ground above, so the masks belong to this ground; change both
        // together.
        var mask = GameMaterials.HoleMask(1);
        for (int form = 0; form < 11; form++)
        {
            bool top = form < 6;
            // Six holes in the upper row and five in the lower. The lower row ends at z = 8.71,
            // which leaves the place at its right for the lifted heart.
            var pos = top ? new Vector3(5.2f, 0, 1.5f + 1.74f * form) : new Vector3(3.4f, 0, 1.75f + 1.74f * (form - 6));
            var type = (ShapeType)form;
            var hole = new SceneObject($"{type} hole");
            hole.Transform.Position = pos;
            hole.AddComponent<MeshFilter>().Mesh = ShapeMeshes.Hole(type);
            hole.AddComponent<MeshRenderer>().Material = GameMaterials.Hole((ShapeColor)form);
            var m = new SceneObject("Mask", hole.Transform);
            m.AddComponent<MeshFilter>().Mesh = ShapeMeshes.HoleMask(type);
            m.AddComponent<MeshRenderer>().SharedMaterial = mask;
        }
        // The circle has just dropped into its hole: half sunk, with a sparkle.
        var sunk = Piece("Sunk circle", ShapeType.Circle, ShapeColor.Yellow, new Vector3(5.2f, -0.2f, 1.5f + 1.74f * 2), 1f);
        // Piece switches the contact shadow on; a piece sunk in a hole has no ground beneath it to
        // take one.
        sunk.GetComponent<MeshRenderer>()!.CastsContactShadow = false;
        var sparkle = new SceneObject("Sparkle", sunk.Transform).AddComponent<ParticleEmitter>();
        sparkle.SharedMaterial = GameMaterials.Particles(GameMaterials.Sparkle);
        sparkle.Shape = ParticleShape.Ring;
        sparkle.ShapeRadius = 0.45f;
        sparkle.StartColor = Color.FromBytes(255, 244, 170);
        sparkle.StartSizeMin = 0.18f; sparkle.StartSizeMax = 0.34f;
        sparkle.StartSpeedMin = 0.2f; sparkle.StartSpeedMax = 0.6f;
        sparkle.StartLifetimeMin = 0.5f; sparkle.StartLifetimeMax = 0.9f;
        sparkle.EmissionRateOverTime = 16;
        sparkle.EndSizeFactor = 0.3f;
        sparkle.SpinSpeed = 90;
        sparkle.Loop = true;
        sparkle.PlayOnEnable = true;
        sparkle.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        // A heart picked up by a finger: lifted, its shadow larger and softer.
        var lifted = Piece("Lifted heart", ShapeType.Heart, ShapeColor.Red, new Vector3(3.5f, 0.9f, 9.85f), 1f);
        // The piece's own position is used because Piece has added half the thickness to the
        // height given above.
        motion.AddBobber(lifted, lifted.Transform.Position);
    }

    // --------------------------------------------------------------- machines and transitions

    static void BuildMachines(GalleryMotion motion)
    {
        Ground("Tiles with machines", GroundTypes.Bathroom, 2, new Vector3(0.35f, 0, 6.15f), 3.9f, 11.6f);

        var shapeMachine = new SceneObject("Shape machine");
        shapeMachine.Transform.Position = new Vector3(0.75f, 0, 3.05f);
        // The order of the forms sets the section index: Star is section 1, which SetMorph below
        // relies on.
        var sv = MachineVisuals.BuildShapeMachine(shapeMachine, ShapeType.Circle, ShapeType.Star, ShapeType.Square);
        var colorMachine = new SceneObject("Colour machine");
        colorMachine.Transform.Position = new Vector3(0.75f, 0, 9.0f);
        // Green is section 1 here, matching the section and target colour passed to SetPaint.
        var cv = MachineVisuals.BuildColorMachine(colorMachine, ShapeColor.Blue, ShapeColor.Green, ShapeColor.Pink);

        // A triangle turning into the star of the middle section, and back, again and again.
        var morphPos = new Vector3(-0.27f, 0, 3.05f);
        var current = Piece("Morphing piece", ShapeType.Triangle, ShapeColor.Orange, morphPos, 1f);
        // As a child it keeps to the current piece's place and scale. It starts inactive with an
        // empty mesh filter; GalleryMotion gives it the outgoing form's mesh and shows it only
        // while a change runs.
        var previous = new SceneObject("Previous form", current.Transform, active: false);
        previous.AddComponent<MeshFilter>();
        // A material of its own, because the old and new forms fade in opposite directions at the
        // same time.
        previous.AddComponent<MeshRenderer>().Material = GameMaterials.Shape(ShapeColor.Orange);
        var burst = Burst(current.Transform, ShapeColorHelper.Colors[ShapeColor.Orange]);
        // Comes after the components above have been added, since SetMorph looks them up at once.
        // The two forms must match the piece's starting form and the section's form.
        motion.SetMorph(current, previous, burst, sv, 1, ShapeType.Triangle, ShapeType.Star);

        // A white piece painted by the green section from the point it touches.
        var paintPos = new Vector3(-0.27f, 0, 9.0f);
        var painted = Piece("Painted piece", ShapeType.Square, ShapeColor.White, paintPos, 1f);
        motion.SetPaint(painted, cv, 1, ShapeColor.White, ShapeColor.Green);

        // A piece landing from above in a puff of the ground's dust.
        var lander = Piece("Landing piece", ShapeType.Pentagon, ShapeColor.Purple, new Vector3(0.2f, 0, 6.05f), 1f);
        var puff = Dust(lander.Transform, GroundTypes.Bathroom);
        // Emits nothing over time, so the dust comes as one burst whenever GalleryMotion plays it
        // on a landing.
        puff.BurstCount = 18;
        puff.EmissionRateOverTime = 0;
        puff.Duration = 0.1f;
        motion.SetLander(lander, new Vector3(0.2f, 0, 6.05f), puff);

        // A conveyor belt between the lander and the colour machine (its chevrons run upward).
        var belt = Shapes.GameTemplates.ConveyorBelt.Create();
        belt.Name = "Conveyor belt";
        belt.Transform.Position = new Vector3(0.35f, 0, 6.92f);
        belt.Transform.LocalScale = new Vector3(0.56f);
    }

    // --------------------------------------------------------------- text

    static void BuildTextCard()
    {
        Ground("Wood under the card", GroundTypes.Wood, 2, new Vector3(-4.2f, 0, 6.15f), 5.3f, 11.6f);
        var card = new SceneObject("Card");
        card.Transform.Position = new Vector3(-4.05f, 0, 6.05f);
        // The long side, 10.5, lies across the page along Z, and 4.45 runs down it along X.
        var outline = Polygon2D.Fillet(Polygon2D.Rectangle(10.5f, 4.45f), 0.35f);
        var b = new MeshBuilder();
        // The slab's top is at 0.08; the text is placed at 0.1 so that it lies just above the card
        // and is not hidden by it.
        b.AddBeveledSlab(outline, 0, 0.08f, 0.04f, 2);
        card.AddComponent<MeshFilter>().Mesh = b.Build("Card");
        var cr = card.AddComponent<MeshRenderer>();
        var white = GameMaterials.New(GameMaterialKind.Painted, "Card");
        white.SetColor(GameMaterials.MainColor, Color.FromBytes(252, 250, 245));
        cr.SharedMaterial = white;
        cr.CastsContactShadow = true;

        var ink = Color.FromBytes(46, 52, 72);
        for (int i = 0; i < Lines.Length; i++)
        {
            // Seven lines go in the first column and the rest in the second. Index 7, "ja",
            // becomes column 1, row 0, at z = 6.5. A fourteenth line would land at x = -5.51, on
            // top of the extra scripts placed at -5.62.
            int col = i < 7 ? 0 : 1;
            int row = col == 0 ? i : i - 7;
            var (code, text, cjk) = Lines[i];
            var pos = new Vector3(-2.15f - row * 0.56f, 0.1f, 1.25f + col * 5.25f);
            // The codes are plain Latin letters, so they use the Latin font even where the line
            // itself doesn't. The shift of -0.09 moves the smaller text down the page beside the
            // larger line.
            Label($"{code} label", code.ToUpperInvariant(), FontFor(false), 0.24f, Color.FromBytes(120, 140, 170), pos + new Vector3(-0.09f, 0, 0));
            Label($"{code} line", text, FontFor(cjk), 0.42f, ink, pos + new Vector3(0, 0, 0.52f));
        }
        Label("Other scripts", ExtraScripts, FontFor(false), 0.34f, Color.FromBytes(70, 92, 150), new Vector3(-5.62f, 0.1f, 6.55f));
    }

    static string FontFor(bool cjk) => cjk ? TextRenderer.BuiltinFont : "Fonts/Roboto-Bold";

    static void Label(string name, string text, string font, float size, Color color, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Turns the text to lie on the card and face the camera above.
        o.Transform.Rotation = MachineVisuals.LieFlat;
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontPath = font;
        t.FontSize = size;
        t.Color = color;
    }

    // --------------------------------------------------------------- helpers

    static SceneObject Ground(string name, GroundTypes theme, int groundNumber, Vector3 center, float sizeX, float sizeZ)
    {
        var g = new SceneObject(name) { Tag = "Ground" };
        g.Transform.Position = center;
        // Only the chalkboard has a frame; the other themes pass zero.
        float frame = theme == GroundTypes.Chalkboard ? 0.18f : 0f;
        g.AddComponent<MeshFilter>().Mesh = MachineMeshes.Ground(sizeX, sizeZ, frame);
        g.AddComponent<MeshRenderer>().SharedMaterial = GameMaterials.Ground(theme, groundNumber);
        return g;
    }

    static SceneObject Piece(string name, ShapeType form, ShapeColor color, Vector3 groundPoint, float scale)
    {
        var o = new SceneObject(name) { Tag = "Shape" };
        // Raises the centre by half the scaled thickness, so the underside rests on groundPoint. A
        // caller can therefore give a ground position without knowing the thickness, and a y other
        // than 0 lifts or sinks the piece.
        o.Transform.Position = groundPoint + new Vector3(0, ShapeMeshes.Thickness * 0.5f * scale, 0);
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>().Mesh = ShapeMeshes.Visible(form);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = GameMaterials.Shape(color);
        r.CastsContactShadow = true;
        return o;
    }

    /// <summary>
    /// Sets only the look and motion of the dust. When and how much it emits is left to the caller:
    /// by distance for the sliders, as a burst for the landing.
    /// </summary>
    static ParticleEmitter Dust(Transform parent, GroundTypes theme)
    {
        var e = new SceneObject("Dust", parent).AddComponent<ParticleEmitter>();
        e.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.Puff);
        // The colour follows the ground's theme, so each theme used here needs an entry in
        // DustColor.
        e.StartColor = ShapeColorHelper.DustColor[theme].WithAlpha(0.8f);
        e.Shape = ParticleShape.Ring;
        e.ShapeRadius = 0.35f;
        e.StartSpeedMin = 0.6f; e.StartSpeedMax = 1.4f;
        e.StartSizeMin = 0.22f; e.StartSizeMax = 0.4f;
        e.EndSizeFactor = 2.2f;
        e.StartLifetimeMin = 0.45f; e.StartLifetimeMax = 0.8f;
        e.Drag = 3f;
        e.MaxParticles = 64;
        return e;
    }

    /// <summary>
    /// Like the landing puff, it emits only a burst, 28 particles within 0.1 s. The colour given
    /// here is a starting value: GalleryMotion replaces it with the piece's current colour before
    /// each play.
    /// </summary>
    static ParticleEmitter Burst(Transform parent, Color color)
    {
        var e = new SceneObject("Morph burst", parent).AddComponent<ParticleEmitter>();
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.SoftDot);
        e.StartColor = color;
        e.ColorVariation = 0.25f;
        e.Shape = ParticleShape.Sphere;
        e.ShapeRadius = 0.4f;
        e.StartSpeedMin = 1.2f; e.StartSpeedMax = 2.6f;
        e.StartSizeMin = 0.12f; e.StartSizeMax = 0.26f;
        e.EndSizeFactor = 0.4f;
        e.StartLifetimeMin = 0.5f; e.StartLifetimeMax = 0.9f;
        e.Drag = 2.5f;
        e.BurstCount = 28;
        e.EmissionRateOverTime = 0;
        e.Duration = 0.1f;
        e.MaxParticles = 64;
        return e;
    }
}
