/*
 * Reports facts about the host and gives static access to the current world's preferences. The
 * device id is taken from memory, then from a file in the data folder, and is generated only when
 * neither yields a valid one. Reachability lets the current world's options override what the
 * network adapters show. The preference calls look up the current world each time, so they follow
 * a change of world.
 */
using System.Net.NetworkInformation;

namespace Felt.Engine;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalNetwork,
}

/// <summary>Facts about the device.</summary>
public static class DeviceInfo
{
    private const string IdFile = "device-id";
    private static readonly object Gate = new();
    /// <summary>
    /// Holds one folder's id, guarded by Gate. Asking for another folder replaces it, and going
    /// back reads the file again.
    /// </summary>
    private static (string Folder, string Id)? _cached;

    /// <summary>Generated once per data folder and kept there, so it survives restarts.</summary>
    public static string UniqueIdentifier => IdentifierFor(World.Current.Options.DataPath);

    public static string IdentifierFor(string dataFolder)
    {
        lock (Gate)
        {
            if (_cached is { } c && c.Folder == dataFolder) return c.Id;
            var path = Path.Combine(dataFolder, IdFile);
            string? id = null;
            if (File.Exists(path))
            {
                id = File.ReadAllText(path).Trim();
                // Accepts only the shape that ToString("N") writes, 32 hex digits without dashes.
                // An empty file or one cut to 20 characters counts as missing and is replaced.
                if (id.Length != 32 || !id.All(Uri.IsHexDigit)) id = null;
            }
            if (id is null)
            {
                id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(dataFolder);
                // Writing beside the target and then moving keeps an interrupted write from
                // leaving a partial id under the real name.
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, id);
                File.Move(tmp, path, overwrite: true);
            }
            // Reached only once the id is on disk; a failed write throws first, so the next call
            // tries again.
            _cached = (dataFolder, id);
            return id;
        }
    }

    public static string Model => Environment.MachineName;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static NetworkReachability Reachability
    {
        get
        {
            if (World.HasCurrent && World.Current.Options.Reachability is { } forced) return forced;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up &&
                        nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                        return NetworkReachability.ViaLocalNetwork;
                }
            }
            catch (NetworkInformationException) { }
            // No adapter qualified or the query failed. The scan never reports ViaCarrierData;
            // only the option can.
            return NetworkReachability.NotReachable;
        }
    }
}

/// <summary>The current world's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore S => World.Current.Preferences;
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
