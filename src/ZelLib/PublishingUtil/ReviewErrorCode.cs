/*
 * Tells how a review step ended; NoError is also the default, so check IsDone first.
 */
namespace ZelUtil.PublishingUtil;

public enum ReviewErrorCode { NoError = 0, NotAvailable = 1, RequestFailed = 2, LaunchFailed = 3 }
