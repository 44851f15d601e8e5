namespace Framework.DTGEN;

/// <summary>A progress record for the scripts' own use; the framework does not fill it.</summary>
public sealed class DTGENUpdateZipsProgress
{
    public int totalCount;
    public int remainingCount;
    public float zipSize;
    public float progress;
    public string speed = string.Empty;
}
