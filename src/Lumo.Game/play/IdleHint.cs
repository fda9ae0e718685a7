using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// What the idle hint shows: a tap on <see cref="From"/>, or a drag from <see cref="From"/> to
/// <see cref="To"/> in passes of <see cref="PassSeconds"/>. World positions, the fingertip's.
/// </summary>
public readonly record struct HintGesture(Vector2 From, Vector2? To = null, float PassSeconds = PointingHand.DragPassSeconds)
{
    public static HintGesture Tap(Vector2 at) => new(at);

    public static HintGesture Drag(Vector2 from, Vector2 to, float passSeconds = PointingHand.DragPassSeconds) => new(from, to, passSeconds);
}

/// <summary>
/// The hint of a mini-game played without the tutorial: after <see cref="IdleSeconds"/> without
/// progress, the pointing hand shows the next useful action and the item's name is said again. A
/// press hides it, and it comes back after the next idle spell. One helper for every section: the
/// section gives a count that grows with the child's progress and the gesture to show next (none
/// while there is nothing to do yet, or any more). The hand has no collider, so it takes no touch.
/// </summary>
public sealed class IdleHint : Component
{
    public const float IdleSeconds = 6f;

    public PointingHand hand = null!;
    /// <summary>Grows with every step of progress (a cloud solved, a blob made or washed, ...).</summary>
    public Func<int> progress = () => 0;
    /// <summary>The action to show now; null while there is none.</summary>
    public Func<HintGesture?> next = () => null;
    /// <summary>The item's name, said on effect track 1 when the hint shows.</summary>
    public AudioClip? nameSound;

    private float idle;
    private int lastProgress = int.MinValue;

    /// <summary>How many times the hint has shown; tests read it.</summary>
    public int Shown { get; private set; }

    public bool IsShowing => hand != null && hand.IsShown;

    /// <summary>A hidden hand and the helper beside it under a section's root.</summary>
    public static IdleHint Attach(GameObject root, PlaySceneContext context, Func<int> progress, Func<HintGesture?> next)
    {
        var hand = PointingHand.Create(root.Transform, "IdleHand");
        // A grown-up's recording of the name, when there is one, as everywhere else the name is said.
        var name = VoiceRecordings.Of(root.Engine!).Name(context.FruitType, VoiceLanguage.English);
        var go = new GameObject(root.Transform.Engine, "IdleHint");
        go.Transform.SetParent(root.Transform);
        return go.AddComponent<IdleHint>(h =>
        {
            h.hand = hand;
            h.progress = progress;
            h.next = next;
            h.nameSound = name;
        });
    }

    protected override void OnEnable() => Restart();

    protected override void OnDisable() => hand?.Hide();

    protected override void Update()
    {
        var pressed = false;
        foreach (var e in Engine.Input.PointerEvents)
            if (e.Phase == PointerPhase.Pressed) pressed = true;

        var now = progress();
        if (now != lastProgress || pressed)
        {
            lastProgress = now;
            Restart();
            return;
        }
        var gesture = next();
        if (gesture is null)
        {
            // Nothing to do yet (an opening, a win): the spell starts when there is.
            Restart();
            return;
        }
        if (IsShowing || Engine.Input.PointersDown.Count > 0) return;
        idle += Engine.Clock.DeltaTime;
        if (idle < IdleSeconds) return;
        Show(gesture.Value);
    }

    private void Show(HintGesture g)
    {
        if (g.To is { } to) hand.ShowDrag(g.From, to, g.PassSeconds);
        else hand.ShowTap(g.From);
        Shown++;
        AudioController.In(Engine)?.PlaySound(nameSound, 1);
    }

    private void Restart()
    {
        idle = 0;
        hand?.Hide();
    }
}
