/*
 * Builds the penguins' motions as keyframe tracks, wires them into a state graph and puts that
 * graph on a scene object. The clip methods chain tracks onto a new AnimationClip, addressing
 * parts by path and sharing small helpers for the lids and beak. Controller turns those clips,
 * plus the caller's extra ones, into states and adds the transitions, and Use then hands the
 * result to a penguin's Animator. Clips that follow one another in the graph are tuned to meet in
 * the same pose, so a change to one clip's last keys usually needs the same change in the next
 * clip's first keys.
 */
using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>
/// The penguins' animations, built in code over the parts of <see cref="PenguinFigure"/>, and their animator graphs:
/// "Idle" (breathing, a bob, a blink, a glance), "StartHungry" then "Hungry" while the "HungryHungry" flag holds
/// (beak wide open, flippers flapping), "FallAsleep" then "Sleeping" (eyes shut, slow breath, snores, "z"s),
/// "WakeUp", and for the feeding minigame "Eat" (munch, a happy wiggle, then asleep). Scenes add their own states
/// ("Slide", "HitOffPlatform", the actors' moves). Every state poses the beak, so the open-mouth flag can add to it.
/// </summary>
public static class PenguinAnimations
{
    /// <summary>
    /// These strings serve as both clip names and state names, because Controller finds Slide,
    /// HitOffPlatform, Jump, Surprised and Catch by comparing them with the names of the extra
    /// clips. An extra clip under another name is still added, but gets none of that wiring.
    /// </summary>
    public const string Idle = "Idle", StartHungry = "StartHungry", Hungry = "Hungry", FallAsleep = "FallAsleep",
        Sleeping = "Sleeping", WakeUp = "WakeUp", Eat = "Eat", Slide = "Slide", HitOff = "HitOffPlatform",
        Jump = "Jump", Happy = "Happy", Wave = "Wave", Surprised = "Surprised", Catch = "Catch";

    /// <summary>
    /// Paths must match the part hierarchy of the figure being animated. Nesting matters too:
    /// moving Rig carries the whole body, while a scale or turn on Body also carries the face and
    /// flippers, so a hop on Rig and a squash on Body can run together without sharing a track.
    /// </summary>
    const string Body = "Rig/Body", FlipperL = "Rig/Body/FlipperL", FlipperR = "Rig/Body/FlipperR", Face = "Rig/Body/Face",
        LidL = "Rig/Body/Face/LidL", LidR = "Rig/Body/Face/LidR", PupilL = "Rig/Body/Face/EyeL/Pupil", PupilR = "Rig/Body/Face/EyeR/Pupil",
        Mouth = "Rig/Body/Face/Mouth", BeakLower = "Rig/Body/Face/BeakLower", BeakUpper = "Rig/Body/Face/BeakUpper", Rig = "Rig";

    /// <summary>
    /// Both are Y scales for a lid: 1 covers the eye, and the figure's Closed scale folds the lid
    /// away, which leaves the eye open. The clips also use Open on the mouth, where the same folded
    /// scale means a closed mouth.
    /// </summary>
    const float Shut = 1f, Open = PenguinFigure.Closed;
    /// <summary>
    /// Height of the lower beak when shut. Clips open the beak by subtracting from it, so a larger
    /// BeakOpen or BeakWideOpen drops the lower half further.
    /// </summary>
    static readonly float LowerRest = PenguinFigure.LowerBeakRestY;

    /// <summary>
    /// K is the default key, with smooth motion.
    /// </summary>
    static Keyframe K(float t, float v) => Keyframe.Smooth(t, v);
    /// <summary>
    /// E picks the curve. The clips put it on the key a move starts from: in JumpClip, EaseOutQuad
    /// sits on the take-off key and EaseInQuad on the top key, so the rise slows down and the fall
    /// speeds up.
    /// </summary>
    static Keyframe E(float t, float v, Ease ease) => Keyframe.Eased(t, v, ease);

