using Felt.Engine;

namespace Framework.Managers.AudioManagers;

/// <summary>
/// Music and sound effects for the scripts. So far only its life and the two mute switches that the
/// platform bridge sets around rewarded videos; playback comes with the audio work.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static AudioManager? _instance;
    private static SceneObject? root;
    private bool _initialized;
    private bool _muteEffect;
    private bool _muteBGM;

    public static AudioManager? Instance => _instance ? _instance : null;

    public bool IsInitialized => _initialized;

    public static void CreateAudioManager()
    {
        if (!root)
        {
            root = new SceneObject("[AudioManager]");
            root.KeepAlive();
        }
        if (!_instance) _instance = root!.AddComponent<AudioManager>();
    }

    public void Initialize() => _initialized = true;

    public void Deinitialize() => _initialized = false;

    public void MuteEffect(bool mute) => _muteEffect = mute;

    public bool GetMuteEffect() => _muteEffect;

    public void MuteBGM(bool mute) => _muteBGM = mute;

    public bool GetMuteBGM() => _muteBGM;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
