/*
 * Pins the numbers behind the LogType members, so that reordering them fails a test, and checks
 * how DefaultLogger puts its prefix before a message.
 */
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.Tests.Utilities;

public class LoggingTests
{
    [Theory]
    [InlineData(LogType.Info, 0)]
    [InlineData(LogType.Waring, 1)]
    [InlineData(LogType.Error, 2)]
    public void Log_levels_keep_their_stored_numbers(LogType type, int number) => Assert.Equal(number, (int)type);

    [Theory]
    [InlineData(null, "saved", "saved")]
    [InlineData("[Cloud] ", "saved", "[Cloud] saved")]
    public void Default_logger_renders_its_prefix(string? prefix, string message, string expected) =>
        Assert.Equal(expected, new DefaultLogger(prefix).RenderMessage(message));
}