    /// <summary>Beak and mouth held shut (so the open-mouth flag always adds to a fresh pose).</summary>
    static AnimationClip BeakShut(this AnimationClip c, float length)
        => c.Position(BeakLower, Axis.Y, K(0, LowerRest), K(length, LowerRest)).Scale(Mouth, Axis.Y, K(0, Open), K(length, Open))
            .Position(BeakUpper, Axis.Y, K(0, -0.13f), K(length, -0.13f));

    /// <summary>
    /// Two equal keys hold the lids still over the given time, so pass the clip's own length to
    /// cover it from start to end.
    /// </summary>
    static AnimationClip EyesOpen(this AnimationClip c, float length)
        => c.Scale(LidL, Axis.Y, K(0, Open), K(length, Open)).Scale(LidR, Axis.Y, K(0, Open), K(length, Open));

    /// <summary>
    /// Same two-key hold as EyesOpen, with the lids at full scale.
    /// </summary>
    static AnimationClip EyesShut(this AnimationClip c, float length)
        => c.Scale(LidL, Axis.Y, K(0, Shut), K(length, Shut)).Scale(LidR, Axis.Y, K(0, Shut), K(length, Shut));

    /// <summary>
    /// Needs a time above 0, so that the second key comes after the first, and at least 0.16 s left
    /// before the clip ends, so that the eyes open again.
    /// </summary>
    static AnimationClip Blink(this AnimationClip c, float at)
    {
        // With a time of 2.6, the lids stay open until 2.6, are shut at 2.67 and open again at
        // 2.76. Closing takes 0.07 s and opening 0.09 s.
        var keys = new[] { Keyframe.Linear(0, Open), E(at, Open, Ease.EaseInQuad), E(at + 0.07f, Shut, Ease.EaseOutQuad), K(at + 0.16f, Open) };
        return c.Scale(LidL, Axis.Y, keys).Scale(LidR, Axis.Y, keys);
    }

    /// <summary>Standing: it breathes, bobs, glances aside and blinks.</summary>
    public static AnimationClip IdleClip()
    {
        // One loop holds two breaths of 1.6 s. The first and last keys of the looping tracks
        // match, so change them in pairs or the pose will jump at the seam.
        const float L = 3.2f;
        // Height and width move in opposition: at 0.8 s the body is 1.035 tall but 0.985 wide,
        // which reads as breathing instead of growing. Positions are absolute, so the bob is added
        // to BodyBase. Both pupils get the same offsets, to look the same way between 1.2 and 1.9
        // s.
        return new AnimationClip(Idle, loop: true)
            .Scale(Body, Axis.Y, K(0, 1f), K(0.8f, 1.035f), K(1.6f, 1f), K(2.4f, 1.035f), K(L, 1f))
            .Scale(Body, Axis.X, K(0, 1f), K(0.8f, 0.985f), K(1.6f, 1f), K(2.4f, 0.985f), K(L, 1f))
            .Position(Body, Axis.Y, K(0, PenguinFigure.BodyBase), K(0.8f, PenguinFigure.BodyBase + 0.035f), K(1.6f, PenguinFigure.BodyBase), K(2.4f, PenguinFigure.BodyBase + 0.035f), K(L, PenguinFigure.BodyBase))
            .Rotation(Body, Axis.Z, K(0, 0f), K(1.6f, 1.6f), K(L, 0f))
            .Rotation(FlipperL, Axis.Z, K(0, -6f), K(0.8f, -12f), K(1.6f, -6f), K(2.4f, -12f), K(L, -6f))
            .Rotation(FlipperR, Axis.Z, K(0, 6f), K(0.8f, 12f), K(1.6f, 6f), K(2.4f, 12f), K(L, 6f))
            .Rotation(Face, Axis.Z, K(0, 0f), K(1.2f, 3f), K(2.2f, -2f), K(L, 0f))
            .Position(PupilL, Axis.X, K(0, 0.02f), K(1.0f, 0.02f), K(1.2f, 0.06f), K(1.9f, 0.06f), K(2.1f, 0.0f), K(L, 0.02f))
            .Position(PupilR, Axis.X, K(0, 0.02f), K(1.0f, 0.02f), K(1.2f, 0.06f), K(1.9f, 0.06f), K(2.1f, 0.0f), K(L, 0.02f))
            .Blink(2.6f)
            .BeakShut(L);
    }

