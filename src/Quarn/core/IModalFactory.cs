namespace Quarn.Core;

/// <summary>A modal built outside the screen stack.</summary>
public interface IModalFactory
{
    AbstractModel Instantiate();
}
