namespace Framework.DTGEN;

/// <summary>What an archive path on the update server holds.</summary>
public enum DTGENTypeEnum
{
    UNKNOWN = 0,
    DIFF = 1,
    UPLOAD = 2,
}
