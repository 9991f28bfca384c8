namespace GameHost;

/// <summary>One sound effect the silent device was asked to play.</summary>
/// <param name="Name">The clip's name.</param>
/// <param name="Volume">The volume it was played at, after the host's sound volume.</param>
public readonly record struct PlayedSound(string Name, float Volume);
