using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class EngineLogTests
{
    // A name from outside quoted in a log line: whatever breaks a line, or acts on a terminal, is escaped, so the
    // line stays one line and nothing it quotes can pass for a line of its own.
    [Theory]
    [InlineData("x\n[error] forged", @"x\n[error] forged")]
    [InlineData("x\r[error] forged", @"x\r[error] forged")]
    [InlineData("x\r\n[error] forged", @"x\r\n[error] forged")]
    [InlineData("x\u0085[error] forged", @"x\x85[error] forged")]
    [InlineData("x\u2028[error] forged", @"x\u2028[error] forged")]
    [InlineData("x\u2029[error] forged", @"x\u2029[error] forged")]
    [InlineData("x\u000b\u000c[error] forged", @"x\x0b\x0c[error] forged")]
    [InlineData("\u001b[2Jx\u0007\t", @"\x1b[2Jx\x07\t")]
    [InlineData(@"Café ✓ 猫 \n as written", @"Café ✓ 猫 \n as written")]
    public void A_log_line_is_one_line_with_its_line_breaks_and_other_controls_escaped(string name, string logged)
    {
        using var log = new CapturedLog();
        var marker = Guid.NewGuid().ToString("N");

        EngineLog.Warning($"{marker} '{name}'");

        var line = Assert.Single(log.Sink.Lines, l => l.Message.StartsWith(marker, StringComparison.Ordinal));
        Assert.Equal($"{marker} '{logged}'", line.Message);
    }
}
