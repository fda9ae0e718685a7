using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// One mini-game of a play scene. The chain enables one section at a time and learns of a win only
/// through the completion callback. Pointer positions are screen pixels; each section converts them.
/// </summary>
public interface ISection
{
    Action? onSectionCompleted { get; set; }

    /// <summary>Starts the section and keeps <paramref name="onSectionComplete"/> as its completion callback.</summary>
    void EnableSection(Action? onSectionComplete);

    /// <summary>Stops the section; harmless on a section that never ran.</summary>
    void DisableSection();

    void OnPressed(Vector2 position);
    void OnUpdated(Vector2 position);
    void OnReleased(Vector2 position);
}
