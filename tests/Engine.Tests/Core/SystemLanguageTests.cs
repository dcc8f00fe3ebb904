using Flowerbed.Engine.Core;

namespace Engine.Tests.Core;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("LANG=zh_CN.UTF-8", "zh-CN")]
    [InlineData("LANG=de_AT.UTF-8@euro", "de-AT")]
    // gettext's order: LC_ALL over LC_MESSAGES over LANG, and LANGUAGE's list over all of them.
    [InlineData("LANG=en_US.UTF-8;LC_MESSAGES=fr_FR.UTF-8", "fr-FR")]
    [InlineData("LANG=en_US.UTF-8;LC_MESSAGES=fr_FR;LC_ALL=ru_RU.UTF-8", "ru-RU")]
    [InlineData("LANG=en_US.UTF-8;LANGUAGE=::uk:en", "uk")]
    // C and POSIX name no language, and LANGUAGE is not read under them (nor without any locale).
    [InlineData("LANG=C.UTF-8;LANGUAGE=de", null)]
    [InlineData("LC_ALL=POSIX;LANG=zh_CN.UTF-8", null)]
    [InlineData("LANGUAGE=de", null)]
    [InlineData("", null)]
    // Values that are no locale name are skipped, never passed on.
    [InlineData("LANG=../../etc/passwd", null)]
    [InlineData("LANG=en_US.UTF-8;LANGUAGE=\u001b[31m:x:zh_TW", "zh-TW")]
    [InlineData("LANG=en_US;LC_ALL=", "en-US")]
    public void The_locale_variables_name_the_language_as_gettext_reads_them(string env, string? expected)
    {
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);

        Assert.Equal(expected, SystemLanguage.FromLocaleVariables(name => vars.GetValueOrDefault(name)));
    }

    [Fact]
    public void The_systems_preferred_languages_go_first_and_a_failing_or_empty_list_falls_back()
    {
        string? Env(string name) => name == "LANG" ? "de_DE.UTF-8" : null;

        Assert.Equal("zh-Hans-CN", SystemLanguage.Detect(Env, () => new[] { "", "zh-Hans-CN", "en-US" }));
        Assert.Equal("de-DE", SystemLanguage.Detect(Env, () => Array.Empty<string>()));
        Assert.Equal("de-DE", SystemLanguage.Detect(Env, () => throw new DllNotFoundException()));
        Assert.Equal(SystemLanguage.Fallback, SystemLanguage.Detect(_ => null, () => new[] { new string('x', 300) }));
    }

    [Fact]
    public void A_huge_value_is_no_locale() => Assert.Null(SystemLanguage.Tag("zh_" + new string('A', 100_000)));
}
