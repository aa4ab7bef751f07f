namespace Shoal.Tools.Content;

/// <summary>What a content build did to its output folder (paths relative to it, "/" separators).</summary>
/// <param name="Written">Files written because they are new or their bytes changed.</param>
/// <param name="Unchanged">Files produced with exactly the bytes they already had, left untouched.</param>
/// <param name="Deleted">Files of an earlier build that nothing produces any more.</param>
/// <param name="Warnings">Things the author should look at that do not stop the build.</param>
public sealed record ContentBuildResult(
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Deleted,
    IReadOnlyList<string> Warnings);
