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
