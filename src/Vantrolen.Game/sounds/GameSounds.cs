using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The game's sounds, made in code when the game starts (mono, at <see cref="Synth.SampleRate"/>) and
/// played by name from content (an <see cref="AudioSource"/>'s clip). The loops join without a seam.
/// </summary>
public static class GameSounds
{
    /// <summary>Every clip the game's scenes and templates play, given to the engine in
    /// <see cref="GameAssembly.Options"/>.</summary>
    public static SoundCatalogue Catalogue { get; } = new(
    [
        // The world
        new("wind", 6f, WorldSounds.Wind, Peak: 0.6f),          // a loop of gusting noise
        new("footstep", 0.28f, WorldSounds.Footstep),           // a dull thud (the player's step, a door, a slam)
        new("bell", 5f, WorldSounds.Bell),                      // one distant toll of a large bell
        new("rumble", 6f, WorldSounds.Rumble, Peak: 0.6f),      // a loop of low earth-noise for the crypt
        new("dawn", 7f, WorldSounds.Dawn),                      // a slow, warm chord that opens with birdsong

        // The danger
        new("shriek", 1.6f, DangerSounds.Shriek),               // the creature's call, the jumpscare scream
        new("heartbeat", 1f, DangerSounds.Heartbeat),           // a loop of a slow double beat
        new("steps", 2.6f, DangerSounds.Steps),                 // four slow footsteps coming closer behind the listener
        new("scream", 2.2f, DangerSounds.Scream),               // the death scare: a hit and a torn scream, loud at once
        new("breath", 2.4f, DangerSounds.Breath),               // a loop of ragged, frightened breathing
        new("rasp", 3f, DangerSounds.Rasp),                     // a loop of a creature's wet, clicking growl

        // The interface
        new("click", 0.05f, InterfaceSounds.Click),             // a tick
        new("coin", 0.6f, InterfaceSounds.Coin),                // a two-note chime
    ]);
}
