namespace ZelUtil.SDKUtil;

/// <summary>The crash reporter: how many log lines a report carries, metadata of the user, log lines.</summary>
public interface ICrashReporter
{
    void SetLogBufferSize(int size);
    void SetUserMetadata(string key, string value);
    void Log(string message);
}
