/*
 * Says why a fetch failed; FetchComplete reads it only under Failure, and logs nothing for
 * Invalid.
 */
namespace ZelUtil.SDKUtil;

public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }
