namespace Zelvano.Engine.Audio;

/// <summary>What a source plays, for the player's separate volumes: music, or every other sound.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
