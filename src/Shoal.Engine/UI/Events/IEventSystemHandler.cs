namespace Shoal.Engine.UI;

/// <summary>The common base of the UI event handler interfaces that components implement.</summary>
public interface IEventSystemHandler
{
}
