/*
 * Outcomes of the reachability check; Application.Classify returns only the first and last.
 */
namespace Velkarn.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
