using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Utilities;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// The look of a shape: its form and colour, the animated form change (the new piece grows from the contact
/// point while the old one fades), the animated colour change (the paint spreads from the contact point), the
/// explosion, the dust colour of its landings and its trail. Transitions are timed sequences that take one step
/// at the end of each frame; their flags are their only coordination.
/// </summary>
public sealed partial class Shape
{
    public const float FormChangeTime = 0.75f;
    public const float ColorChangeTime = 1f;
    public const float ExplosionTime = 0.75f;
    /// <summary>Where a trail hangs under its shape.</summary>
    public static readonly Vector3 TrailOffset = new(0f, -0.05f, 0f);
    /// <summary>The box bounds are the collider's size times this (x wider, z a little wider).</summary>
    public static readonly Vector3 BoxBoundsScale = new(1.2f, 1.0f, 1.1f);

    Material? PieceMaterial => shapeMeshRenderer?.Material;

    // The colour the piece's paint shows now ("_PreviousColor"), which a colour change starts from.
    ShapeColor painted;

    // ------------------------------------------------------------------ form and colour

    /// <summary>Gives a shape handed out by the factory its form, colour, meshes and base material.</summary>
    public void SetShape(ShapeType shapeType, ShapeColor shapeColor, Mesh mesh, Mesh colliderMesh, Material baseMaterial)
    {
        color = shapeColor;
        painted = shapeColor;
        SetShape(shapeType, mesh, colliderMesh);
        if (shapeMeshRenderer == null) return;
        shapeMeshRenderer.SharedMaterial = baseMaterial;
        shapeMeshRenderer.Material!.SetColor(GameMaterials.PreviousColor, ShapeColorHelper.Colors[shapeColor]);
        ColourPatterns.ApplyToPiece(shapeMeshRenderer.Material, shapeColor, shapeColor);
    }

    /// <summary>Gives the shape a form and its meshes, keeping colour and material.</summary>
    public void SetShape(ShapeType shapeType, Mesh filterMesh, Mesh colliderMesh)
    {
        shape = shapeType;
        if (shapeMeshFilter != null) shapeMeshFilter.Mesh = filterMesh;
        if (shapeCollider != null) shapeCollider.Mesh = colliderMesh;
        ApplyCompoundColliders(shapeType);
    }

    /// <summary>
    /// Star and heart are concave: their compound colliders are the solid body and the mesh collider only a
    /// trigger. Every other form collides with its mesh collider. Then the box bounds are sized again.
    /// </summary>
    void ApplyCompoundColliders(ShapeType shapeType)
    {
        bool heart = shapeType == ShapeType.Heart, star = shapeType == ShapeType.Star;
        heartCompoundColliders?.SetActive(heart);
        starCompoundColliders?.SetActive(star);
        if (shapeCollider != null) shapeCollider.IsTrigger = heart || star;
        SetShapeBoxBounds();
    }

    /// <summary>Sizes the box around the shape from the collider: its world size times (1.2, 1, 1.1), centred on the collider mesh.</summary>
    public void SetShapeBoxBounds()
    {
        if (shapeBoxBounds == null || shapeCollider?.Mesh == null) return;
        shapeBoxBounds.Size = shapeCollider.Bounds.Size * BoxBoundsScale;
        shapeBoxBounds.Center = shapeCollider.Mesh.Bounds.Center;
    }

    /// <summary>
    /// Animated change of form, spreading from <paramref name="pointOfContact"/>: the old form is drawn by the
    /// previous-mesh child and fades out while the new one grows in. Ignored while a form change or explosion runs.
    /// </summary>
    public void SwitchShape(ShapeType nextShapeType, Mesh nextFilterMesh, Mesh nextColliderMesh, Vector3 pointOfContact)
    {
        if (changingShape) return;
        shape = nextShapeType;
        var current = PieceMaterial;
        if (previousShapeMeshRenderer != null && previousShapeMeshFilter != null && current != null)
        {
            var copy = new Material(current);
            copy.SetFloat(GameMaterials.AlphaMask, 1f);
            copy.SetVector(GameMaterials.ContactPoint, new Vector4(pointOfContact, 0f));
            previousShapeMeshRenderer.Material = copy;
            previousShapeMeshFilter.SceneObject.SetActive(true);
            previousShapeMeshFilter.Mesh = shapeMeshFilter?.Mesh;
        }
        if (current != null)
        {
            current.SetFloat(GameMaterials.AlphaMask, 0f);
            var mirrored = 2f * Transform.Position - pointOfContact;
            current.SetVector(GameMaterials.ContactPoint, new Vector4(mirrored, 2f));
        }
        if (shapeMeshFilter != null) shapeMeshFilter.Mesh = nextFilterMesh;
        if (shapeCollider != null) shapeCollider.Mesh = nextColliderMesh;
        ApplyCompoundColliders(nextShapeType);
        if (morphEffect != null)
        {
            if (current != null) morphEffect.StartColor = current.GetColor(GameMaterials.PreviousColor);
            morphEffect.Play();
        }
        StartSequence(FormTransition(FormChangeTime));
    }

