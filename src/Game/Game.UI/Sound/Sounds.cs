using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>
/// Plays the game's sounds on the world's audio service. The first call in a world loads them all, so the
/// ids are looked up once; after that a play is an array read. Moments that neither the hub nor the roll's
/// triggers tell of (the finish's bonus lines) call <see cref="Play"/> themselves.
/// </summary>
public static class Sounds
{
    public static void Play(GameSound sound)
    {
        var context = GameContext.Current;
        EnsureLoaded(context);
        Services().Audio.Play(context.SoundIds[(int)sound]);
    }

    public static void PlayMusic()
    {
        var context = GameContext.Current;
        EnsureLoaded(context);
        Services().Audio.PlayMusic(context.SoundIds[(int)GameSound.Music]);
    }

    /// <summary>Loads every sound into the current world's audio service unless that was done.</summary>
    public static void Load() => EnsureLoaded(GameContext.Current);

    private static void EnsureLoaded(GameContext context)
    {
        if (context.SoundsLoaded)
        {
            return;
        }

        context.SoundsLoaded = true;
        var audio = Services().Audio;
        for (var i = 0; i < GameSoundNames.Count; i++)
        {
            var sound = (GameSound)i;
            context.SoundIds[i] = audio.Load(GameSoundNames.Of(sound), SoundBank.SamplesOf(sound), SoundBank.SampleRate);
        }
    }

    private static World Services() => World.Current ?? throw new InvalidOperationException("No game world is running on this thread.");
}
