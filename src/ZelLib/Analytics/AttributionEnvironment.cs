/*
 * LocalAttributionSdk writes the chosen member's name, not its number.
 */
namespace ZelUtil.Analytics;

public enum AttributionEnvironment { Sandbox = 0, Production = 1 }
