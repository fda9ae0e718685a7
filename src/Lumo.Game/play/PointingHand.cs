using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The pointing hand of the tutorial hints: the "hand" rig, whose origin is the fingertip, drawn above
/// the overlays. A section makes one with <see cref="Create"/> under its root and keeps its
/// <see cref="handHandler"/>; <see cref="ShowTap"/> taps on a point over and over ("play" looping),
/// <see cref="ShowDrag"/> presses at a start point and slides to an end point in passes that each start
/// again at the start ("idle" looping), and <see cref="Hide"/> stops either when the child has acted.
/// Points are world positions; a step's <see cref="BlockScreen"/> carries them as its start and end points.
/// </summary>
public sealed class PointingHand : Component
{
    public const string Rig = "hand";

    /// <summary>Above the props and the overlays' dim (<see cref="TouchOverlay.SortingOrder"/>).</summary>
    public const int SortingOrder = 60;

    /// <summary>One pass of a drag hint, start to end.</summary>
    public const float DragPassSeconds = 1.4f;

    public SkeletonAnimation handHandler = null!;

    private Tween? move;

    /// <summary>Where the current drag hint goes from and to; null while tapping or hidden.</summary>
    public (Vector2 From, Vector2 To)? Drag { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>A hidden hand under <paramref name="parent"/>, <paramref name="scale"/> times its drawn size (2.56 units).</summary>
    public static PointingHand Create(Transform parent, string name = "Hand", float scale = 0.9f)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var skel = go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = Rig;
            s.SortingOrder = SortingOrder;
            s.StartAnimation = "play";
        });
        var hand = go.AddComponent<PointingHand>(h => h.handHandler = skel);
        go.SetActive(false);
        return hand;
    }

    /// <summary>Shows the hand tapping at a world point until <see cref="Hide"/>.</summary>
    public void ShowTap(Vector2 worldPoint)
    {
        StopMove();
        Place(worldPoint);
        GameObject.SetActive(true);
        handHandler.AnimationState.SetAnimation(0, "play", true);
    }

    /// <summary>
    /// Shows the hand pressing at <paramref name="from"/> and sliding to <paramref name="to"/> in
    /// <paramref name="passSeconds"/>, over and over, until <see cref="Hide"/>.
    /// </summary>
    public void ShowDrag(Vector2 from, Vector2 to, float passSeconds = DragPassSeconds)
    {
        StopMove();
        Place(from);
        GameObject.SetActive(true);
        handHandler.AnimationState.SetAnimation(0, "idle", true);
        Drag = (from, to);
        move = Transform.DoMove(to, passSeconds).SetLoops(-1);
    }

    /// <summary>Stops the hint and hides the hand; harmless when it is hidden already.</summary>
    public void Hide()
    {
        StopMove();
        GameObject.SetActive(false);
    }

    private void Place(Vector2 p) => Transform.Position = new Vector3(p, Transform.Position.Z);

    // Tweens go on under a hidden object: the drag is killed, not left sliding unseen.
    private void StopMove()
    {
        move?.Kill();
        move = null;
        Drag = null;
    }

    protected override void OnDestroy() => StopMove();
}
