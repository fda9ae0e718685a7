namespace LumoFruits;

/// <summary>The animation states of a fruit figure, each bound to one skeletal animation.</summary>
public enum FruitAnimType
{
    Black2DirtyAnim = 0,
    Dirty2CleanAnim = 1,
    GrowAnim = 2,
    Idle_1 = 3,
    Idle_3 = 4,
    Play_3 = 5,
}

public static class FruitAnimNames
{
    /// <summary>The skeletal animation a state plays; the empty name for any other value.</summary>
    public static string AnimationName(this FruitAnimType type) => type switch
    {
        FruitAnimType.Black2DirtyAnim => "play1",
        FruitAnimType.Dirty2CleanAnim => "play2",
        FruitAnimType.GrowAnim => "grow",
        FruitAnimType.Idle_1 => "idle1",
        FruitAnimType.Idle_3 => "idle3",
        FruitAnimType.Play_3 => "play3",
        _ => "",
    };
}
