using Lumo.Engine;

namespace LumoFruits;

/// <summary>The overlay of one tutorial step: its colliders on "BlockTouch" shield everything else.</summary>
public sealed class BlockScreen
{
    public GameObject blockScreen = null!;
    /// <summary>Where the pointing hand starts (or stands, for a tap hint).</summary>
    public Transform startPoint = null!;
    /// <summary>Where a dragging gesture of the hand ends; tap hints leave it unused.</summary>
    public Transform? endPoint;
}

/// <summary>A matching-game step: the flat word to bring in.</summary>
public sealed class TutorialData_1
{
    public Word_Flat wordFlat = null!;
    public BlockScreen blockScreen = null!;
}

/// <summary>A washing-game step.</summary>
public sealed class TutorialData_2
{
    public BlockScreen blockScreen = null!;
}

/// <summary>A basket-game step; its position and fruit are filled in while the fruits spawn.</summary>
public sealed class TutorialData_3
{
    public Transform? objectPosition;
    public Fruit? fruit;
    public BlockScreen blockScreen = null!;

    public void Init(Transform objectPosition, Fruit fruit)
    {
        this.objectPosition = objectPosition;
        this.fruit = fruit;
    }
}

/// <summary>A word-card step: the card to place.</summary>
public sealed class TutorialData_4
{
    public Word_Animated wordAnimated = null!;
    public BlockScreen blockScreen = null!;
}
