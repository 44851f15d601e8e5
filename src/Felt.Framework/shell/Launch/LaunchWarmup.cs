using System.Security.Cryptography;
using System.Text.Json;
using Framework.Managers;
using Framework.NetWork.Addr;

namespace Framework;

/// <summary>
/// The one-time set-ups of libraries that the launch uses before the first frame, done on a worker from the process
/// start while the main thread reads the settings and builds the world, in the order the launch meets them: the
/// JSON reader (the settings file), the event-log record's serializer and queue, the system cipher library (the scripts'
/// decryption, the address request's coding), the signature checker's tables (the first script's check) and the
/// hello message's serializer. Each would cost the main thread milliseconds on its first use. The main thread
/// never waits for this to finish: what it reaches first it sets up itself, and a failure here only loses the head start.
/// </summary>
public static class LaunchWarmup
{
    private static int _started;

    /// <summary>Queues the set-ups on the thread pool, once per process.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);
        // Beside the rest: the script environment's library and marshalling stubs (a throwaway environment, never the scripts').
        ThreadPool.UnsafeQueueUserWorkItem(static _ => XFramework.XManager.PrepareEnvironment(), null);
    }

    private static void Run()
    {
        try
        {
            using (JsonDocument.Parse("{\"a\": [1, true, null, \"b\"], // c\n}", Felt.Formats.Settings.SettingsShape.DocumentOptions)) { }
            BiManager.PrepareSerializer();
            EventLogPoster.Prepare();
            Span<byte> block = stackalloc byte[16];
            using (var aes = Aes.Create())
            {
                aes.Key = new byte[16];
                aes.EncryptCbc(block, block, PaddingMode.PKCS7);
            }
            Org.BouncyCastle.Math.EC.Rfc8032.Ed25519.Precompute();
            using (var des = DES.Create())
            {
                des.Key = [1, 2, 4, 8, 16, 32, 64, 127];
                des.EncryptEcb(block[..8], block[..8], PaddingMode.None);
            }
            AddrJson.Prepare();
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or NotSupportedException)
        {
            // The first use on the main thread then does the set-up, and meets the same failure there.
        }
    }
}
