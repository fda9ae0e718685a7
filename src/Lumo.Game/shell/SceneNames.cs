namespace LumoFruits;

/// <summary>Scene names that bind: other code, stored settings and build settings refer to them.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Intro = "Intro";
    public const string MainMenu = "Main Menu";
    public const string Tutorial = "TutScene";
    public const string LeaderBoard = "leader board";
    public const string WhoIsPlaying = "Who Is Playing";
    public const string Rest = "Time To Rest";
}