    IEnumerator FormTransition(float duration)
    {
        while (changingShape) yield return Yielders.EndOfFrame;
        changingShape = true;
        float t = duration;
        var next = PieceMaterial;
        var previous = previousShapeMeshRenderer?.Material;
        while (t > 0f && !stopChangingShape)
        {
            float x = (t / duration) * (t / duration);
            next?.SetFloat(GameMaterials.AlphaMask, 1f - MathUtil.Clamp01(x));
            previous?.SetFloat(GameMaterials.AlphaMask, MathUtil.Clamp01(x - 0.1f));
            yield return Yielders.EndOfFrame;
            t -= Time.DeltaTime;
        }
        next?.SetFloat(GameMaterials.AlphaMask, 1f);
        changingShape = false;
        stopChangingShape = false;
        previousShapeMeshFilter?.SceneObject.SetActive(false);
    }

    /// <summary>Takes over the form, colour and behaviour of another shape (the fallen shape becoming one of the next level's).</summary>
    public void SwitchShapeUsingAnother(Shape otherShape)
    {
        moving = otherShape.moving;
        movementDirection = otherShape.movementDirection;
        exploding = otherShape.exploding;
        var contact = new Vector3(0f, Transform.Position.Y, 0f);
        if (otherShape.shape != shape && otherShape.shapeMeshFilter?.Mesh is { } mesh && otherShape.shapeCollider?.Mesh is { } colliderMesh)
            SwitchShape(otherShape.shape, mesh, colliderMesh, contact);
        if (otherShape.color != color) SetShapeColor(otherShape.color, contact);
    }

    /// <summary>Animated change of colour spreading from <paramref name="pointOfContact"/>; a running change is finished first.</summary>
    public void SetShapeColor(ShapeColor shapeColor, Vector3 pointOfContact)
    {
        if (changingColor) stopChangingColor = true;
        color = shapeColor;
        PieceMaterial?.SetVector(GameMaterials.ContactPoint, new Vector4(pointOfContact, 0f));
        StartSequence(ColorTransition(shapeColor, ColorChangeTime));
        if (explosionShapePulse != null) explosionShapePulse.StartColor = ShapeColorHelper.Colors[shapeColor];
    }

    IEnumerator ColorTransition(ShapeColor next, float duration)
    {
        while (changingColor) yield return Yielders.EndOfFrame;
        changingColor = true;
        var material = PieceMaterial;
        var target = ShapeColorHelper.Colors[next];
        material?.SetColor(GameMaterials.NextColor, target);
        // The paint shown so far is the previous colour's, with its pattern; the new one spreads with its own.
        if (material != null) ColourPatterns.ApplyToPiece(material, painted, next);
        float t = duration;
        while (t > 0f && !stopChangingColor)
        {
            material?.SetFloat(GameMaterials.ColorMask, MathUtil.Clamp01((t / duration) * (t / duration)));
            yield return Yielders.EndOfFrame;
            t -= Time.DeltaTime;
        }
        material?.SetFloat(GameMaterials.ColorMask, 1f);
        material?.SetColor(GameMaterials.PreviousColor, target);
        material?.SetFloat(GameMaterials.ColorMask, 0f);
        painted = next;
        if (material != null) ColourPatterns.ApplyToPiece(material, next, next);
        changingColor = false;
        stopChangingColor = false;
    }

    /// <summary>The glow of a piece selected by a tap: 0 none, 1 full (it pulses gently unless motion is reduced).</summary>
    void SetGlow(float amount)
    {
        var material = PieceMaterial;
        if (material == null) return;
        var cue = material.TryGetVector(GameMaterials.Cue, out var v) ? v : new Vector4(-1f, -1f, 0f, 1f);
        material.SetVector(GameMaterials.Cue, cue with { Z = amount, W = AccessibilitySettings.ReducedMotion ? 0f : 1f });
        if (selectionGlow == null) return;
        if (amount > 0f) selectionGlow.Play();
        else selectionGlow.Stop(clear: true);
    }

    /// <summary>True when the colour differs from the shape's or a colour change is running.</summary>
    public bool CheckIfColorChangeNecessary(ShapeColor newShapeColor) => newShapeColor != color || changingColor;

    // ------------------------------------------------------------------ explosion and dust

    /// <summary>Bursts the shape: it crumbles away in 0.75 s with a burst in its colour and a sound, then respawns.</summary>
    public void ExplodeShape()
    {
        explosionShapePulse?.Stop();
        var velocity = rigidBody?.Velocity ?? Vector3.Zero;
        var n = MathUtil.NormalizedOrZero(velocity);
        var material = PieceMaterial;
        material?.SetFloat(GameMaterials.AlphaMask, 1f);
        material?.SetVector(GameMaterials.ContactPoint, new Vector4(n.X, Transform.Position.Y, n.Z, 1f));
        if (morphEffect != null)
        {
            if (material != null) morphEffect.StartColor = material.GetColor(GameMaterials.PreviousColor);
            morphEffect.Play();
        }
        AudioDispatcher.Instance?.DispatchExplosionSound();
        StartSequence(ExplosionTransition(ExplosionTime));
    }

