namespace Emberveil.Engine;

/// <summary>One bundle as the manifest lists it.</summary>
public sealed record BundleManifestEntry(string Name, Hash128 Hash, IReadOnlyList<string> DirectDependencies, string Variant = "");
