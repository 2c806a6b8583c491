namespace Velmo.Engine;

/// <summary>
/// The ears of the game: one volume, 0..1, over every sound. It is the current engine's
/// <see cref="IAudioDevice.MasterVolume"/>, so the game's sound switch (0 or 1) silences one-shots, sources and music
/// alike, including those already playing.
/// </summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Engine.Current.Audio.MasterVolume;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The listener volume must be a number from 0 to 1.");
            Engine.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
        }
    }
}
