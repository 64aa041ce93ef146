namespace ZelUtil.ServerTime;

/// <summary>Where the synchronisation with network time stands.</summary>
public enum ServerTimeState { Ready = 0, Available = 1, Connecting = 2, Fail = 3 }
