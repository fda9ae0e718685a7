namespace Lumo.Engine;

/// <summary>
/// Named states for a piece of interface, the way an author's animator names them: playing a state runs
/// what its builder gave it (tweens, shows and hides) and remembers it as the current state. A state
/// nobody defined is logged and changes nothing.
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly Dictionary<string, Action> states = new(StringComparer.Ordinal);

    /// <summary>The state played last; empty before the first.</summary>
    public string State { get; private set; } = "";

    /// <summary>Every state played, in order.</summary>
    public List<string> Played { get; } = new();

    public StateAnimator Define(string state, Action play)
    {
        states[state] = play;
        return this;
    }

    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var play))
        {
            Engine.Log.Warning($"{GameObject.Name}: no animation state \"{state}\"");
            return;
        }
        State = state;
        Played.Add(state);
        play();
    }
}
