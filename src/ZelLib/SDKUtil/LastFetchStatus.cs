/*
 * A fetch that reads the server goes through Pending to Success or Failure.
 */
namespace ZelUtil.SDKUtil;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }
