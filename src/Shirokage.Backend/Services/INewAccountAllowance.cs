using System.Net;

namespace Shirokage.Backend.Services;

/// <summary>The new accounts a client address may still make; past its allowance the call is refused with TooManyRequests.</summary>
internal interface INewAccountAllowance
{
    /// <summary>Takes one new account of the address's allowance, or refuses the call.</summary>
    void CountNewAccount(IPAddress? address);
}