    /// <summary>The beak flies open (with a small "ah?").</summary>
    public static AnimationClip StartHungryClip() => new AnimationClip(StartHungry)
        .Position(BeakLower, Axis.Y, E(0, LowerRest, Ease.EaseOutBack), K(0.18f, LowerRest - PenguinFigure.BeakWideOpen))
        .Scale(Mouth, Axis.Y, E(0, Open, Ease.EaseOutBack), K(0.18f, 1.7f))
        .Position(BeakUpper, Axis.Y, K(0, -0.13f), K(0.18f, -0.1f))
        .Scale(Body, Axis.Y, K(0, 1f), K(0.18f, 1.06f))
        .EyesOpen(0.18f)
        .Event(0.02f, "PenguinOpenMouth1");

    /// <summary>Beak wide open, flippers flapping, hopping on the spot: give me that fish!</summary>
    public static AnimationClip HungryClip()
    {
        // Length of one hop. The other extreme of each movement sits at L / 2, so changing L
        // alters the tempo and keeps the shape.
        const float L = 0.56f;
        // StartHungryClip ends on this same beak height, with mouth 1.7, upper beak -0.1 and body
        // height 1.06. This loop starts from those values so the beak doesn't snap between the
        // two.
        float wide = LowerRest - PenguinFigure.BeakWideOpen;
        // The body is highest when the flippers are spread to 48 degrees and back at BodyBase when
        // they drop to 14. Left and right flippers take opposite signs to mirror each other.
        return new AnimationClip(Hungry, loop: true)
            .Position(BeakLower, Axis.Y, K(0, wide), K(L / 2, wide + 0.04f), K(L, wide))
            .Scale(Mouth, Axis.Y, K(0, 1.7f), K(L / 2, 1.45f), K(L, 1.7f))
            .Position(BeakUpper, Axis.Y, K(0, -0.1f), K(L, -0.1f))
            .Scale(Body, Axis.Y, K(0, 1.06f), K(L / 2, 0.98f), K(L, 1.06f))
            .Scale(Body, Axis.X, K(0, 0.97f), K(L / 2, 1.02f), K(L, 0.97f))
            .Position(Body, Axis.Y, K(0, PenguinFigure.BodyBase + 0.1f), K(L / 2, PenguinFigure.BodyBase), K(L, PenguinFigure.BodyBase + 0.1f))
            .Rotation(FlipperL, Axis.Z, K(0, -48f), K(L / 2, -14f), K(L, -48f))
            .Rotation(FlipperR, Axis.Z, K(0, 48f), K(L / 2, 14f), K(L, 48f))
            .Scale(PupilL, Axis.X, K(0, 1.15f), K(L, 1.15f)).Scale(PupilL, Axis.Y, K(0, 1.15f), K(L, 1.15f))
            .Scale(PupilR, Axis.X, K(0, 1.15f), K(L, 1.15f)).Scale(PupilR, Axis.Y, K(0, 1.15f), K(L, 1.15f))
            .Position(PupilL, Axis.Y, K(0, 0.01f), K(L, 0.01f)).Position(PupilR, Axis.Y, K(0, 0.01f), K(L, 0.01f))
            .EyesOpen(L);
    }

