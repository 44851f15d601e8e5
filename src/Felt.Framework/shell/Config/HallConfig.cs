/*
 * Keeps process-wide hall values in static properties; both game ids start at 9999, and the
 * feature object starts as null.
 */
using System.Text.Json.Nodes;

namespace Games.Hall;

/// <summary>Hall state shared with the scripts.</summary>
public static class HallConfig
{
    public const int GameId = 9999;
    public static int CurGameId { get; set; } = GameId;
    public static int intentGameId { get; set; } = GameId;
    public static JsonObject? UserFeatureValue { get; set; }
    public static string LVersion { get; set; } = string.Empty;
}
