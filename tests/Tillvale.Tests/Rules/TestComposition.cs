using Tillvale.Basic.Timer;

namespace Tillvale.Tests.Rules;

/// <summary>
/// The game's composition as a headless test runs it: over the test's own store and clock, with a messenger and an
/// SDK manager of its own, so that games side by side in one process never hear each other or share a plug-in.
/// </summary>
internal static class TestComposition
{
    public static GameOverrides Overrides(IKeyValueStore? store = null, ITimerClock? clock = null, ISDKManager? sdk = null,
        IFloatingWordService? floatingWords = null) => new()
    {
        Store = store ?? new MemoryKeyValueStore("Savegame"),
        Clock = clock,
        Messenger = new Messenger(),
        Sdk = sdk ?? GameOverrides.SdkOf(),
        FloatingWords = floatingWords,
    };
}