    /// <summary>Eyes close, the body settles, the head leans: asleep.</summary>
    public static AnimationClip FallAsleepClip() => new AnimationClip(FallAsleep)
        .Scale(LidL, Axis.Y, E(0, Open, Ease.EaseInOutSine), K(0.5f, 0.7f), E(0.62f, 0.7f, Ease.EaseInOutSine), K(0.9f, Shut))
        .Scale(LidR, Axis.Y, E(0, Open, Ease.EaseInOutSine), K(0.5f, 0.7f), E(0.62f, 0.7f, Ease.EaseInOutSine), K(0.9f, Shut))
        .Scale(Body, Axis.Y, K(0, 1f), K(0.9f, 0.95f))
        .Scale(Body, Axis.X, K(0, 1f), K(0.9f, 1.03f))
        .Rotation(Face, Axis.Z, K(0, 0f), K(0.9f, 9f))
        .Rotation(FlipperL, Axis.Z, K(0, -6f), K(0.9f, -2f))
        .Rotation(FlipperR, Axis.Z, K(0, 6f), K(0.9f, 2f))
        .BeakShut(0.9f)
        .Event(0.7f, nameof(PenguinTouch.ActivateSleepingParticles));

    /// <summary>Fast asleep: slow deep breaths, a snore each breath.</summary>
    public static AnimationClip SleepingClip()
    {
        // The breath peaks at 1.4 s, so breathing in takes 1.4 s and breathing out 1.8 s.
        const float L = 3.2f;
        // The opening pose (body 0.95 by 1.03, face at 9 degrees, flippers at 2, lids shut) is
        // where both FallAsleepClip and EatClip end. Those clips also raise the particle event
        // before this one does, so its handler must cope with being called when the particles are
        // already on.
        return new AnimationClip(Sleeping, loop: true)
            .Scale(Body, Axis.Y, K(0, 0.95f), K(1.4f, 0.995f), K(L, 0.95f))
            .Scale(Body, Axis.X, K(0, 1.03f), K(1.4f, 1.0f), K(L, 1.03f))
            .Rotation(Face, Axis.Z, K(0, 9f), K(1.4f, 7f), K(L, 9f))
            .Rotation(FlipperL, Axis.Z, K(0, -2f), K(L, -2f))
            .Rotation(FlipperR, Axis.Z, K(0, 2f), K(L, 2f))
            .EyesShut(L)
            .BeakShut(L)
            .Event(0.05f, "SnoringLoop")
            .Event(0.1f, nameof(PenguinTouch.ActivateSleepingParticles));
    }

    /// <summary>Munch munch, a happy wiggle, then eyes close: a full penguin falls asleep.</summary>
    public static AnimationClip EatClip()
    {
        // The tail after the last bite at 0.7 s holds the wiggle, the closing eyes and the
        // settling into the sleeping pose. A shorter L must still leave room for the keys up to
        // 1.3 s and the event at 1.4 s.
        const float L = 1.7f;
        // Gape between bites, reached at 0.28 and 0.56 s. The beak starts wide open and shuts at
        // 0.14, 0.42 and 0.7 s, with the mouth scale keyed at the same times so the two stay
        // together.
        float open = LowerRest - PenguinFigure.BeakOpen;
        return new AnimationClip(Eat)
            .Position(BeakLower, Axis.Y, K(0, LowerRest - PenguinFigure.BeakWideOpen), K(0.14f, LowerRest), K(0.28f, open), K(0.42f, LowerRest), K(0.56f, open), K(0.7f, LowerRest), K(L, LowerRest))
            .Scale(Mouth, Axis.Y, K(0, 1.6f), K(0.14f, Open), K(0.28f, 0.8f), K(0.42f, Open), K(0.56f, 0.8f), K(0.7f, Open), K(L, Open))
            .Position(BeakUpper, Axis.Y, K(0, -0.13f), K(L, -0.13f))
            .Scale(Body, Axis.Y, K(0, 1.05f), K(0.3f, 0.96f), K(0.6f, 1.06f), K(0.9f, 1f), K(1.3f, 1f), K(L, 0.95f))
            .Scale(Body, Axis.X, K(0, 0.98f), K(0.3f, 1.04f), K(0.6f, 0.97f), K(0.9f, 1f), K(L, 1.03f))
            .Rotation(Body, Axis.Z, K(0.7f, 0f), K(0.85f, 5f), K(1.0f, -5f), K(1.15f, 0f))
            .Rotation(FlipperL, Axis.Z, K(0, -20f), K(0.85f, -35f), K(1.15f, -8f), K(L, -2f))
            .Rotation(FlipperR, Axis.Z, K(0, 20f), K(0.85f, 35f), K(1.15f, 8f), K(L, 2f))
            .Scale(LidL, Axis.Y, Keyframe.Linear(0, Open), E(0.75f, Open, Ease.EaseInOutSine), K(1.0f, Shut), K(L, Shut))
            .Scale(LidR, Axis.Y, Keyframe.Linear(0, Open), E(0.75f, Open, Ease.EaseInOutSine), K(1.0f, Shut), K(L, Shut))
            .Rotation(Face, Axis.Z, K(0, 0f), K(1.1f, 0f), K(L, 9f))
            .Event(0.02f, "EatFish")
            .Event(0.9f, "PenguinHappy1")
            .Event(1.4f, nameof(PenguinTouch.ActivateSleepingParticles));
    }

