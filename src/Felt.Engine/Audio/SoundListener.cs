namespace Felt.Engine;

/// <summary>
/// The ears of the scene. Sound is not positional, so the listener is where the global controls
/// live: <see cref="Volume"/> scales everything after the master group and <see cref="Paused"/>
/// holds every source in place. Both act on the current world's mixer.
/// </summary>
public sealed class SoundListener : Component
{
    public static float Volume
    {
        get => World.Current.Mixer.ListenerVolume;
        set => World.Current.Mixer.ListenerVolume = value;
    }

    public static bool Paused
    {
        get => World.Current.Mixer.ListenerPaused;
        set => World.Current.Mixer.ListenerPaused = value;
    }
}

/// <summary>The current world's mixer groups and audio clock.</summary>
public static class SoundMixer
{
    /// <summary>Seconds of sound mixed since start-up; the clock of <see cref="SoundSource.PlayScheduled"/>.</summary>
    public static double Clock => World.Current.Mixer.Clock;

    public static int SampleRate => World.Current.Mixer.SampleRate;

    public static float GetVolume(MixerGroup group) => World.Current.Mixer.GetGroupVolume(group);

    /// <summary>Sets a group's volume (0..1), reached over <paramref name="fadeSeconds"/>.</summary>
    public static void SetVolume(MixerGroup group, float volume, float fadeSeconds = 0f) => World.Current.Mixer.SetGroupVolume(group, volume, fadeSeconds);
}
