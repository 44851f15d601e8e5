using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Felt.DevServer.Demo;

/// <summary>
/// The demo game's small web API at the login base ("sdk"): a player profile as JSON and the player's
/// avatar as a PNG, so the scripts' HTTP calls and image downloads have something real to fetch.
/// </summary>
internal static class DemoApi
{
    public const string ProfilePath = "api/demo/profile";
    public const string AvatarRoute = "images/avatar/{id:long}.png";
    public const int AvatarSize = 64;

    /// <summary>
    /// GET api/demo/profile?user_id=N: {"cmd":"profile","ok":true,"user_id":N,"name":...,"chips":...,"avatar":url}.
    /// The chips are the game server's record (<paramref name="chipsOf"/>; null without one): a profile
    /// that made its own number up disagreed with the balance the lobby shows.
    /// </summary>
    public static async Task ProfileAsync(HttpContext context, Func<long, long?> chipsOf)
    {
        if (!long.TryParse(context.Request.Query["user_id"], NumberStyles.None, CultureInfo.InvariantCulture, out long userId) || userId <= 0)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new { cmd = "profile", ok = false, error = "user_id must be a positive integer" }, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        string avatar = $"{context.Request.Scheme}://{context.Request.Host}/images/avatar/{userId.ToString(CultureInfo.InvariantCulture)}.png";
        context.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(context.Response.Body,
            new { cmd = "profile", ok = true, user_id = userId, name = "Player " + userId.ToString(CultureInfo.InvariantCulture), chips = chipsOf(userId), avatar },
            cancellationToken: context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>GET images/avatar/N.png: a silhouette on a square whose colour depends on N.</summary>
    public static Task AvatarAsync(HttpContext context)
    {
        long id = long.Parse((string)context.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        byte[] png = Avatar(id);
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        return context.Response.Body.WriteAsync(png, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// An opaque RGB PNG of <see cref="AvatarSize"/> pixels square: a head-and-shoulders silhouette on a
    /// background whose colour comes from <paramref name="id"/>, edges smoothed by 4x4 samples a pixel.
    /// </summary>
    public static byte[] Avatar(long id)
    {
        uint mix = (uint)(id * 2654435761L);
        byte r = (byte)(64 + (mix & 0x7F)), g = (byte)(64 + ((mix >> 8) & 0x7F)), b = (byte)(64 + ((mix >> 16) & 0x7F));
        // The figure: the background lightened most of the way to white.
        byte fr = (byte)(r + (255 - r) * 3 / 4), fg = (byte)(g + (255 - g) * 3 / 4), fb = (byte)(b + (255 - b) * 3 / 4);
        const int stride = 1 + AvatarSize * 3;
        const float s = AvatarSize;
        var raw = new byte[stride * AvatarSize];
        for (int y = 0; y < AvatarSize; y++)
        {
            int row = y * stride; // filter byte 0 = none
            for (int x = 0; x < AvatarSize; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float px = (x + (sx + 0.5f) / 4) / s, py = (y + (sy + 0.5f) / 4) / s;
                        float hx = px - 0.5f, hy = py - 0.40f;
                        float bx = (px - 0.5f) / 0.36f, by = (py - 1.02f) / 0.30f;
                        if (hx * hx + hy * hy <= 0.19f * 0.19f || bx * bx + by * by <= 1f) inside++;
                    }
                }
                raw[row + 1 + x * 3] = (byte)((r * (16 - inside) + fr * inside) / 16);
                raw[row + 2 + x * 3] = (byte)((g * (16 - inside) + fg * inside) / 16);
                raw[row + 3 + x * 3] = (byte)((b * (16 - inside) + fb * inside) / 16);
            }
        }
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, AvatarSize);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), AvatarSize);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, idat.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
