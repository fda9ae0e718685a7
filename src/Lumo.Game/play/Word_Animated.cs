using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A draggable animated word card of the word-card game (layer "Word_Spiny"). Drawn at order 3 at rest,
/// 4 while dragged (above all), 2 once placed (below the pieces still lying around).
/// </summary>
public sealed class Word_Animated : Component
{
    public const string LayerName = "Word_Spiny";

    public WordType wordType;
    /// <summary>Said when the piece is placed on its slot.</summary>
    public AudioClip? nameAudio;
    /// <summary>Loops while the piece is dragged.</summary>
    public AudioClip? fantasyAudio;
    public SkeletonAnimation? skelAnimation;
    public Renderer? meshRenderer;
    /// <summary>Set by the word-card game when the piece is placed.</summary>
    public bool isLocated;

    public bool isInCorrectPosition { get; private set; }

    public void InitializeWord()
    {
        GameObject.Tag = LayerName;
        meshRenderer = GetComponent<Renderer>();
        SetNewSortingOrder(3);
        skelAnimation = GetComponent<SkeletonAnimation>();
        PlayAnimation(AnimationMode.End, true);
    }

    public void SetNewSortingOrder(int order)
    {
        if (meshRenderer != null) meshRenderer.SortingOrder = order;
    }

    public void PlayAnimation(AnimationMode animationMode, bool loop) =>
        skelAnimation?.AnimationState.SetAnimation(0, AnimationName(animationMode), loop);

    public static string AnimationName(AnimationMode mode) => mode switch
    {
        AnimationMode.Idle => "idle",
        AnimationMode.Play => "play",
        AnimationMode.End => "end",
        _ => "",
    };

    public void SetDragOptions()
    {
        SetNewSortingOrder(4);
        PlayAnimation(AnimationMode.Play, true);
        AudioController.In(Engine)?.PlayLoopSound(fantasyAudio);
    }

    public void SetReleaseOptions(bool inCorrectPosition)
    {
        SetNewSortingOrder(inCorrectPosition ? 2 : 3);
        PlayAnimation(AnimationMode.End, false);
        var audio = AudioController.In(Engine);
        audio?.StopLoopSound();
        if (inCorrectPosition) audio?.PlaySound(nameAudio, 0);
    }

    public void SetMode(bool co) => isInCorrectPosition = co;
}

/// <summary>A word card and its slot (word-card game, authored in the scene).</summary>
public sealed class WordAndWordMap
{
    public Word_Animated word = null!;
    public Word_FlatMap wordFlatMap = null!;
}
