
namespace Pesk.Host.App;

/// <summary>Base component of every manager on the "GameManager" scene object.</summary>
public class Manager : Base
{
}
