namespace Shoal.Tools.Content;

/// <summary>Receives the progress of a content build, one call per finished step.</summary>
public interface IContentBuildProgress
{
    /// <summary>Step <paramref name="done"/> of <paramref name="total"/> has finished; <paramref name="what"/> says which.</summary>
    void Report(string what, int done, int total);
}
