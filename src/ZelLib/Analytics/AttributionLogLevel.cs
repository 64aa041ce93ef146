/*
 * Rises from Verbose to Suppress; LocalAttributionSdk only records the name.
 */
namespace ZelUtil.Analytics;

public enum AttributionLogLevel { Verbose = 0, Debug = 1, Info = 2, Warn = 3, Error = 4, Assert = 5, Suppress = 6 }
