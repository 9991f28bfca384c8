namespace Tovu.Core;

/// <summary>Marker for data handed to a state when it is entered.</summary>
public interface IUserData
{
}