    IEnumerator ExplosionTransition(float duration)
    {
        while (changingShape) yield return Yielders.EndOfFrame;
        changingShape = true;
        float t = duration;
        while (t > 0f)
        {
            PieceMaterial?.SetFloat(GameMaterials.AlphaMask, MathUtil.Clamp01((t / duration) * (t / duration)));
            yield return Yielders.EndOfFrame;
            t -= Time.DeltaTime;
        }
        PieceMaterial?.SetFloat(GameMaterials.AlphaMask, 0f);
        Respawn();
        changingShape = false;
        stopChangingShape = false;
    }

    /// <summary>The landing dust takes the dust colour of the ground being played.</summary>
    public void SetBounceColor()
    {
        if (bounceEffect != null) bounceEffect.StartColor = ShapeColorHelper.DustColor[CurrentGroundType()];
    }

    /// <summary>
    /// A shape put away (back in its pool) in the middle of a change would keep its flags set forever, since its
    /// sequences stop with it: it is left at rest, fully shown in its colour, with no change running.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        tapHeld = false;
        if (!changingShape && !changingColor && !stopChangingShape && !stopChangingColor) return;
        changingShape = stopChangingShape = changingColor = stopChangingColor = false;
        var material = PieceMaterial;
        material?.SetFloat(GameMaterials.AlphaMask, 1f);
        material?.SetColor(GameMaterials.PreviousColor, ShapeColorHelper.Colors[color]);
        material?.SetFloat(GameMaterials.ColorMask, 0f);
        painted = color;
        if (material != null) ColourPatterns.ApplyToPiece(material, color, color);
        previousShapeMeshFilter?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ trail

    /// <summary>Hangs a trail under the shape; it stays off until the shape lands.</summary>
    public void SetTrail(SceneObject trail)
    {
        trail.Transform.SetParent(Transform, keepWorld: false);
        trail.Transform.LocalPosition = TrailOffset;
        shapesTrail = trail;
        var modifier = trail.GetComponent<TrailMaterialModifier>();
        if (modifier != null) modifier.shapeRigidBody = rigidBody;
        trailParticles = trail.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        trail.SetActive(false);
    }

    /// <summary>The stencil reference of the trail's material: that of the ground the shape is on (4 or 2).</summary>
    public void SetTrailMaterial(int trailStencilReference)
    {
        if (shapesTrail.IsAlive()) shapesTrail!.GetComponent<TrailMaterialModifier>()?.SetMaterialStencilReference(trailStencilReference);
    }

    /// <summary>The trail material's offset (the ground parent's position), then the trail's width.</summary>
    public void SetTrailOffset(Vector4 trailOffset)
    {
        if (!shapesTrail.IsAlive()) return;
        shapesTrail!.GetComponent<TrailMaterialModifier>()?.SetMaterialOffset(trailOffset);
        SetTrailMaxSize();
    }

    /// <summary>Sizes the trail to the smaller horizontal size of the shape.</summary>
    public void SetTrailMaxSize()
    {
        if (!shapesTrail.IsAlive() || shapeCollider == null) return;
        var size = shapeCollider.Bounds.Size;
        shapesTrail!.GetComponent<TrailMaterialModifier>()?.SetTrailMaxSize(MathF.Min(size.X, size.Z));
    }

    /// <summary>
    /// Leaves the trail where it lies (it removes itself a few seconds later) and forgets it. A trail that was
    /// off shows nothing and would never count down, so it is destroyed at once.
    /// </summary>
    public void UnparentTrail()
    {
        if (!shapesTrail.IsAlive()) { shapesTrail = null; return; }
        var trail = shapesTrail!;
        if (trail.CompareTag(TrailWithParticlesTag))
        {
            var particles = trail.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
            particles?.SceneObject.SetActive(false);
        }
        trail.Transform.SetParent(null, keepWorld: true);
        if (!trail.ActiveSelf) SceneObject.Destroy(trail);
        shapesTrail = null;
        trailParticles = null;
    }

    public void RemoveTrail()
    {
        if (shapesTrail.IsAlive()) SceneObject.Destroy(shapesTrail);
        shapesTrail = null;
        trailParticles = null;
    }

    public void EnableTrail()
    {
        if (shapesTrail.IsAlive() && !shapesTrail!.ActiveSelf) shapesTrail.SetActive(true);
    }

    public void DisableTrail()
    {
        if (shapesTrail.IsAlive() && shapesTrail!.ActiveSelf) shapesTrail.SetActive(false);
    }
}
