using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// Tweens on transforms and rect transforms. Each starts at once on the runtime of the target's object and returns
/// the <see cref="Tween"/> handle for chaining settings (easing <see cref="Tween.DefaultEase"/> unless set).
/// </summary>
public static class TweenExtensions
{
    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        RunnerOf(transform).Add(new ScaleTween(transform, end, duration));

    /// <summary><see cref="ScaleTo(Transform, Vector3, float)"/> for a caller that lets go of the handle by the time the
    /// tween ends (a captured piece's squash): the tween is marked recyclable (<see cref="Tween.SetRecyclable"/>) and is
    /// made of a finished one of its kind when one is waiting, so a scale tween made over and over allocates nothing.
    /// Only these draw on the finished ones, so tweens whose handles are kept never take them away.</summary>
    public static Tween ScaleToRecyclable(this Transform transform, Vector3 end, float duration)
    {
        var runner = RunnerOf(transform);
        var reused = runner.TakeRecycledScale();
        return runner.Add(reused != null ? reused.Reuse(transform, end, duration) : new ScaleTween(transform, end, duration))
            .SetRecyclable();
    }

    /// <summary>Local scale to <paramref name="uniform"/> on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float uniform, float duration) =>
        ScaleTo(transform, new Vector3(uniform), duration);

    /// <summary>World position to <paramref name="worldEnd"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 worldEnd, float duration) =>
        RunnerOf(transform).Add(new MoveTween(transform, worldEnd, duration));

    /// <summary>World x to <paramref name="worldX"/>; y and z are left to whatever else moves them.</summary>
    public static Tween MoveXTo(this Transform transform, float worldX, float duration) =>
        RunnerOf(transform).Add(new MoveXTween(transform, worldX, duration));

    /// <summary>Hops to <paramref name="worldEnd"/> in <paramref name="numJumps"/> jumps (at least one). The straight line
    /// from the start follows the easing; on top of it each jump rises <paramref name="jumpPower"/> (world y) above the
    /// line at its middle and comes back down, evenly in time whatever the easing. It lands exactly on the end.</summary>
    public static Tween JumpTo(this Transform transform, Vector3 worldEnd, float jumpPower, int numJumps, float duration)
    {
        var runner = RunnerOf(transform);
        var reused = runner.TakeRecycledJump();
        return runner.Add(reused != null
            ? reused.Reuse(transform, worldEnd, jumpPower, numJumps, duration)
            : new JumpTween(transform, worldEnd, jumpPower, numJumps, duration));
    }

    /// <summary>
    /// Shakes the local scale around its value at the start and ends exactly on it. The shake goes through about
    /// <paramref name="vibrato"/> points per second of <paramref name="duration"/> (at least two stretches), each
    /// <paramref name="strength"/> away from the start scale in a random direction that turns back from the previous
    /// one, give or take up to <paramref name="randomness"/> degrees (0 shakes back and forth along one line).
    /// With <paramref name="fadeOut"/> the points shrink towards the start scale by the end. The tween's easing
    /// shapes each stretch between two points. Directions come from the runtime's uniform random source, drawn
    /// when the shake starts.
    /// </summary>
    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var runner = RunnerOf(transform);
        var uniform = runner.Runtime.Services.Uniform;
        Func<float> random = uniform != null ? uniform.Value : Random.Shared.NextSingle;
        return ShakeScale(transform, duration, strength, vibrato, randomness, fadeOut, random);
    }

    /// <summary><see cref="ShakeScale(Transform, float, float, int, float, bool)"/> with its own random source.</summary>
    internal static Tween ShakeScale(Transform transform, float duration, float strength, int vibrato, float randomness,
        bool fadeOut, Func<float> random) =>
        RunnerOf(transform).Add(new ShakeScaleTween(transform, duration, strength, vibrato, randomness, fadeOut, random));

    /// <summary>The UI anchored position's x to <paramref name="x"/>; y is left alone.</summary>
    public static Tween AnchorXTo(this RectTransform rectTransform, float x, float duration)
    {
        if (rectTransform == null) throw new ArgumentNullException(nameof(rectTransform));
        var o = rectTransform.SceneObject ?? throw new InvalidOperationException("The rect transform is not on an object.");
        return o.Runtime.Tweens.Add(new AnchorXTween(rectTransform, x, duration));
    }

    static TweenRunner RunnerOf(Transform transform)
    {
        if (transform == null) throw new ArgumentNullException(nameof(transform));
        return transform.SceneObject.Runtime.Tweens;
    }
}
