namespace Framework.Managers.AudioManagers;

public enum AudioPlayMode
{
    /// <summary>Play once from the start (a second play restarts it).</summary>
    None = 0,
    /// <summary>Play once over whatever the source already plays.</summary>
    OneShot = 1,
    Loop = 2,
}