    /// <summary>Eyes open, a big stretch, back to standing.</summary>
    public static AnimationClip WakeUpClip() => new AnimationClip(WakeUp)
        .Scale(LidL, Axis.Y, K(0, Shut), K(0.25f, Open)).Scale(LidR, Axis.Y, K(0, Shut), K(0.25f, Open))
        .Rotation(FlipperL, Axis.Z, K(0, -2f), K(0.3f, -70f), K(0.6f, -6f))
        .Rotation(FlipperR, Axis.Z, K(0, 2f), K(0.3f, 70f), K(0.6f, 6f))
        .Scale(Body, Axis.Y, K(0, 0.95f), K(0.3f, 1.08f), K(0.6f, 1f))
        .BeakShut(0.6f)
        .Event(0.05f, nameof(PenguinTouch.DeactivateSleepingParticles));

    /// <summary>Flippers up, a hop and a wiggle, beak open in a smile: hooray.</summary>
    public static AnimationClip HappyClip(bool loop = true)
    {
        // The hop peaks at 0.3 s and lands at 0.55 s. The body squashes to 0.92 at 0.6 s, just
        // after touching down, and the flippers go up twice, at 0.2 and 0.6 s.
        const float L = 0.8f;
        float open = LowerRest - PenguinFigure.BeakOpen;
        return new AnimationClip(Happy, loop)
            .Position(Rig, Axis.Y, E(0, 0f, Ease.EaseOutQuad), E(0.3f, 0.32f, Ease.EaseInQuad), K(0.55f, 0f), K(L, 0f))
            .Scale(Body, Axis.Y, K(0, 0.92f), K(0.12f, 1.08f), K(0.5f, 1f), K(0.6f, 0.92f), K(L, 1f))
            .Rotation(Body, Axis.Z, K(0, 0f), K(0.3f, 6f), K(0.6f, -4f), K(L, 0f))
            .Rotation(FlipperL, Axis.Z, K(0, -40f), K(0.2f, -110f), K(0.4f, -60f), K(0.6f, -110f), K(L, -40f))
            .Rotation(FlipperR, Axis.Z, K(0, 40f), K(0.2f, 110f), K(0.4f, 60f), K(0.6f, 110f), K(L, 40f))
            .Position(BeakLower, Axis.Y, K(0, open), K(L, open))
            .Scale(Mouth, Axis.Y, K(0, 0.9f), K(L, 0.9f))
            .Position(BeakUpper, Axis.Y, K(0, -0.13f), K(L, -0.13f))
            .Scale(PupilL, Axis.X, K(0, 1.1f), K(L, 1.1f)).Scale(PupilL, Axis.Y, K(0, 1.1f), K(L, 1.1f))
            .Scale(PupilR, Axis.X, K(0, 1.1f), K(L, 1.1f)).Scale(PupilR, Axis.Y, K(0, 1.1f), K(L, 1.1f))
            .EyesOpen(L);
    }

