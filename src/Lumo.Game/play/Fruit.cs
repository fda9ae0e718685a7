using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The animated figure of one item: the play scene's main figure (black, then dirty, then clean) and the
/// copies Sections 3 and 5 make from the item templates. Every animation plays on track 0.
/// </summary>
public sealed class Fruit : Component
{
    public const string LayerName = "Fruit";
    public const string TagName = "Fruit";

    public SkeletonAnimation skelAnim = null!;
    /// <summary>Static while the figure stands in a scene, dynamic once it is thrown.</summary>
    public Rigidbody2D rb = null!;
    public FruitType fruitType;
    /// <summary>The figure's drawing; its order changes while it is dragged.</summary>
    public Renderer? meshRenderer;
    /// <summary>Set by the basket game once the figure lies in the basket.</summary>
    public bool isLocated;

    private int id;

    /// <summary>An identifier callers may keep on the figure.</summary>
    public int shapId
    {
        get => id;
        set => id = value;
    }

    /// <summary>Set by the first <see cref="ShapeTouched"/> and never cleared: a figure reacts to one touch.</summary>
    public bool touched { get; private set; }

    public void InitializeFruit()
    {
        meshRenderer = GetComponent<Renderer>();
        SetSortingOrder(4);
        rb.BodyType = BodyType2D.Static;
        PlayAnim(FruitAnimType.Idle_1, false, null);
    }

    public void ChangeBlack2Dirty(Action? onComplete) => PlayAnim(FruitAnimType.Black2DirtyAnim, false, onComplete);

    public void ChangeDirty2Clean() => PlayAnim(FruitAnimType.Dirty2CleanAnim, false, null);

    public void PlayGrowAnimation() => PlayAnim(FruitAnimType.GrowAnim, false, null);

    public void SetDragOptions()
    {
        SetSortingOrder(8);
        PlayAnim(FruitAnimType.Play_3, true, null);
    }

    public void SetReleaseOptions()
    {
        SetSortingOrder(6);
        PlayAnim(FruitAnimType.Idle_3, false, null);
    }

    public void InitializeForNinja()
    {
        skelAnim.AnimationState.ClearTrack(0);
        PlayAnim(FruitAnimType.Idle_3, false, null);
    }

    /// <summary>Throws the figure: the body turns dynamic and takes <paramref name="force"/> as one impulse.</summary>
    public void ShootShape(Vector2 force)
    {
        rb.BodyType = BodyType2D.Dynamic;
        rb.AddImpulse(force);
    }

    /// <summary>A swipe hit the figure: the happy or the wrong reaction and its sound, once per figure.</summary>
    public void ShapeTouched(bool isCorrectShape, AudioClip? correctSound, AudioClip? incorrectSound, Action? onAnimComplete)
    {
        if (touched) return;
        touched = true;
        skelAnim.AnimationState.ClearTrack(0);
        StartWhenPassed(skelAnim.AnimationState.SetAnimation(0, isCorrectShape ? "touch-t" : "touch-f", false), onAnimComplete);
        AudioController.In(Engine)?.PlayOneShot(isCorrectShape ? correctSound : incorrectSound);
    }

    /// <summary>Plays a state on track 0, replacing what plays; the callback follows its first full pass.</summary>
    public void PlayAnim(FruitAnimType animType, bool loop, Action? onComplete) =>
        StartWhenPassed(skelAnim.AnimationState.SetAnimation(0, animType.AnimationName(), loop), onComplete);

    private void StartWhenPassed(TrackEntry entry, Action? onComplete)
    {
        if (onComplete != null) StartCoroutine(WhenPassed(entry, onComplete));
    }

    private static IEnumerator WhenPassed(TrackEntry entry, Action onComplete)
    {
        // An entry replaced before its first pass ended never reports; stop waiting for it then.
        yield return Wait.Until(() => entry.IsDone || entry.IsEnded);
        if (entry.IsDone) onComplete();
    }

    private void SetSortingOrder(int order)
    {
        meshRenderer ??= GetComponent<Renderer>();
        if (meshRenderer != null) meshRenderer.SortingOrder = order;
    }
}
