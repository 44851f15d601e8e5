/*
 * Names the numbers that identify events in statistics reports. BiManager.ClickStat writes such a
 * number unchanged into the record's event_id, so changing a value here changes the id under which
 * the event is reported. As constants they are copied into calling assemblies at compile time, and
 * those must be rebuilt after a change.
 */
namespace Framework.Managers;

/// <summary>The framework's statistics event ids; the scripts use further ids of their own.</summary>
public static class BiPoint
{
    public const int PointTcpException = 99990001;
    public const int PointTcpCallbackException = 99990002;
    public const int PointTcpDnsAddressException = 99990003;
    public const int PointSendMessageException = 99990004;
    public const int PointRecMessageException = 99990005;
    /// <summary>
    /// The values have gaps, here from 99990005 to 99990007, and are not in ascending order
    /// throughout, so check a new id against the whole list.
    /// </summary>
    public const int TCPConnectStart = 99990007;
    public const int TCPConnectSuccess = 99990008;
    public const int TCPConnectFail = 99990009;
    public const int APP_OPEN = 80000001;
    public const int APP_START_NEW_USER_OPEN = 80000091;
    public const int APP_START_NEW_USER_LOGIN_SUCCESS = 80000092;
    public const int DOWNLOAD_ONE_ZIP_START = 80000011;
    public const int DOWNLOAD_ONE_ZIP_SUCCESS = 80000012;
    public const int DOWNLOAD_ONE_ZIP_FAIL = 80000013;
    public const int MERGE_ADD_FAIL = 80000014;
    public const int MERGE_DELETE_FAIL = 80000015;
    public const int MERGE_PATCH_FAIL = 80000016;
    public const int MERGE_ONE_SUCCESS = 80000017;
    public const int MERGE_ALL_SUCCESS = 80000018;
    public const int MERGE_UNZIP_FAIL = 80000019;
    public const int MERGE_UNZIP_SUCCESS = 80000020;
    public const int DOWNLOAD_ONE_ZIP_START_NEW = 80000021;
    public const int DOWNLOAD_ONE_ZIP_SUCCESS_NEW = 80000022;
    public const int ONE_CDN_FAIL = 80000031;
    public const int ALL_CDN_FAIL = 80000032;
    public const int APP_START_FLOW_FIRST = 80100401;
}
