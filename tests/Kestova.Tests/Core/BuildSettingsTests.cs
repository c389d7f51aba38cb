using Kestova.Config;
using Kestova.Definition;

namespace Kestova.Tests.Core;

public class BuildSettingsTests
{
    [Fact]
    public void Credentials_are_28_characters_of_base64_from_the_build_settings()
    {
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
            Environment.SetEnvironmentVariable("KESTOVA_PROBE_KEY", null);
        }

        Assert.Equal(string.Empty, BuildSettings.Get("ProbeKey"));
    }
}
