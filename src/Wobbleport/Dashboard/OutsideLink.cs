using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// The way every outside address of the parents' area is opened: the parental gate first, then the address (one of
/// the settings, never typed or fetched) goes to the system's browser or mail program through
/// <see cref="ExternalLinks"/>, which takes only http, https and mailto addresses. An address that is not set opens
/// nothing (and asks no question).
/// </summary>
public static class OutsideLink
{
    public static void OpenAfterGate(MenuEquation? gate, string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Warning("OutsideLink : this address is not in the settings; nothing is opened");
            return;
        }
        if (gate == null)
        {
            Log.Warning("OutsideLink : no parental gate in this scene; nothing is opened");
            return;
        }
        gate.Show(() => ExternalLinks.Open(address));
    }
}
