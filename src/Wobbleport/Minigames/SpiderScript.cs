using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>
/// A little spider hanging on its thread, as a playful decoration: touched, it climbs up quickly with a zip and then
/// drops back to its place, bouncing, with a boing. Caught on its way down it climbs again from where it is, faster
/// the higher it already is; touched while it climbs, nothing changes. Positions are in the spider's canvas (its
/// holder): it climbs 250 canvas units.
/// </summary>
public sealed class SpiderScript : Behaviour
{
    /// <summary>How far the spider climbs, in canvas units.</summary>
    public const float ClimbHeight = 250f;
    public const float ClimbSeconds = 0.25f;
    public const float DropSeconds = 0.5f;

    public AudioClip? _slideUpClip, _slideDownClip;
    public AudioSource? _audioSource;
    public float _maxDistance;
    public Vector3 _startPosition, _movedUpPosition;
    public bool _movingUp;
    /// <summary>The canvas (or holder) the spider hangs in; its horizontal scale turns canvas units into the world's.</summary>
    public Transform? canvasTransform;

    bool started;

    protected override void OnStart() => Begin();

    void Begin()
    {
        if (started) return;
        started = true;
        _audioSource ??= GetComponent<AudioSource>();
        canvasTransform ??= GetComponentInParent<Canvas>()?.Transform ?? Transform.Parent;
        // Kept in the holder's space, so the spider stays on its thread while the book around it moves.
        _startPosition = Transform.LocalPosition;
        _movedUpPosition = _startPosition + new Vector3(0f, ClimbHeight * CanvasUnit(), 0f);
        _maxDistance = Vector3.Distance(_startPosition, _movedUpPosition);
    }

    // Canvas units per unit of the spider's parent space.
    float CanvasUnit()
    {
        if (canvasTransform == null) return 1f;
        float parentScale = Transform.Parent?.LossyScale.X ?? 1f;
        float canvasScale = canvasTransform.LossyScale.X;
        return MathF.Abs(parentScale) > 1e-6f ? canvasScale / parentScale : canvasScale;
    }

    /// <summary>Starts the climb (unless it is climbing already).</summary>
    public void MoveUp()
    {
        Begin();
        if (_movingUp) return;
        Tween.Stop(SceneObject);
        Play(_slideUpClip);
        _movingUp = true;
        float remaining = Vector3.Distance(Transform.LocalPosition, _movedUpPosition);
        float seconds = _maxDistance > 1e-6f ? remaining / _maxDistance * ClimbSeconds : 0f;
        Tween.MoveTo(SceneObject, _movedUpPosition, seconds, Ease.Linear, onComplete: MoveUpComplete, local: true);
    }

    /// <summary>At the top: the spider drops back to its place with a bounce.</summary>
    public void MoveUpComplete()
    {
        _movingUp = false;
        Play(_slideDownClip);
        Tween.MoveTo(SceneObject, _startPosition, DropSeconds, Ease.EaseOutBounce, local: true);
    }

    void Play(AudioClip? clip)
    {
        if (_audioSource == null) return;
        _audioSource.Stop();
        _audioSource.Clip = clip;
        if (clip != null && _audioSource.IsActiveAndEnabled) _audioSource.Play();
    }
}
