using System.Text;

namespace Pesk.Engine.Raylib.Tests;

public sealed unsafe class AlsaErrorsTests
{
    [Theory]
    [InlineData("cannot find card '%s'", "cannot find card '…'")]
    [InlineData("Unknown PCM %s", "Unknown PCM …")]
    [InlineData("%d%% of %-10.3lf done", "…% of … done")]
    [InlineData("card %i, device %u: %zu bytes", "card …, device …: … bytes")]
    [InlineData("trailing %", "trailing …")]
    [InlineData("no placeholders", "no placeholders")]
    public void Formats_are_logged_with_their_placeholders_marked(string format, string logged) =>
        Assert.Equal(logged, AlsaErrors.Placeholders(format));

    [Fact]
    public void A_message_names_the_file_line_function_and_error()
    {
        fixed (byte* file = Encoding.UTF8.GetBytes("/build/alsa/src/conf.c\0"))
        fixed (byte* function = Encoding.UTF8.GetBytes("_snd_config_evaluate\0"))
        fixed (byte* format = Encoding.UTF8.GetBytes("function %s returned error\0"))
        {
            Assert.Equal("conf.c:5180 (_snd_config_evaluate): function … returned error: No such file or directory",
                AlsaErrors.Describe(file, 5180, function, -2, format));
        }
    }
}
