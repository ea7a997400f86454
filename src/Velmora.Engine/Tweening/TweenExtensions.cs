/*
 * Builds ready-made tweens for common properties of transforms, rectangles, graphics and canvas
 * groups. Each shortcut wraps a property in a getter and a setter and passes them to a Tweens
 * factory, which registers the new tween to play from the next frame. Linked surrounds that step:
 * it checks the object first, then runs the factory and sets the object as target. The returned
 * tween keeps its concrete type, so the TweenSettings methods can be chained onto it.
 */
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Shortcut tweens on transforms, rectangles and graphics; each is targeted at (and linked to) its object.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Writes the whole vector on each step, so it overrides a single-axis tween running on the
    /// same position. Use MoveXTo and MoveYTo to drive the axes separately.
    /// </summary>
    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration));

    public static ValueTween<Vector3> LocalMoveTo(this Transform transform, Vector3 endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration));

    /// <summary>
    /// The setter reads the position again on each write and replaces X alone: (1, 2, 3) with x = 5
    /// becomes (5, 2, 3). A MoveYTo can therefore run at the same time with its own length and
    /// ease.
    /// </summary>
    public static ValueTween<float> MoveXTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.Position.X, x => transform.Position = transform.Position with { X = x }, endValue, duration));

    public static ValueTween<float> MoveYTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.Position.Y, y => transform.Position = transform.Position with { Y = y }, endValue, duration));

    /// <summary>
    /// Single-axis form of LocalMoveTo; Y and Z are taken from the current local position at each
    /// write, not from the tween's start.
    /// </summary>
    public static ValueTween<float> LocalMoveXTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endValue, duration));

    public static ValueTween<float> LocalMoveYTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition with { Y = y }, endValue, duration));

    /// <summary>Turns the world rotation (degrees about z) to <paramref name="zDegrees"/>.</summary>
    public static ValueTween<float> RotateTo(this Transform transform, float zDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Linked(transform, () => Tweens.ToAngle(() => transform.Rotation, r => transform.Rotation = r, zDegrees, duration, mode));

    /// <summary>
    /// With the default mode, going from 350 to 10 turns 20 degrees forward and writes angles up to
    /// 370, since the end is start + DeltaAngle. Pass FastBeyond360 to turn back through 340
    /// degrees instead.
    /// </summary>
    public static ValueTween<float> LocalRotateTo(this Transform transform, float zDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Linked(transform, () => Tweens.ToAngle(() => transform.LocalRotation, r => transform.LocalRotation = r, zDegrees, duration, mode));

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration));

    /// <summary>
    /// Spreads one factor over all three axes, Z included, so 2 means (2, 2, 2). The null check
    /// happens in the overload it calls.
    /// </summary>
    public static ValueTween<Vector3> ScaleTo(this Transform transform, float endValue, float duration) =>
        transform.ScaleTo(new Vector3(endValue), duration);

    /// <summary>
    /// Leaves Y and Z as they are at each write, so it can run beside ScaleYTo, for example for a
    /// squash and stretch.
    /// </summary>
    public static ValueTween<float> ScaleXTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalScale.X, x => transform.LocalScale = transform.LocalScale with { X = x }, endValue, duration));

    public static ValueTween<float> ScaleYTo(this Transform transform, float endValue, float duration) =>
        Linked(transform, () => Tweens.To(() => transform.LocalScale.Y, y => transform.LocalScale = transform.LocalScale with { Y = y }, endValue, duration));

    /// <summary>A scale pop: swings towards scale + <paramref name="punch"/> and settles back on the start scale.</summary>
    public static PunchTween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Linked(transform, () => Tweens.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Moves the local position, so it competes with LocalMoveTo or LocalPathTo on the same
    /// transform while they overlap.
    /// </summary>
    public static PunchTween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Linked(transform, () => Tweens.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity));

    /// <summary>Moves (world space) from where it is through the waypoints.</summary>
    public static PathTween PathTo(this Transform transform, Vector3[] waypoints, float duration, PathType type = PathType.Linear) =>
        Linked(transform, () => Tweens.Path(() => transform.Position, v => transform.Position = v, waypoints, duration, type));

    /// <summary>
    /// Waypoints are local positions here. A null array throws in Tweens.Path before a tween is
    /// registered, but only after the transform itself has been checked.
    /// </summary>
    public static PathTween LocalPathTo(this Transform transform, Vector3[] waypoints, float duration, PathType type = PathType.Linear) =>
        Linked(transform, () => Tweens.Path(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, type));

    /// <summary>
    /// The target is the rect component itself. Tweens.Kill compares references, so it finds this
    /// tween by the rect and not by its game object.
    /// </summary>
    public static ValueTween<Vector2> AnchorPosTo(this RectTransform rect, Vector2 endValue, float duration) =>
        Linked(rect, () => Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration));

    /// <summary>
    /// Keeps the current Y at each write, so it can be paired with AnchorPosYTo.
    /// </summary>
    public static ValueTween<float> AnchorPosXTo(this RectTransform rect, float endValue, float duration) =>
        Linked(rect, () => Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, endValue, duration));

    public static ValueTween<float> AnchorPosYTo(this RectTransform rect, float endValue, float duration) =>
        Linked(rect, () => Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, endValue, duration));

    /// <summary>Tweens <see cref="RectTransform.SizeDelta"/>.</summary>
    public static ValueTween<Vector2> SizeTo(this RectTransform rect, Vector2 endValue, float duration) =>
        Linked(rect, () => Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, endValue, duration));

    public static ValueTween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Linked(graphic, () => Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration));

    public static ValueTween<Color> ColorTo(this Graphic graphic, Color endValue, float duration) =>
        Linked(graphic, () => Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration));

    /// <summary>
    /// The target is the group, so killing the tweens of a graphic does not stop this fade.
    /// </summary>
    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Linked(group, () => Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration));

    // Every shortcut checks its object, builds the tween, then targets and links it to that object.
    private static TTween Linked<TTween>(Component target, Func<TTween> make, [CallerArgumentExpression(nameof(target))] string? name = null)
        where TTween : Tween
    {
        // Must come before make, which registers the tween: a null object would otherwise leave a
        // live tween that fails when it is played. The name is the caller's argument text, such as
        // transform or rect, so the exception names the public method's parameter.
        ArgumentNullException.ThrowIfNull(target, name);
        // SetTarget stores the component as the id for Tweens.Kill and its GameObject as the link.
        // Goto checks both before it writes, so destroying the object ends the tween without
        // calling the setter again.
        return make().SetTarget(target);
    }
}
