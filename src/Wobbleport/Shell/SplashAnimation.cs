using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Shell;

/// <summary>
/// The splash, drawn by code: the letters of the name fall in one after the other and bounce into place with a little
/// wobble, while a few wooden pieces tumble down onto the table around them; after <see cref="Duration"/> it raises
/// <see cref="Finished"/> (once). The letters are UI objects and the pieces scene objects given by the scene's
/// builder; this only moves them (tweens started in its first frame), so it costs nothing per frame.
/// </summary>
public sealed class SplashAnimation : Behaviour
{
    public const float Duration = 2f;
    public const float LetterDrop = 520f, PieceDrop = 9f;

    /// <summary>The letters' holders, in reading order (each falls from <see cref="LetterDrop"/> canvas units above its place).</summary>
    public readonly List<RectTransform> letters = new();
    /// <summary>The pieces, with their resting positions and turns (each falls from <see cref="PieceDrop"/> above).</summary>
    public readonly List<(SceneObject piece, Vector3 rest, float yaw)> pieces = new();

    bool finished;

    /// <summary>The splash has played to its end.</summary>
    public event Action? Finished;

    protected override void OnStart()
    {
        for (int i = 0; i < letters.Count; i++)
        {
            var letter = letters[i];
            var rest = letter.AnchoredPosition;
            letter.AnchoredPosition = rest + new Vector2(0, LetterDrop);
            float delay = 0.12f + 0.075f * i;
            var target = rest;
            Tween.ValueTo(letter.SceneObject, letter.AnchoredPosition, target, 0.75f, p => letter.AnchoredPosition = p, Ease.EaseOutBounce, delay);
            float tilt = (i % 2 == 0 ? 1f : -1f) * (10f + 4f * (i % 3));
            letter.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
            Tween.RotateTo(letter.SceneObject, Vector3.Zero, 0.9f, Ease.EaseOutBack, delay + 0.25f, local: true);
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var (piece, rest, yaw) = pieces[i];
            float delay = 0.3f + 0.16f * i;
            piece.Transform.Position = rest + new Vector3(0, PieceDrop, 0);
            var spin = Quaternion.CreateFromYawPitchRoll((yaw + 140f * (i % 2 == 0 ? 1 : -1)) * MathUtil.Deg2Rad, 0.7f, 0.5f);
            piece.Transform.Rotation = spin;
            Tween.MoveTo(piece, rest, 0.85f, Ease.EaseOutBounce, delay);
            Tween.RotateTo(piece, new Vector3(0, yaw, 0), 0.7f, Ease.EaseOutQuad, delay);
        }
        CallLater(Finish, Duration, nameof(Finish));
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        Finished?.Invoke();
    }
}

/// <summary>Three dots that swell in turn: the splash's quiet "loading" mark.</summary>
public sealed class LoadingDots : Behaviour
{
    public Transform[] dots = Array.Empty<Transform>();

    protected override void OnUpdate()
    {
        float t = Time.Now * 5f;
        for (int i = 0; i < dots.Length; i++)
        {
            float s = 0.7f + 0.3f * MathF.Max(0f, MathF.Sin(t - i * 0.9f));
            dots[i].LocalScale = new Vector3(s, s, 1f);
        }
    }
}
