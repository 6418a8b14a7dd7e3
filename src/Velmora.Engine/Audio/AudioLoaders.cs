/*
 * Makes .wav files load as AudioClip by registering a default catalog loader that reads the whole
 * file and decodes it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

internal static class AudioLoaders
{
    /// <summary>
    /// The runtime calls this when the module initializes, so nothing needs to invoke it
    /// explicitly.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their resource kinds with every catalog when the engine loads.")]
    internal static void Register() =>
        ResourceCatalog.RegisterDefaultLoader(
            static (catalog, _, file) => AudioClip.FromWav(File.ReadAllBytes(file), catalog.DisplayName(file)),
            ".wav");
}
