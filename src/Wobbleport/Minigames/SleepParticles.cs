using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// The sleeping effect of a penguin: little "z"s that rise from its head one after the other, drifting, growing and
/// fading. Its children are the letters (each with its own picture material); <see cref="Play"/> starts the stream,
/// <see cref="Stop"/> lets the letters in the air fade out quickly and sends no more.
/// </summary>
public sealed class SleepParticles : Behaviour
{
    /// <summary>Seconds a letter takes to rise and fade.</summary>
    public float letterLifetime = 2.4f;
    /// <summary>How far a letter rises (and drifts aside) in its life, in the picture's units.</summary>
    public Vector2 rise = new(0.45f, 1.1f);

    readonly List<(Transform letter, Material material)> letters = new(3);
    bool playing;
    float clock, stopFade;

    public bool IsPlaying => playing;

    /// <summary>Takes the letters from the children (each needs a renderer with its own material).</summary>
    public void Collect()
    {
        letters.Clear();
        foreach (var child in Transform.Children)
        {
            var r = child.SceneObject.GetComponent<MeshRenderer>();
            if (r?.Material is Material m) letters.Add((child, m));
        }
        Hide();
    }

    public void Play()
    {
        if (playing) return;
        playing = true;
        clock = 0f;
        stopFade = 1f;
    }

    public void Stop()
    {
        playing = false;
        if (letters.Count == 0) return;
        // Whatever is in the air fades out within a third of a second.
        if (stopFade >= 1f) stopFade = 0.999f;
    }

    protected override void OnDisabled()
    {
        playing = false;
        Hide();
    }

    void Hide()
    {
        stopFade = 0f;
        for (int i = 0; i < letters.Count; i++) letters[i].material.SetFloat(GameMaterials.Fade, 0f);
    }

    protected override void OnUpdate()
    {
        if (letters.Count == 0 || (!playing && stopFade <= 0f)) return;
        float dt = Time.DeltaTime;
        clock += dt;
        if (!playing) stopFade = MathF.Max(0f, stopFade - dt * 3f);
        float spacing = letterLifetime / letters.Count;
        for (int i = 0; i < letters.Count; i++)
        {
            var (letter, material) = letters[i];
            // Letter i leaves i spacings after the stream starts, then once every lifetime.
            float age = clock - i * spacing;
            if (age < 0f) { material.SetFloat(GameMaterials.Fade, 0f); continue; }
            float t = (age % letterLifetime) / letterLifetime;
            float sway = MathF.Sin(t * MathF.Tau * 1.2f + i) * 0.08f;
            letter.LocalPosition = new Vector3(rise.X * t + sway, rise.Y * t, letter.LocalPosition.Z);
            float s = 0.55f + 0.6f * t;
            letter.LocalScale = new Vector3(s, s, 1f);
            letter.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (12f - 20f * t) * MathUtil.Deg2Rad);
            float alpha = MathUtil.Clamp01(t / 0.15f) * MathUtil.Clamp01((1f - t) / 0.35f);
            material.SetFloat(GameMaterials.Fade, alpha * (playing ? 1f : stopFade));
        }
    }
}
