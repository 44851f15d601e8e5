namespace Framework.Managers;

/// <summary>
/// Builds and posts event-log records. So far the entry the connection, address and update code
/// call; the record, its forms and the post come with the analytics work.
/// </summary>
public static class BiManager
{
    /// <summary>Posts one record for the event; a list, a text-to-value map or a scalar as parameters. Absent sends nothing.</summary>
    public static void ClickStat(int eventId, object? paramsList)
    {
    }
}
