using System.Runtime.CompilerServices;

namespace Chainring.Tests;

/// <summary>
/// The suite runs in English whatever the machine's locale: the game picks its language from LC_ALL first, so
/// setting it here reaches every runtime the tests make and every game process they start.
/// </summary>
internal static class TestLanguage
{
    public const string Locale = "en_US.UTF-8";

    [ModuleInitializer]
    internal static void Pin() => Environment.SetEnvironmentVariable("LC_ALL", Locale);
}
