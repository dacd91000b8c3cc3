using Morrowgate.Headless;
using Xunit;

namespace Morrowgate.Tests.Headless;

public sealed class HeadlessOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(HeadlessOptions.TryParse(new[] { "--headless", "--join", "  ", "--port", "9000", "--hero", "2", "--time-scale", "4",
            "--report-period", "0.5", "--listen", "127.0.0.1", "--payload", "empty" }, out var o, out var error), error);
        Assert.Equal(new HeadlessOptions
        {
            JoinAddress = "  ", Port = 9000, Hero = 2, TimeScale = 4, ReportPeriod = 0.5f, ListenAddress = "127.0.0.1", Payload = "empty",
        }, o);
        Assert.True(o.TryGetPayloadOverride(out var payload));
        Assert.Equal(Array.Empty<byte>(), payload);
    }

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("none", true, null)]
    [InlineData("200", true, new byte[] { 200 })]
    public void The_payload_override_sends_nothing_or_one_byte(string? option, bool overridden, byte[]? payload)
    {
        var options = new HeadlessOptions { Host = true, Payload = option };
        Assert.Equal(overridden, options.TryGetPayloadOverride(out var sent));
        Assert.Equal(payload, sent);
    }

    [Theory]
    [InlineData("--headless", "a headless peer needs exactly one of --host and --join ADDR")]
    [InlineData("--host --join 1.2.3.4", "a headless peer needs exactly one of --host and --join ADDR")]
    [InlineData("--host --port 0", "--port wants a number from 1 to 65535, not '0'")]
    [InlineData("--host --port 80.5", "--port wants a whole number, not '80.5'")]
    [InlineData("--host --hero 256", "--hero wants a number from 0 to 255, not '256'")]
    [InlineData("--host --time-scale", "--time-scale needs a value")]
    [InlineData("--host --payload 300", "--payload wants none, empty or a number from 0 to 255, not '300'")]
    [InlineData("--host --bots", "unknown option '--bots'")]
    [InlineData("--host --content", "--content needs a folder")]
    public void Bad_options_are_refused_with_a_reason(string line, string message)
    {
        Assert.False(HeadlessOptions.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_content_folder_and_a_held_run_are_read()
    {
        Assert.True(HeadlessOptions.TryParse(new[] { "--host", "--hold-run", "--content", "/tmp/fixture" }, out var o, out var error), error);
        Assert.Equal(new HeadlessOptions { Host = true, HoldRun = true, ContentDirectory = "/tmp/fixture" }, o);
    }
}
