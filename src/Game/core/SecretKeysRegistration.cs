using System.Runtime.CompilerServices;

namespace EightBall.Game.Core;

/// <summary>
/// Marks the secret preference keys before any game code runs, so a secret written straight to the
/// store by whichever object wakes first is sealed like one written through the wrapper.
/// </summary>
internal static class SecretKeysRegistration
{
    // The game assembly is loaded by its own host only, so running this at load is the intent.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => PlayerPrefsManager.ProtectSecretKeys();
}
