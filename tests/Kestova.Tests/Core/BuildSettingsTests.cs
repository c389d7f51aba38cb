/*
 * Checks how build settings reach the program, from the environment and from two JSON files under
 * the content root. The environment tests go through BuildSettings.Get and EnvironmentName, and
 * the file test calls BuildSettings.Load inside a temporary content root. That root has to be
 * filled, one of its files swapped for an oddity and the log captured before the load runs.
 */
using Kestova.Config;
using Kestova.Definition;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;

namespace Kestova.Tests.Core;

public class BuildSettingsTests
{
    [Fact]
    public void Credentials_are_28_characters_of_base64_from_the_build_settings()
    {
        // Base64 turns 3 bytes into 4 characters, so 28 characters without white space hold 19 to
        // 21 bytes, depending on padding. FromBase64String throws on malformed text, which fails
        // the test as well.
        foreach (var code in new[] { Constant.ChatCode, Constant.TestChatCode })
        {
            Assert.Equal(28, code.Length);
            Assert.NotEmpty(Convert.FromBase64String(code));
        }
    }

    [Fact]
    public void The_environment_overrides_a_build_setting_and_an_unknown_key_is_empty()
    {
        Assert.Equal("KESTOVA_CHAT_CODE", BuildSettings.EnvironmentName("ChatCode"));
        Assert.Equal("KESTOVA_TEST_CHAT_CODE", BuildSettings.EnvironmentName("TestChatCode"));
        Environment.SetEnvironmentVariable("KESTOVA_PROBE_KEY", "from-env");
        try
        {
            Assert.Equal("from-env", BuildSettings.Get("ProbeKey"));
        }
        finally
        {
            // Setting null deletes the variable. It belongs to the whole process, and the last
            // assertion needs it gone to see the empty result.
            Environment.SetEnvironmentVariable("KESTOVA_PROBE_KEY", null);
        }

        Assert.Equal(string.Empty, BuildSettings.Get("ProbeKey"));
    }

    /// <summary>
    /// Something that is no regular file as either settings file is never opened, and one far larger than any real
    /// one is not read: it is told and taken as missing, and the other file's settings are read.
    /// </summary>
    [Theory]
    [InlineData("build/build-settings.json", "a named pipe", "is not read (it is a named pipe, not a file); it is taken as missing")]
    [InlineData("build/build-settings.local.json", "a named pipe", "is not read (it is a named pipe, not a file); it is taken as missing")]
    [InlineData("build/build-settings.local.json", "a link to a named pipe", "is not read (it is a named pipe, not a file); it is taken as missing")]
    [InlineData("build/build-settings.local.json", "a folder", "is not read (it is a folder, not a file); it is taken as missing")]
    [InlineData("build/build-settings.local.json", "a sparse file of 3 GB", "could not be read (it is larger than 16 MiB); it is ignored")]
    [InlineData("build/build-settings.json", PipeAtOpen.Oddity, "is not read (it is a named pipe, not a file); it is taken as missing")]
    [InlineData("build/build-settings.local.json", PipeAtOpen.Oddity, "is not read (it is a named pipe, not a file); it is taken as missing")]
    public async Task A_build_settings_file_that_is_no_regular_file_or_too_large_is_told_and_taken_as_missing(string file, string oddity, string told)
    {
        using var content = new TempContentRoot()
            .With("build/build-settings.json", "{\"Committed\":\"c\"}")
            .With("build/build-settings.local.json", "{\"Local\":\"l\"}");
        var path = Path.Combine(content.Path, file);
        // The regular file goes first so that the oddity can take over its path; the other
        // settings file stays readable.
        File.Delete(path);
        OddFiles.NotAFile(oddity, path, content.Beside);
        using var swap = PipeAtOpen.For(oddity, path);
        using var log = new CapturedLog();

        // Opening a named pipe that has no writer can block, so a time bound turns a hang into a
        // failure.
        var values = await TimeBound.Within(BuildSettings.Load);

        // Null means the case has no swap and passes. False would mean the swap never took place,
        // so the load would not have met the oddity.
        Assert.NotEqual(false, swap?.Made);

        Assert.Equal(file.EndsWith(".local.json", StringComparison.Ordinal) ? ["Committed"] : ["Local"], values.Keys);
        Assert.True(log.Contains(LogLevel.Error, $"Build settings file {file} {told}."));
    }
}
