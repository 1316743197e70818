/*
 * Checks how ServerHost is built from address data whose ports arrive as strings: good data gives
 * a host and a null error, bad data gives false and a reason.
 */
using Wyrm.Protocol.Config;

namespace Wyrm.Protocol.Tests.Config;

public sealed class ServerHostTests
{
    [Fact]
    public void FromAddrData_TakesUrlAddressAndPort_AndAlwaysReceivesOn12003()
    {
        // The ports 9999, 12000 and 8080 all differ, so taking the wrong one fails the comparison.
        var data = new ServerAddrData { ip = "127.0.0.1", ws_port = "9999", udp_port = "12000", sdl = "ws://127.0.0.1:8080/ws" };

        Assert.True(ServerHost.TryFromAddrData(data, out var host, out var error));

        Assert.Null(error);
        Assert.Equal(new ServerHost("ws://127.0.0.1:8080/ws", "127.0.0.1", 12000, 12003, "server-side settings"), host);
    }

    /// <summary>
    /// 99999999999 is all digits but does not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("ws://h", "")]
    [InlineData("ws://h", "12a")]
    [InlineData("ws://h", "99999999999")]
    [InlineData("ws://h", null)]
    [InlineData(null, "12000")]
    public void FromAddrData_WithoutUrlOrWithABadPort_IsRefusedWithAReason(string? sdl, string? udpPort)
    {
        var data = new ServerAddrData { ip = "127.0.0.1", udp_port = udpPort, sdl = sdl };

        Assert.False(ServerHost.TryFromAddrData(data, out _, out var error));

        Assert.False(string.IsNullOrEmpty(error));
    }
}
