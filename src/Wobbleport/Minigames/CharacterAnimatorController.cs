using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>
/// Lets the animation of a scene drive the characters in it: its events cross-fade a character's animator to a
/// state, or turn a character around. Characters are numbered by their index in the two arrays.
/// </summary>
public sealed class CharacterAnimatorController : Behaviour
{
    public Animator?[] characterAnimator = Array.Empty<Animator?>();
    public SceneObject?[] character = Array.Empty<SceneObject?>();

    /// <summary>Cross-fades character <c>IntParameter</c> to the state named <c>StringParameter</c> in <c>FloatParameter</c> seconds.</summary>
    public void AnimateCharacter(AnimationEvent animationEvent)
    {
        int i = animationEvent.IntParameter;
        if ((uint)i >= (uint)characterAnimator.Length) return;
        var animator = characterAnimator[i];
        // A character switched off (another set of the scene) is left alone.
        if (animator.IsAlive() && animator!.IsActiveAndEnabled) animator.CrossFade(animationEvent.StringParameter, animationEvent.FloatParameter);
    }

    /// <summary>Turns character <paramref name="characterID"/> the other way (its local scale's x changes sign).</summary>
    public void FlipCharacter(int characterID)
    {
        if ((uint)characterID >= (uint)character.Length) return;
        var c = character[characterID];
        if (!c.IsAlive()) return;
        var s = c!.Transform.LocalScale;
        c.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>A pause marker left in the animations while they are made; it does nothing in the game.</summary>
    public void BreakAction() { }
}
