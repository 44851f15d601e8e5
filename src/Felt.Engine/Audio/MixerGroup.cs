namespace Felt.Engine;

/// <summary>
/// Where a sound source's voices are summed. Each group has its own volume (with fades); the
/// master volume scales the sum of all groups, and the listener's volume scales the master.
/// </summary>
public enum MixerGroup
{
    /// <summary>Straight into the master sum, scaled only by the master volume.</summary>
    Master = 0,
    Music = 1,
    Effects = 2,
    Voice = 3,
}
