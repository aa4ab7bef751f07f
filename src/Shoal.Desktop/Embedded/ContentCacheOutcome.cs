using Shoal.Tools.Content;

namespace Shoal.Desktop.Embedded;

/// <summary>What <see cref="ContentCache.EnsureBuilt"/> did.</summary>
/// <param name="Built">True when the content was built (it was missing or stale); false when it was current.</param>
/// <param name="Build">The build's report when it ran, else null.</param>
public sealed record ContentCacheOutcome(bool Built, ContentBuildResult? Build);