    /// <summary>One flipper waves hello.</summary>
    public static AnimationClip WaveClip()
    {
        // The right flipper stays raised, swinging between 110 and 150 degrees, while the left is
        // held at -8. The blink starting at 0.9 s is over by 1.06 s, inside the loop.
        const float L = 1.2f;
        return new AnimationClip(Wave, loop: true)
            .Rotation(FlipperR, Axis.Z, K(0, 120f), K(0.3f, 150f), K(0.6f, 110f), K(0.9f, 150f), K(L, 120f))
            .Rotation(FlipperL, Axis.Z, K(0, -8f), K(L, -8f))
            .Rotation(Body, Axis.Z, K(0, 2f), K(0.6f, -2f), K(L, 2f))
            .Scale(Body, Axis.Y, K(0, 1f), K(0.6f, 1.03f), K(L, 1f))
            .Blink(0.9f)
            .BeakShut(L);
    }

    /// <summary>A jump straight up, flippers out.</summary>
    public static AnimationClip JumpClip(float height = 0.9f)
    {
        // Crouch until 0.12 s, top at 0.4 s, landing at 0.68 s. These times are fixed whatever the
        // height, so a higher jump is also a faster one. The last keys return to the standing
        // pose, ready for Idle.
        const float L = 0.8f;
        return new AnimationClip(Jump)
            .Position(Rig, Axis.Y, K(0, 0f), E(0.12f, 0f, Ease.EaseOutQuad), E(0.4f, height, Ease.EaseInQuad), K(0.68f, 0f), K(L, 0f))
            .Scale(Body, Axis.Y, K(0, 1f), K(0.12f, 0.86f), K(0.22f, 1.1f), K(0.6f, 1f), K(0.7f, 0.9f), K(L, 1f))
            .Rotation(FlipperL, Axis.Z, K(0, -6f), K(0.3f, -80f), K(0.6f, -30f), K(L, -6f))
            .Rotation(FlipperR, Axis.Z, K(0, 6f), K(0.3f, 80f), K(0.6f, 30f), K(L, 6f))
            .EyesOpen(L)
            .BeakShut(L)
            .Event(0.1f, "Jump");
    }

    /// <summary>Eyes and beak wide: oh!</summary>
    public static AnimationClip SurprisedClip()
    {
        // The startle takes 0.1 s and is then held. The clip ends with the beak still open and the
        // flippers out, so it relies on the fade to Idle in Controller to relax the pose.
        const float L = 0.6f;
        return new AnimationClip(Surprised)
            .Scale(PupilL, Axis.X, K(0, 1f), K(0.1f, 0.7f), K(L, 0.75f)).Scale(PupilL, Axis.Y, K(0, 1f), K(0.1f, 0.7f), K(L, 0.75f))
            .Scale(PupilR, Axis.X, K(0, 1f), K(0.1f, 0.7f), K(L, 0.75f)).Scale(PupilR, Axis.Y, K(0, 1f), K(0.1f, 0.7f), K(L, 0.75f))
            .Position(BeakLower, Axis.Y, K(0, LowerRest), K(0.1f, LowerRest - PenguinFigure.BeakOpen), K(L, LowerRest - PenguinFigure.BeakOpen))
            .Scale(Mouth, Axis.Y, K(0, Open), K(0.1f, 1f), K(L, 1f))
            .Position(BeakUpper, Axis.Y, K(0, -0.13f), K(L, -0.13f))
            .Scale(Body, Axis.Y, K(0, 1f), K(0.1f, 1.1f), K(0.3f, 1.02f), K(L, 1.04f))
            .Rotation(FlipperL, Axis.Z, K(0, -6f), K(0.1f, -45f), K(L, -40f))
            .Rotation(FlipperR, Axis.Z, K(0, 6f), K(0.1f, 45f), K(L, 40f))
            .EyesOpen(L);
    }

