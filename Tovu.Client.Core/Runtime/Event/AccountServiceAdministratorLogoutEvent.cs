namespace Tovu.Client;

/// <summary>Declared for the game code: an administrator logged the account out.</summary>
public class AccountServiceAdministratorLogoutEvent : IEventMessage
{
}
