using System.Security.Cryptography;
using Framework.Managers;

namespace Felt.Client;

/// <summary>
/// The one-time set-ups of libraries that the first frames use, done on a worker from the process start while the
/// main thread reads the settings and builds the world: the signature checker's tables (the first script's check),
/// the system cipher library (the scripts' decryption, the address request's coding) and the event-log record's
/// serializer. Each would otherwise cost the main thread milliseconds on its first use; nothing here has a result
/// the main thread waits for, and a failure only loses the head start.
/// </summary>
internal static class StartupWarmup
{
    private static int _started;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);
    }

    private static void Run()
    {
        try
        {
            Org.BouncyCastle.Math.EC.Rfc8032.Ed25519.Precompute();
            Span<byte> block = stackalloc byte[16];
            using (var aes = Aes.Create())
            {
                aes.Key = new byte[16];
                aes.EncryptCbc(block, block, PaddingMode.PKCS7);
            }
            using (var des = DES.Create())
            {
                des.Key = [1, 2, 4, 8, 16, 32, 64, 127];
                des.EncryptCbc(block[..8], block[..8], PaddingMode.PKCS7);
            }
            BiManager.PrepareSerializer();
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or NotSupportedException)
        {
            // The first use on the main thread then does the set-up, and meets the same failure there.
        }
    }
}
