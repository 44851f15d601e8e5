/*
 * Checks the demo profile endpoint and the avatar it links to, over HTTP against running services.
 * Chips are compared with the game server's own account record, which the test changes directly
 * through the lobby. The avatar is taken apart by its PNG chunk offsets rather than by an image
 * library.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using Xunit;

namespace Felt.DevServer.Tests;

public class DemoApiTests : DevServicesHost
{
    [Fact]
    public async Task A_profile_names_the_player_and_an_avatar_that_is_served_as_a_png()
    {
        using JsonDocument profile = JsonDocument.Parse(await Http.GetStringAsync(Url("api/demo/profile?user_id=7")));
        JsonElement root = profile.RootElement;
        Assert.Equal("profile", root.GetProperty("cmd").GetString());
        Assert.True(root.GetProperty("ok").GetBoolean());
        Assert.Equal(7, root.GetProperty("user_id").GetInt64());
        Assert.Equal("Player 7", root.GetProperty("name").GetString());
        // The chips are the game server's record: the starting balance for a player it has not met, then the account's.
        Assert.Equal(Settings.Holdem.StartingBalance, root.GetProperty("chips").GetInt64());
        // User 8 gets an account without any game connection; the buy-in then takes 1,500 chips
        // off its balance, which the profile must show.
        Services.Game.Lobby!.Accounts.Bind(8, null);
        Services.Game.Lobby.Accounts.BuyIn(8, 1, 1_500);
        using (JsonDocument bound = JsonDocument.Parse(await Http.GetStringAsync(Url("api/demo/profile?user_id=8"))))
            Assert.Equal(Settings.Holdem.StartingBalance - 1_500, bound.RootElement.GetProperty("chips").GetInt64());

        using HttpResponseMessage avatar = await Http.GetAsync(root.GetProperty("avatar").GetString());
        Assert.Equal(HttpStatusCode.OK, avatar.StatusCode);
        Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);
        byte[] png = await avatar.Content.ReadAsByteArrayAsync();
        // The fixed eight-byte signature that opens any PNG.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        // IHDR says 64x64 RGB and IDAT inflates to one filter byte plus 64 pixels per row.
        Assert.Equal(64, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // The signature (8), chunk length (4) and chunk type (4) put the width at offset 16 and
        // the height at 20.
        Assert.Equal(64, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // IHDR ends at 33: 16 bytes up to its data, 13 of data, 4 of checksum. The next chunk then
        // has its length at 33, type at 37 and data at 41.
        int idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT"u8.ToArray(), png[37..41]);
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress)) z.CopyTo(pixels);
        // 64 rows of 193 bytes, 12,352 in all.
        Assert.Equal(64 * (1 + 64 * 3), pixels.Length);
    }

    [Theory]
    [InlineData("api/demo/profile")]
    [InlineData("api/demo/profile?user_id=0")]
    [InlineData("api/demo/profile?user_id=-3")]
    [InlineData("api/demo/profile?user_id=abc")]
    public async Task A_profile_without_a_positive_user_id_is_refused(string path)
    {
        using HttpResponseMessage response = await Http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // A refusal must still carry a JSON body, not just the status.
        Assert.False(answer.RootElement.GetProperty("ok").GetBoolean());
    }
}
