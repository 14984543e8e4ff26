/*
 * Names the network states a reachability probe can report; NotReachable is the default value.
 */
namespace Kolvo.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
