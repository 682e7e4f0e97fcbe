/*
 * Animates the gallery's pieces from the time since the scene loaded. The scene builder first
 * registers pieces through the Add and Set methods; OnUpdate then moves the sliders and bobbers
 * and runs the morph, paint and landing loops, each of which does nothing until its Set method has
 * been called. Positions and progress are computed from the clock, not accumulated, so they don't
 * drift with the frame rate. Only the one-off steps of a loop need memory: the last cycle handled
 * is kept in a "Done" field that starts at -1.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// Moves the gallery's pieces: sliders leaving trails, a bobbing lifted piece, a form change and a colour
/// change against the machines, and a landing with its dust puff, each on a loop timed so that the first
/// transitions are half way through two seconds after the page opens (where the check screenshot is taken).
/// The transitions drive the same shader values, with the same timing, as the game's pieces.
/// </summary>
public sealed class GalleryMotion : Behaviour
{
    struct Slider { public SceneObject Piece; public Vector3 Base; public float Reach, Speed, Phase; }
    struct Bobber { public SceneObject Piece; public Vector3 Base; }

    /// <summary>
    /// In seconds. A Cycle has to outlast MorphDuration, PaintDuration and HighlightTime, so that
    /// each change finishes and the machine dims before the next one begins.
    /// </summary>
    const float MorphDuration = 0.75f, PaintDuration = 1f, Cycle = 3f, HighlightTime = 1.5f;
    const float MorphStart = 1.7f, PaintStart = 1.55f, LandingAt = 1.85f, LandingCycle = 2.4f;

    readonly List<Slider> sliders = new();
    readonly List<Bobber> bobbers = new();

    SceneObject? morphPiece, morphPrevious;
    MeshRenderer? morphRenderer, previousRenderer;
    MeshFilter? morphFilter, previousFilter;
    ParticleEmitter? morphBurst;
    MachineVisual? shapeMachine;
    int morphSection;
    ShapeType formA, formB;
    int morphCycleDone = -1;

    SceneObject? paintPiece;
    Material? paintMaterial;
    MachineVisual? colorMachine;
    int paintSection;
    ShapeColor colorA, colorB;
    int paintCycleDone = -1;

    SceneObject? lander;
    Vector3 landerBase;
    ParticleEmitter? puff;
    int landingDone = -1;

    /// <summary>
    /// Base is read from the piece itself, so the piece must already stand at its final place,
    /// raised to its resting height, when it is added.
    /// </summary>
    internal void AddSlider(SceneObject piece, Vector3 groundPoint, float reach, float speed, float phase)
        => sliders.Add(new Slider { Piece = piece, Base = piece.Transform.Position, Reach = reach, Speed = speed, Phase = phase });

    internal void AddBobber(SceneObject piece, Vector3 position) => bobbers.Add(new Bobber { Piece = piece, Base = position });

    /// <summary>
    /// Looks up the components once, here, so both objects need their MeshRenderer and MeshFilter
    /// beforehand; without a renderer UpdateMorph returns early.
    /// </summary>
    internal void SetMorph(SceneObject piece, SceneObject previous, ParticleEmitter burst, MachineVisual machine, int section, ShapeType from, ShapeType to)
    {
        morphPiece = piece;
        morphPrevious = previous;
        morphRenderer = piece.GetComponent<MeshRenderer>();
        morphFilter = piece.GetComponent<MeshFilter>();
        previousRenderer = previous.GetComponent<MeshRenderer>();
        previousFilter = previous.GetComponent<MeshFilter>();
        morphBurst = burst;
        shapeMachine = machine;
        morphSection = section;
        formA = from;
        formB = to;
    }

    internal void SetPaint(SceneObject piece, MachineVisual machine, int section, ShapeColor from, ShapeColor to)
    {
        paintPiece = piece;
        // Kept for the per-frame updates, so the piece's material must not be replaced after this
        // call.
        paintMaterial = piece.GetComponent<MeshRenderer>()!.Material;
        colorMachine = machine;
        paintSection = section;
        colorA = from;
        colorB = to;
    }

    internal void SetLander(SceneObject piece, Vector3 groundPoint, ParticleEmitter dust)
    {
        lander = piece;
        landerBase = groundPoint;
        puff = dust;
    }

    protected override void OnUpdate()
    {
        float t = Time.SinceSceneLoad;
        for (int i = 0; i < sliders.Count; i++)
        {
            var s = sliders[i];
            float a = t * s.Speed + s.Phase;
            var p = s.Base + new Vector3(0.22f * MathF.Sin(2.3f * a), 0, s.Reach * MathF.Sin(a));
            // Derivative of the path with respect to a. The constant factor Speed is left out
            // because Atan2 depends only on the ratio of the two components.
            var velocity = new Vector3(0.22f * 2.3f * MathF.Cos(2.3f * a), 0, s.Reach * MathF.Cos(a));
            s.Piece.Transform.Position = p;
            float yaw = MathF.Atan2(velocity.X, velocity.Z) * 0.25f;
            s.Piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        for (int i = 0; i < bobbers.Count; i++)
        {
            var b = bobbers[i];
            b.Piece.Transform.Position = b.Base + new Vector3(0, 0.1f * MathF.Sin(t * 2.2f), 0);
            b.Piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f * MathF.Sin(t * 1.7f));
        }
        UpdateMorph(t);
        UpdatePaint(t);
        UpdateLanding(t);
    }

    void UpdateMorph(float t)
    {
        if (morphPiece == null || morphRenderer?.Material is not { } mat || previousRenderer?.Material is not { } prevMat) return;
        // Needed because the cast below truncates towards zero: at t = 1.0, (1.0 - 1.7) / 3 would
        // also give cycle 0 and start the change too early.
        if (t < MorphStart) return;
        // Even cycles go from formA to formB and odd ones back. At t = 2, cycle is 0 and elapsed
        // is 0.3.
        int cycle = (int)((t - MorphStart) / Cycle);
        float elapsed = t - MorphStart - cycle * Cycle;
        var section = shapeMachine!.SectionRenderers[morphSection].Material!;
        var symbol = shapeMachine.Symbols[morphSection];
        var centre = morphPiece.Transform.Position;
        // The point on the piece's +X side, where the machine stands.
        var contact = new Vector3(centre.X + 0.48f, centre.Y, centre.Z);
        // Set-up that must happen once per change: swapping the meshes, resetting the masks and
        // firing the burst.
        if (cycle != morphCycleDone)
        {
            morphCycleDone = cycle;
            var from = cycle % 2 == 0 ? formA : formB;
            var to = cycle % 2 == 0 ? formB : formA;
            // The old form moves to the second mesh; the new one grows in from the contact point.
            previousFilter!.Mesh = ShapeMeshes.Visible(from);
            prevMat.SetColor(GameMaterials.PreviousColor, mat.GetColor(GameMaterials.PreviousColor));
            prevMat.SetFloat(GameMaterials.AlphaMask, 1f);
            prevMat.SetVector(GameMaterials.ContactPoint, new Vector4(contact, 0));
            morphPrevious!.SetActive(true);
            morphFilter!.Mesh = ShapeMeshes.Visible(to);
            mat.SetFloat(GameMaterials.AlphaMask, 0f);
            // 2 * centre - contact mirrors the contact point through the centre, giving the
            // opposite side of the piece.
            mat.SetVector(GameMaterials.ContactPoint, new Vector4(2 * centre - contact, 2));
            morphBurst!.StartColor = mat.GetColor(GameMaterials.PreviousColor);
            morphBurst.Play();
        }
        if (elapsed < MorphDuration)
        {
            float left = MorphDuration - elapsed;
            // Squared, so the change is quick at first and then slows. With 0.45 s left, x is 0.6
            // * 0.6 = 0.36: the new form's mask is at 0.64 and the old one's at 0.26.
            float x = left / MorphDuration * (left / MorphDuration);
            mat.SetFloat(GameMaterials.AlphaMask, 1f - MathUtil.Clamp01(x));
            // The 0.1 offset makes the old form's mask reach zero at about 0.51 s, before the new
            // form is complete.
            prevMat.SetFloat(GameMaterials.AlphaMask, MathUtil.Clamp01(x - 0.1f));
        }
        else if (morphPrevious!.ActiveSelf)
        {
            mat.SetFloat(GameMaterials.AlphaMask, 1f);
            morphPrevious.SetActive(false);
        }
        bool lit = elapsed < HighlightTime;
        section.SetFloat(GameMaterials.Power, lit ? 1.15f : 1f);
        var form = cycle % 2 == 0 ? formB : formA;
        symbol.Sprite = lit ? ShapeSymbols.Lit(ShapeType.Star) : ShapeSymbols.Normal(ShapeType.Star);
        _ = form;
    }

    void UpdatePaint(float t)
    {
        if (paintPiece == null || paintMaterial == null || t < PaintStart) return;
        int cycle = (int)((t - PaintStart) / Cycle);
        float elapsed = t - PaintStart - cycle * Cycle;
        var section = colorMachine!.SectionRenderers[paintSection].Material!;
        var target = ShapeColorHelper.Colors[cycle % 2 == 0 ? colorB : colorA];
        if (cycle != paintCycleDone)
        {
            // If a long frame skipped the end of the last change, its colour is settled here
            // before NextColor is overwritten. The first cycle has no earlier change to settle.
            if (paintCycleDone >= 0) Finish();
            paintCycleDone = cycle;
            var p = paintPiece.Transform.Position;
            paintMaterial.SetVector(GameMaterials.ContactPoint, new Vector4(p.X + 0.45f, p.Y, p.Z, 0));
            paintMaterial.SetColor(GameMaterials.NextColor, target);
        }
        if (elapsed < PaintDuration)
        {
            float left = (PaintDuration - elapsed) / PaintDuration;
            paintMaterial.SetFloat(GameMaterials.ColorMask, MathUtil.Clamp01(left * left));
        }
        else if (paintMaterial.GetFloat(GameMaterials.ColorMask) > 0f) Finish();
        section.SetFloat(GameMaterials.Power, elapsed < HighlightTime ? 1.3f : 1f);

        void Finish()
        {
            paintMaterial.SetFloat(GameMaterials.ColorMask, 1f);
            // Makes the reached colour the starting colour of the next change.
            paintMaterial.SetColor(GameMaterials.PreviousColor, paintMaterial.GetColor(GameMaterials.NextColor));
            paintMaterial.SetFloat(GameMaterials.ColorMask, 0f);
        }
    }

    void UpdateLanding(float t)
    {
        if (lander == null) return;
        // Phase within the loop: falling for 0.6 s before the landing, then a squash and a rest.
        float local = (t - LandingAt) % LandingCycle;
        // C# keeps the sign of the dividend, so before the first landing the remainder is
        // negative: at t = 1.55 it is -0.3 and becomes 2.1, inside the fall.
        if (local < 0) local += LandingCycle;
        // Floor, not a cast, gives -1 before the first landing. That equals the initial
        // landingDone, so no puff plays early.
        int cycle = (int)MathF.Floor((t - LandingAt) / LandingCycle);
        float rest = ShapeMeshes.Thickness * 0.5f;
        float y, squash = 0;
        if (local > LandingCycle - 0.6f)
        {
            float fall = LandingCycle - local; // seconds until landing
            // Free fall run backwards from the landing: 0.6 s before it the piece is 1.77 above
            // its rest height, and at 0 s exactly on it.
            y = rest + 0.5f * 9.81f * fall * fall;
        }
        else
        {
            y = rest;
            // A damped swing: 0.28 at the moment of impact, which gives a height of 0.72 and a
            // width of 1.14, then fading out within the rest.
            squash = MathF.Exp(-local * 7f) * MathF.Cos(local * 22f) * 0.28f;
            if (cycle != landingDone && local < 0.5f)
            {
                landingDone = cycle;
                puff!.Play();
            }
        }
        // Height is measured from zero and landerBase.Y is not used, so the ground must lie at y =
        // 0. The scale is overwritten too, so the piece has to be one of scale 1.
        lander.Transform.Position = new Vector3(landerBase.X, y, landerBase.Z);
        lander.Transform.LocalScale = new Vector3(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f);
    }
}
