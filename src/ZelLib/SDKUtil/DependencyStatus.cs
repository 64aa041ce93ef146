namespace ZelUtil.SDKUtil;

/// <summary>Whether the app-services SDK can be used.</summary>
public enum DependencyStatus { Available = 0, NotChecked = 1, Unavailable = 2 }