    /// <summary>
    /// The graph every penguin shares (plus <paramref name="extra"/> states): triggers from any state go to Idle,
    /// FallAsleep (or Eat when <paramref name="eatsBeforeSleep"/>), WakeUp and StartHungry; Hungry lasts while its flag holds.
    /// </summary>
    public static AnimatorController Controller(string name, bool eatsBeforeSleep = false, params AnimationClip[] extra)
    {
        var c = new AnimatorController(name);
        c.AddParameter(PenguinTouch.IdleTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.SleepTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.WakeUpTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.SlideTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.HitOffPlatformTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.StartHungryTrigger, AnimatorParameterType.Trigger)
            .AddParameter(PenguinTouch.HungryFlag, AnimatorParameterType.Bool)
            .AddParameter(PenguinTouch.MouthOpenFlag, AnimatorParameterType.Bool);
        c.AddState(Idle, IdleClip());
        // This step doesn't test HungryFlag. If the flag is already false when the beak has
        // opened, the penguin still enters Hungry and leaves for Idle from there. Transitions name
        // their target, so Hungry can be added after it is referred to.
        c.AddState(StartHungry, StartHungryClip()).To(Hungry).AtExitTime(1f);
        c.AddState(Hungry, HungryClip()).To(Idle).WhenFalse(PenguinTouch.HungryFlag).Fade(0.2f);
        c.AddState(FallAsleep, FallAsleepClip()).To(Sleeping).AtExitTime(1f);
        c.AddState(Sleeping, SleepingClip());
        c.AddState(WakeUp, WakeUpClip()).To(Idle).AtExitTime(1f).Fade(0.15f);
        // Must depend on the same switch as the SleepTrigger transition below, which targets Eat
        // only when this state exists.
        if (eatsBeforeSleep) c.AddState(Eat, EatClip()).To(Sleeping).AtExitTime(1f).Fade(0.1f);
        foreach (var clip in extra)
        {
            var state = c.AddState(clip.Name, clip);
            // The "or" patterns belong to the name test, so this reads as not looping and named
            // Jump, Surprised or Catch. Other extra clips, such as Slide, get no exit of their own
            // here and stay until a transition from any state takes over.
            if (!clip.Loop && clip.Name is Jump or Surprised or Catch) state.To(Idle).AtExitTime(1f).Fade(0.15f);
        }
        c.DefaultState = Idle;
        // AllowSelf lets a trigger take effect even when its target state is already playing.
        // Slide and HitOffPlatform are wired without it.
        c.AnyStateTo(Idle).When(PenguinTouch.IdleTrigger).Fade(0.15f).AllowSelf();
        c.AnyStateTo(eatsBeforeSleep ? Eat : FallAsleep).When(PenguinTouch.SleepTrigger).Fade(0.12f).AllowSelf();
        c.AnyStateTo(WakeUp).When(PenguinTouch.WakeUpTrigger).Fade(0.1f).AllowSelf();
        c.AnyStateTo(StartHungry).When(PenguinTouch.StartHungryTrigger).Fade(0.08f).AllowSelf();
        // Slide and HitOffPlatform exist only if the caller passed clips with those names, so
        // these checks must come after the loop that adds the extra states. Their triggers are
        // declared in either case.
        if (c.FindState(Slide) != null) c.AnyStateTo(Slide).When(PenguinTouch.SlideTrigger).Fade(0.1f);
        if (c.FindState(HitOff) != null) c.AnyStateTo(HitOff).When(PenguinTouch.HitOffPlatformTrigger).Fade(0.05f);
        return c;
    }

    /// <summary>Sets a penguin's animator to the graph.</summary>
    public static Animator Use(SceneObject penguin, AnimatorController controller)
    {
        // Reuses an Animator already on the penguin, so calling this again swaps the graph instead
        // of adding a second component.
        var animator = penguin.GetComponent<Animator>() ?? penguin.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Local rotation helper for poses set in code.</summary>
    public static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
}
