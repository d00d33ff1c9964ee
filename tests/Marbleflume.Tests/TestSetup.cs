using System.Runtime.CompilerServices;

namespace Marbleflume.Tests;

internal static class TestSetup
{
    /// <summary>In tests a fault inside a frame fails the test instead of being logged and skipped.</summary>
    [ModuleInitializer]
    internal static void FaultsFailTests() => Marbleflume.Platform.Scene.DefaultRethrowErrors = true;
}
