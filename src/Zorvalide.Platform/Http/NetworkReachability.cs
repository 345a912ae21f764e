/*
 * Gives NetworkStatus its two answers; a failed interface query counts as reachable.
 */
namespace Zorvalide.Platform.Http;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}
